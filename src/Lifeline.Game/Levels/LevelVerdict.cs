namespace Lifeline.Game.Levels;

/// <summary>How a played level ended.</summary>
public enum LevelVerdict
{
    /// <summary>No verdict: the level did not load, or could not be played to its end.</summary>
    None = 0,
    Win = 1,
    Lose = 2,
}

/// <summary>How the ropes are drawn in a run of a level.</summary>
public enum RopePlan
{
    /// <summary>Every turn's hint ropes, drawn through the pointer as a player would.</summary>
    HintRopes = 0,

    /// <summary>No rope at all: each turn is let go unused, and the level plays out.</summary>
    NoRopes = 1,
}

/// <summary>The end of one run of a level: its verdict and whatever stood in the way.</summary>
public sealed class LevelRunResult
{
    public LevelRunResult(string level, LevelVerdict verdict, IReadOnlyList<LevelProblem> problems)
    {
        Level = level;
        Verdict = verdict;
        Problems = problems;
    }

    /// <summary>The level id ("12", "M3").</summary>
    public string Level { get; }

    public LevelVerdict Verdict { get; }

    public IReadOnlyList<LevelProblem> Problems { get; }

    /// <summary>The line the autoplay prints.</summary>
    public string VerdictLine => $"verdict {Level} {(Verdict == LevelVerdict.Win ? "Win" : "Lose")}";
}
