namespace Lifeline.Game.Levels.Scripts;

/// <summary>
/// The scripts' once-per-run shows (the demon's spotlight, the first challenge's banner) and load counts. A run is
/// a start of the game: each boot begins with them unseen, so a replay started in the same process plays the level
/// exactly as the recorded run did.
/// </summary>
public static class RunShows
{
    public static void ForNewRun()
    {
        LevelDemonC.firsttimeplaying = true;
        Mision1C.firstime = true;
        Level3C.playedcount = 0;
    }
}
