namespace Lifeline.Game.Levels;

/// <summary>
/// Something wrong with a level found while checking or playing it: which level, which turn (counted from 1; 0
/// for the level as a whole) and why, in one sentence a level designer can act on.
/// </summary>
public sealed record LevelProblem(string Level, int Turn, string Reason)
{
    public override string ToString() => Turn > 0 ? $"level {Level}, turn {Turn}: {Reason}" : $"level {Level}: {Reason}";
}
