using Lifeline.Engine.Storage;

namespace Lifeline.Game.Persistence;

/// <summary>
/// What the player must be told about their saved data, in plain words, once: a file that could not be read and
/// where its damaged copy was kept, saving that stopped working (and why), and saving that works again. The save
/// service reports damaged files here; the state of the data folder's writer is watched by <see cref="TryTake"/>,
/// which the on-screen notice calls every frame. A documented singleton, cleared when a game session starts.
/// </summary>
public static class SaveNotices
{
    private static readonly Queue<string> Queue = new();
    private static readonly object Gate = new();

    // The writer failures already told, so a failing disk is announced once per spell, not once per save.
    private static int _failuresSeen;
    private static bool _failingTold;

    /// <summary>Queues a message for the player.</summary>
    public static void Report(string message)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(message);
        lock (Gate) Queue.Enqueue(message);
    }

    /// <summary>The next message to show, if any. Allocates nothing when there is none.</summary>
    public static bool TryTake(out string message)
    {
        lock (Gate)
        {
            if (Queue.TryDequeue(out message!)) return true;
        }
        var writer = DataFolder.Current?.Writer;
        if (writer == null)
        {
            message = "";
            return false;
        }
        int failures = writer.FailureCount;
        if (failures != _failuresSeen)
        {
            _failuresSeen = failures;
            string? why = writer.Failure;
            if (why != null && !_failingTold)
            {
                _failingTold = true;
                message = SavingFails(why);
                return true;
            }
        }
        if (_failingTold && writer.Failure == null && !writer.HasPending)
        {
            _failingTold = false;
            message = "Your progress is being saved again.";
            return true;
        }
        message = "";
        return false;
    }

    /// <summary>Forgets every message and what was told (a new game session).</summary>
    public static void Clear()
    {
        lock (Gate) Queue.Clear();
        _failuresSeen = DataFolder.Current?.Writer.FailureCount ?? 0;
        _failingTold = false;
    }

    /// <summary>The messages still waiting, oldest first (tests and tools).</summary>
    public static IReadOnlyList<string> Waiting
    {
        get { lock (Gate) return Queue.ToArray(); }
    }

    public static string DamagedFile(string fileName, string? keptAs, string folder)
    {
        string what = WhatIsIn(fileName);
        string kept = keptAs != null
            ? $"The damaged copy was kept as {keptAs} in {folder}."
            : $"The damaged file is still in {folder}.";
        return $"Your {what} could not be read ({fileName} is damaged), so the game started without it. {kept}";
    }

    public static string SavingFails(string why) =>
        $"Your progress is not being saved: {why}. The game keeps your progress and keeps trying.";

    private static string WhatIsIn(string fileName) => fileName switch
    {
        "RopeLevels.dat" => "level progress",
        "RopeOther.dat" => "coins, tips and chests",
        "Skins.dat" => "character skins",
        "RopeSkin.dat" => "rope skins",
        _ => "settings and purchases",
    };
}
