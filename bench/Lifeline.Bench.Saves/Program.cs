using System.Diagnostics;
using Lifeline.Engine;
using Lifeline.Engine.Storage;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;

// What a win's saving costs the frame. The shipped game runs headless on a data folder in the temp folder; level 1
// is won again and again as a first win (its record is reset before each), so every win books coins, the chest bar
// and the level and writes the level list and the global record as one journaled change. Two ways alternate:
//   frame     - Win() as the game runs it: the booking, with the files handed to the background writer;
//   waiting   - Win() and then waiting for the files to be on the disk, which is what a verdict frame paid when
//               the saves were written (and flushed) on the main thread.
// The background commit itself (journal, two files, removal, each flushed to the disk) is timed on its own.

const int Samples = 41;
Log.Echo = false;
string dataDir = Directory.CreateTempSubdirectory("lifeline-bench-saves").FullName;
try
{
    using var session = GameSession.Start(1, dataDir: dataDir);
    var host = session.Host;
    var game = GameManager.Instance!;
    var writer = DataFolder.Current!.Writer;
    // A player some way into the game: sixty main levels unlocked, so the level list is of a realistic size.
    for (int n = 2; n <= 60; n++) game.unlock_Level('\0', n, false);
    writer.Flush();

    var frame = new List<double>();
    var waiting = new List<double>();
    var commit = new List<double>();
    for (int i = 0; i < 2 * Samples + 4; i++)
    {
        foreach (var record in game.LevelRecords)
            if (record.Number == 1 && record.Prefix == '\0') record.Finished = false;
        game.LoadLevel("1");
        if (!host.RunUntil(() => LevelManager.Instance != null, 5))
            throw new InvalidOperationException("level 1 did not load");
        host.Step(2);

        bool waits = i % 2 == 1;
        var clock = Stopwatch.StartNew();
        game.Win(100, 0);
        double booked = clock.Elapsed.TotalMilliseconds;
        if (!writer.Flush()) throw new IOException(writer.Failure);
        double total = clock.Elapsed.TotalMilliseconds;
        if (i >= 4) // the first rounds warm up the code paths
        {
            if (waits) waiting.Add(total);
            else
            {
                frame.Add(booked);
                commit.Add(total - booked);
            }
        }
        game.ExitLevel(true);
        if (!host.RunUntil(() => LevelManager.Instance == null && !game.IsUnloadingLevel, 5))
            throw new InvalidOperationException("level 1 did not unload");
    }

    double frameMedian = Median(frame), waitingMedian = Median(waiting);
    Console.WriteLine($"win booked on the frame, files written in the background: median {frameMedian:0.000} ms ({frame.Count} wins)");
    Console.WriteLine($"win waiting for its files on the disk (the old verdict frame): median {waitingMedian:0.000} ms ({waiting.Count} wins)");
    Console.WriteLine($"ratio waiting / frame: {waitingMedian / frameMedian:0.0}x");
    Console.WriteLine($"background commit (journal, level list, global record, journal removed): median {Median(commit):0.000} ms");
}
finally
{
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
}

static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted[sorted.Count / 2];
}
