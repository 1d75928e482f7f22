using System.Diagnostics;
using Lifeline.Engine;
using Lifeline.Engine.Scenes;
using Lifeline.Engine.UI;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;

namespace Lifeline.Bench.Play;

/// <summary>Phases of play a frame is counted in.</summary>
internal enum Phase { Menu, Load, TurnOpening, RopeDrawing, Playout, Verdict, Count }

/// <summary>
/// Plays every level of the build list with its hint ropes on the headless host, as the level checks do, and
/// records each frame: its time, the bytes it allocated (engine and game) and the bytes the physics library
/// allocated inside its steps. The first round warms up; later rounds give the steady figures.
/// </summary>
internal sealed class PlayBench
{
    /// <summary>
    /// Room for 1,048,576 frames, allocated up front so that storing a sample allocates nothing
    /// during play. Frames beyond that are not stored.
    /// </summary>
    private const int Capacity = 1 << 20;
    private readonly int _rounds;
    private readonly double[] _ms = new double[Capacity];
    private readonly long[] _bytes = new long[Capacity];
    private readonly long[] _libraryBytes = new long[Capacity];
    private readonly Phase[] _phase = new Phase[Capacity];
    private readonly byte[] _event = new byte[Capacity];
    private readonly int[] _level = new int[Capacity];
    /// <summary>
    /// Number of stored samples; only indexes below it are valid in the arrays.
    /// </summary>
    private int _count;
    private int _currentLevel;
    private bool _recording;
    /// <summary>
    /// These four hold the previous frame's values, from which Record derives per-frame allocations
    /// and events.
    /// </summary>
    private long _libraryBefore;
    private int _bodiesBefore;
    private int _shownBefore;
    private GameStates _stateBefore;

    private const byte RopeMade = 1, PageShown = 2, VerdictGiven = 4, Collected = 8;
    private int _collectionsBefore;

    private readonly AllocationBreakdown? _breakdown;

    /// <param name="breakdown">When given, the engine's allocation ledger runs and every recorded frame's
    /// charges go into it.</param>
    public PlayBench(int rounds, AllocationBreakdown? breakdown = null)
    {
        _rounds = rounds;
        _breakdown = breakdown;
    }

    public void Run()
    {
        var firstLoads = new List<double>[0];
        List<string> levels;
        double menuIdle, menuBytes;
        using (var session = GameSession.Start(1))
        {
            // The first entry of the build list is not played as a level.
            levels = SceneManager.BuildList.Skip(1).ToList();
            // The fixed floor: the main menu doing nothing.
            session.Host.AfterFrame = () => Record(session);
            _recording = true;
            // Gives samples 0 to 599, of which the figures below use 300 to 599.
            session.Host.Step(600);
            _recording = false;
            // The second half: the menu has settled (first frames start the menu's components and fill pools).
            menuIdle = MedianOf(_count / 2, _count, i => true);
            menuBytes = Mean(_count / 2, _count, i => _bytes[i]);
            // Starts the arrays over, so the idle frames do not enter the play figures.
            _count = 0;
        }

        // Each level in a game of its own, as the level checks play it: its load (the first in that game), its
        // play with the hint ropes to the win page, then back to the menu and the same level loaded again.
        var first = new List<(string Level, double Ms)>();
        var reload = new List<(string Level, double Ms)>();
        for (int round = 0; round < _rounds; round++)
        {
            _recording = true;
            for (int l = 0; l < levels.Count; l++)
            {
                string id = LevelId(levels[l]);
                _currentLevel = l;
                // Disposed at the end of each pass of the loop, so the next level starts in a new
                // game.
                using var session = GameSession.Start(1);
                var host = session.Host;
                host.AfterFrame = () => Record(session);
                // Play loads the level itself, so the load clock has to start just before it.
                BeginLoad(host);
                var result = new LevelRunner(session).Play(id, RopePlan.HintRopes);
                if (result.Verdict != LevelVerdict.Win) Console.WriteLine($"  note: level {id} gave {result.Verdict} with its hint ropes");
                // Record clears _loading when the load ends. If it is still set, _lastLoadMs
                // belongs to an earlier load and must not be added.
                if (!_loading) first.Add((id, _lastLoadMs));
                // The win page's first seconds belong to the verdict phase.
                host.AdvanceRealSeconds(1.5);
                // Leaving and reloading stay out of the frame figures, but Record still runs and
                // ends the second load.
                _recording = false;
                // Back to the menu (the level unloads), then the same level again from its button.
                GameManager.Instance!.ExitLevel(true);
                // Waits up to 300 frames for the level to go, so that the reload starts from the
                // menu; the limit keeps a stuck unload from hanging the benchmark.
                for (int f = 0; f < 300 && LevelManager.Instance != null; f++) host.Step();
                host.Step(2);
                BeginLoad(host);
                GameManager.Instance!.LoadLevel(id);
                // The same limit applies here; a load that has not ended by then adds no reload
                // figure.
                for (int f = 0; f < 300 && _loading; f++) host.Step();
                if (!_loading) reload.Add((id, _lastLoadMs));
                _recording = true;
            }
            _recording = false;
            // Marks where the warm-up round ends; PrintPlay starts from here when there are later
            // rounds.
            if (round == 0) _warmEnd = _count;
        }

        PrintLoads(first, reload);
        Console.WriteLine();
        Console.WriteLine($"idle main menu frame (the fixed floor)   median {menuIdle:0.000} ms   {menuBytes:0.#} B/frame");
        PrintPlay(levels);
    }

    /// <summary>
    /// Notes the current level manager, the physics step count and the time. Record compares
    /// against these to tell the new level from the old one, so this must run right before the load
    /// is asked for.
    /// </summary>
    private void BeginLoad(Lifeline.Engine.Hosting.HeadlessHost host)
    {
        _levelBefore = LevelManager.Instance;
        _stepsBefore = host.Runtime.Physics.StepCount;
        _loadStarted = Stopwatch.GetTimestamp();
        _loading = true;
    }

    private int _warmEnd;
    private double _lastLoadMs;
    private Runtime? _runtimeBefore;
    private LevelManager? _levelBefore;
    private long _stepsBefore, _loadStarted;
    private bool _loading;

    /// <summary>
    /// Takes the part before the first dash, so "12-Name" gives "12"; a name without a dash is
    /// returned whole.
    /// </summary>
    private static string LevelId(string scene)
    {
        int dash = scene.IndexOf('-');
        return dash < 0 ? scene : scene[..dash];
    }

    private void Record(GameSession session)
    {
        var runtime = session.Runtime;
        if (!ReferenceEquals(runtime, _runtimeBefore))
        {
            _runtimeBefore = runtime;
            _libraryBefore = 0;
        }
        bool loading = _loading;
        if (_loading && LevelManager.Instance != null && LevelManager.Instance != _levelBefore && runtime.Physics.StepCount > _stepsBefore)
        {
            // The level is in and has taken its first physics step: that is its load.
            _loading = false;
            _lastLoadMs = Stopwatch.GetElapsedTime(_loadStarted).TotalMilliseconds;
        }
        long library = runtime.Physics.LibraryAllocatedBytes;
        long libraryBytes = library - _libraryBefore;
        _libraryBefore = library;
        int bodies = runtime.Physics.BodyCount;
        int shown = ShownCanvases(runtime);
        var game = GameManager.Instance;
        var state = game == null ? GameStates.Playing : game.GameState;
        byte ev = 0;
        if (bodies >= _bodiesBefore + 3) ev |= RopeMade;
        if (shown > _shownBefore) ev |= PageShown;
        if (state != GameStates.Playing && _stateBefore == GameStates.Playing) ev |= VerdictGiven;
        int collections = GC.CollectionCount(0);
        bool collected = collections != _collectionsBefore;
        _collectionsBefore = collections;
        _bodiesBefore = bodies;
        _shownBefore = shown;
        _stateBefore = state;
        if (!_recording || _count == Capacity)
        {
            AllocationLedger.Drain();
            return;
        }

        var level = LevelManager.Instance;
        if (loading) ev = 0;
        if (collected) ev |= Collected;
        Phase phase = loading ? Phase.Load
            : level == null ? Phase.Menu
            : state != GameStates.Playing ? Phase.Verdict
            : level.LevelState switch
            {
                LevelStates.StartingScene => Phase.TurnOpening,
                LevelStates.PlayingSuperSlowTime => Phase.RopeDrawing,
                _ => Phase.Playout,
            };
        int i = _count++;
        if (_breakdown != null) Charge(phase, ev, i);
        _ms[i] = session.Host.LastFrameTicks * 1000.0 / Stopwatch.Frequency;
        _bytes[i] = session.Host.LastFrameAllocatedBytes - libraryBytes;
        _libraryBytes[i] = libraryBytes;
        _phase[i] = phase;
        _event[i] = ev;
        _level[i] = _currentLevel;
    }

    private void Charge(Phase phase, byte ev, int frame)
    {
        // The warm-up round fills pools and caches once; the breakdown is of the steady rounds after it.
        if (_rounds == 1 || _warmEnd > 0)
        {
            // Phase rows leave out the event frames, which have rows of their own.
            if ((ev & (RopeMade | PageShown | VerdictGiven)) == 0) _breakdown!.Add(phase.ToString());
            if ((ev & RopeMade) != 0) _breakdown!.Add("rope made");
            if ((ev & PageShown) != 0) _breakdown!.Add("page appears");
            if ((ev & VerdictGiven) != 0) _breakdown!.Add("verdict");
        }
        AllocationLedger.Drain();
    }

    public static readonly string[] BreakdownRows =
        [nameof(Phase.TurnOpening), nameof(Phase.RopeDrawing), nameof(Phase.Playout), nameof(Phase.Verdict), "rope made", "page appears", "verdict", nameof(Phase.Menu)];

    private static int ShownCanvases(Runtime runtime)
    {
        var canvases = UIWorld.Of(runtime).Canvases;
        int n = 0;
        for (int i = 0; i < canvases.Count; i++)
            if (!canvases[i].IsDestroyed && canvases[i].IsShown) n++;
        return n;
    }

    private static void PrintLoads(List<(string Level, double Ms)> first, List<(string Level, double Ms)> reload)
    {
        Console.WriteLine("level load (a level button's load until the level's first physics step), each level in a fresh game");
        LoadRow("first in a game", first, 15);
        LoadRow("again (2nd load)", reload, 8);
        if (first.Count > 0) Console.WriteLine($"  the process's very first load    {first[0].Ms,7:0.0} ms (level {first[0].Level}, cold code)");
    }

    /// <summary>
    /// Prints one row against a goal in milliseconds, which only sets the "over" count and the
    /// label; nothing fails when it is missed.
    /// </summary>
    private static void LoadRow(string name, List<(string Level, double Ms)> loads, double goal)
    {
        if (loads.Count == 0) { Console.WriteLine($"  {name}: none measured"); return; }
        // Past the process's first load: the code is warm, as it is from the second level a player opens.
        var warm = loads.Skip(1).Select(l => l.Ms).ToArray();
        var worst = loads.Skip(1).MaxBy(l => l.Ms);
        Console.WriteLine($"  {name,-16} median {Median(warm),7:0.0} ms   p90 {Percentile(warm, 0.9),7:0.0} ms   max {worst.Ms,7:0.0} ms (level {worst.Level})   over {goal:0} ms: {warm.Count(m => m > goal)} of {warm.Length}   (goal <= {goal:0})");
    }

    /// <summary>
    /// Sorts a copy, so the caller's order survives. The index is the count times q, cut to a whole
    /// number and capped at the last: 10 values at 0.9 give index 9, the largest.
    /// </summary>
    internal static double Percentile(double[] values, double q)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
    }

    private void PrintPlay(List<string> levels)
    {
        int start = _rounds > 1 ? _warmEnd : 0;
        Console.WriteLine($"play: {levels.Count} levels with their hint ropes, {_rounds} round(s); figures from {(_rounds > 1 ? "rounds 2.." : "round 1")}, {_count - start} frames");
        Console.WriteLine("  phase            frames   median ms   mean ms    p99 ms    max ms   engine+game B/frame (mean / max)   library B/frame (mean / max)   with a GC   max without");
        for (var p = Phase.Load; p < Phase.Count; p++)
        {
            var phase = p;
            PrintRow(phase.ToString(), start, i => _phase[i] == phase);
        }
        PrintRow("menu", start, i => _phase[i] == Phase.Menu);

        Console.WriteLine("  events (frame in which it happens)");
        PrintRow("rope made", start, i => (_event[i] & RopeMade) != 0);
        PrintRow("page appears", start, i => (_event[i] & PageShown) != 0);
        PrintRow("verdict", start, i => (_event[i] & VerdictGiven) != 0);

        // The heaviest level: the one whose playout frames cost most on average.
        int heaviest = 0;
        double worst = 0;
        for (int l = 0; l < levels.Count; l++)
        {
            int level = l;
            double mean = MeanOf(start, i => _level[i] == level && _phase[i] == Phase.Playout);
            if (mean > worst) { worst = mean; heaviest = l; }
        }
        Console.WriteLine($"  heaviest level in play: {LevelId(levels[heaviest])}");
        PrintRow($"{LevelId(levels[heaviest])} playout", start, i => _level[i] == heaviest && _phase[i] == Phase.Playout);
        Console.WriteLine("  goals: heaviest playout mean <= 0.35 ms, p99 <= 1 ms; rope / page / verdict frames <= 4 ms; 0 B/frame from engine and game");
    }

    private void PrintRow(string name, int start, Func<int, bool> filter)
    {
        var ms = new List<double>();
        var bytes = new List<long>();
        var library = new List<long>();
        int collected = 0;
        double maxWithout = 0;
        for (int i = start; i < _count; i++)
        {
            if (!filter(i)) continue;
            ms.Add(_ms[i]);
            bytes.Add(_bytes[i]);
            library.Add(_libraryBytes[i]);
            // A frame in which a collection ran pays for the garbage of many frames before it.
            if ((_event[i] & Collected) != 0) collected++;
            else maxWithout = Math.Max(maxWithout, _ms[i]);
        }
        if (ms.Count == 0)
        {
            Console.WriteLine($"  {name,-16} {0,6}");
            return;
        }
        ms.Sort();
        Console.WriteLine($"  {name,-16} {ms.Count,6} {ms[ms.Count / 2],10:0.000} {ms.Average(),9:0.000} {ms[Math.Min(ms.Count - 1, (int)(ms.Count * 0.99))],9:0.000} {ms[^1],9:0.000}   {bytes.Average(),14:0.0} / {bytes.Max(),-10} {library.Average(),20:0.0} / {library.Max(),-10} {collected,9} {maxWithout,12:0.000}");
    }

    /// <summary>
    /// Gives 0 when no sample matches, which the search for the heaviest level relies on.
    /// </summary>
    private double MeanOf(int start, Func<int, bool> filter)
    {
        double sum = 0;
        int n = 0;
        for (int i = start; i < _count; i++)
            if (filter(i)) { sum += _ms[i]; n++; }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>
    /// The end index is exclusive, so it can be passed _count directly.
    /// </summary>
    private double MedianOf(int start, int end, Func<int, bool> filter)
    {
        var list = new List<double>();
        for (int i = start; i < end; i++) if (filter(i)) list.Add(_ms[i]);
        return Median(list.ToArray());
    }

    private static double Mean(int start, int end, Func<int, long> value)
    {
        double sum = 0;
        for (int i = start; i < end; i++) sum += value(i);
        return end > start ? sum / (end - start) : 0;
    }

    /// <summary>
    /// Takes the upper middle value of an even count, index 2 of 4, and sorts a copy. Empty input
    /// gives NaN, which ColdStart prints when all its runs failed.
    /// </summary>
    internal static double Median(double[] values)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
