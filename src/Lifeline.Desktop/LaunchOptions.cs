using System.Globalization;

namespace Lifeline.Desktop;

/// <summary>The parsed command line.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public string? Level { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>Seconds of real time before the screenshot (window) or before a headless run ends.</summary>
    public double? After { get; init; }
    public int? Seed { get; init; }
    public bool Autoplay { get; init; }
    public bool CheckLevels { get; init; }
    /// <summary>
    /// --pause S (repeatable): real seconds a player looks before drawing each turn's ropes; --autoplay waits the one
    /// given, --check-levels also plays the hint ropes after each pause given (they must still win).
    /// </summary>
    public IReadOnlyList<double> Pauses { get; init; } = Array.Empty<double>();
    /// <summary>--analyze-levels [ID ...]: measures the levels given (none: the whole build list).</summary>
    public bool AnalyzeLevels { get; init; }
    public IReadOnlyList<string> AnalyzeIds { get; init; } = Array.Empty<string>();
    /// <summary>--out FILE: where the analyzer writes its full table as JSON.</summary>
    public string? OutFile { get; init; }
    /// <summary>--cap N: at most N first-turn choices per level are played (a seeded sample above it).</summary>
    public int? Cap { get; init; }
    /// <summary>--workers N: processes that play levels at once for --check-levels and --analyze-levels (default: one per core).</summary>
    public int? Workers { get; init; }
    /// <summary>--contact-sheet FILE [ID ...]: every level (or those given) in its first player's phase, in one picture.</summary>
    public string? ContactSheetFile { get; init; }
    public IReadOnlyList<string> ContactSheetIds { get; init; } = Array.Empty<string>();
    /// <summary>Hidden: the process is a level worker of another one, reading jobs from its standard input.</summary>
    public bool LevelWorker { get; init; }
    /// <summary>Runs the built-in drawing demo instead of the game.</summary>
    public bool Demo { get; init; }
    public bool Help { get; init; }
    /// <summary>Opens straight onto the menu, without the launch splash and its advertisement (for developers).</summary>
    public bool NoSplash { get; init; }
    /// <summary>Records the play (frame times, input, start) into this file (--record FILE).</summary>
    public string? RecordFile { get; init; }
    /// <summary>Plays a recorded play again (--replay FILE), headless unless <see cref="Window"/>.</summary>
    public string? ReplayFile { get; init; }
    /// <summary>With --replay: watch the replay in the game window.</summary>
    public bool Window { get; init; }

    public const string Usage =
        "usage: Lifeline [--data-dir DIR] [--headless] [--level ID] [--screenshot FILE --after S] [--seed N] [--autoplay] [--check-levels] [--pause S ...] [--analyze-levels [ID ...] [--out FILE] [--cap N]] [--workers N] [--contact-sheet FILE [ID ...]] [--demo] [--no-splash] [--record FILE] [--replay FILE [--window [--screenshot FILE --after S]]]";

    /// <summary>The hidden option that makes the process a level worker (see LevelWorkerPool).</summary>
    public const string LevelWorkerOption = "--level-worker";

    /// <summary>Parses the arguments; on a mistake returns null and one sentence saying what is wrong.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Value(string what)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            List<string> Ids()
            {
                var ids = new List<string>();
                while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) ids.Add(args[++i]);
                return ids;
            }
            int? Count()
            {
                string? text = Value("N");
                return text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null;
            }
            switch (arg)
            {
                case "--data-dir":
                    o = o with { DataDir = Value("DIR") };
                    if (o.DataDir == null) return Fail(out error, "--data-dir needs a folder, as in --data-dir ~/lifeline-data.");
                    if (o.DataDir.Length == 0) return Fail(out error, "--data-dir needs a non-empty folder name.");
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--level":
                    o = o with { Level = Value("ID") };
                    if (string.IsNullOrWhiteSpace(o.Level)) return Fail(out error, "--level needs a level id, as in --level 12 or --level M3.");
                    break;
                case "--screenshot":
                    o = o with { ScreenshotFile = Value("FILE") };
                    if (string.IsNullOrWhiteSpace(o.ScreenshotFile)) return Fail(out error, "--screenshot needs a file name, as in --screenshot shot.png.");
                    break;
                case "--after":
                {
                    string? text = Value("S");
                    if (text == null || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || s < 0 || double.IsNaN(s) || double.IsInfinity(s))
                        return Fail(out error, "--after needs a number of seconds of 0 or more, as in --after 3.");
                    o = o with { After = s };
                    break;
                }
                case "--seed":
                {
                    string? text = Value("N");
                    if (text == null || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        return Fail(out error, "--seed needs a whole number, as in --seed 42.");
                    o = o with { Seed = seed };
                    break;
                }
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--check-levels":
                    o = o with { CheckLevels = true };
                    break;
                case "--pause":
                {
                    string? text = Value("S");
                    if (text == null || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double pause) || !(pause > 0) || double.IsInfinity(pause))
                        return Fail(out error, "--pause needs a number of seconds above 0, as in --pause 4.");
                    o = o with { Pauses = o.Pauses.Append(pause).ToArray() };
                    break;
                }
                case "--analyze-levels":
                    o = o with { AnalyzeLevels = true, AnalyzeIds = Ids() };
                    break;
                case "--out":
                    o = o with { OutFile = Value("FILE") };
                    if (string.IsNullOrWhiteSpace(o.OutFile)) return Fail(out error, "--out needs a file name, as in --out levels.json.");
                    break;
                case "--cap":
                    o = o with { Cap = Count() };
                    if (o.Cap == null) return Fail(out error, "--cap needs a whole number of 1 or more, as in --cap 400.");
                    break;
                case "--workers":
                    o = o with { Workers = Count() };
                    if (o.Workers == null) return Fail(out error, "--workers needs a whole number of 1 or more, as in --workers 8.");
                    break;
                case "--contact-sheet":
                    o = o with { ContactSheetFile = Value("FILE") };
                    if (string.IsNullOrWhiteSpace(o.ContactSheetFile)) return Fail(out error, "--contact-sheet needs a file name, as in --contact-sheet levels.png.");
                    o = o with { ContactSheetIds = Ids() };
                    break;
                case LevelWorkerOption:
                    o = o with { LevelWorker = true };
                    break;
                case "--demo":
                    o = o with { Demo = true };
                    break;
                case "--no-splash":
                    o = o with { NoSplash = true };
                    break;
                case "--record":
                    o = o with { RecordFile = Value("FILE") };
                    if (string.IsNullOrWhiteSpace(o.RecordFile)) return Fail(out error, "--record needs a file name, as in --record play.replay.");
                    break;
                case "--replay":
                    o = o with { ReplayFile = Value("FILE") };
                    if (string.IsNullOrWhiteSpace(o.ReplayFile)) return Fail(out error, "--replay needs a file name, as in --replay play.replay.");
                    break;
                case "--window":
                    o = o with { Window = true };
                    break;
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                default:
                    return Fail(out error, arg.StartsWith('-')
                        ? $"unknown option {arg}; the options are --data-dir, --headless, --level, --screenshot, --after, --seed, --autoplay, --check-levels, --pause, --analyze-levels, --out, --cap, --workers, --contact-sheet, --demo, --no-splash, --record, --replay and --window."
                        : $"unexpected argument \"{arg}\"; options start with -- (see --help).");
            }
        }

        if (o.ScreenshotFile != null && o.After == null) return Fail(out error, "--screenshot needs --after S to say when to take it.");
        if (o.ScreenshotFile != null && o.Headless) return Fail(out error, "--screenshot needs the window, so it cannot be used with --headless.");
        if (o.After != null && o.ScreenshotFile == null && !o.Headless) return Fail(out error, "--after goes with --screenshot (or with --headless, to end the run).");
        if (o.Autoplay && o.Level == null) return Fail(out error, "--autoplay needs --level ID to say which level to play.");
        if (o.Autoplay && o.CheckLevels) return Fail(out error, "--autoplay plays one level and --check-levels every level; use one of them.");
        if ((o.Autoplay || o.CheckLevels) && o.ScreenshotFile != null) return Fail(out error, "--screenshot needs the window, so it cannot be used with --autoplay or --check-levels.");
        if (o.CheckLevels && o.Level != null) return Fail(out error, "--check-levels checks every level of the build list; to play one level use --level ID --autoplay.");
        if ((o.OutFile != null || o.Cap != null) && !o.AnalyzeLevels) return Fail(out error, "--out and --cap go with --analyze-levels.");
        if (o.Pauses.Count > 0 && !o.CheckLevels && !o.Autoplay) return Fail(out error, "--pause goes with --check-levels or --autoplay.");
        if (o.Pauses.Count > 1 && o.Autoplay) return Fail(out error, "--autoplay plays the level once, so it takes one --pause.");
        if (o.Workers != null && !o.AnalyzeLevels && !o.CheckLevels) return Fail(out error, "--workers goes with --check-levels or --analyze-levels.");
        int tools = (o.AnalyzeLevels ? 1 : 0) + (o.CheckLevels ? 1 : 0) + (o.Autoplay ? 1 : 0) + (o.ContactSheetFile != null ? 1 : 0);
        if (tools > 1) return Fail(out error, "--autoplay, --check-levels, --analyze-levels and --contact-sheet each do a run of their own; use one of them.");
        if ((o.AnalyzeLevels || o.ContactSheetFile != null) && (o.Level != null || o.ScreenshotFile != null))
            return Fail(out error, "--analyze-levels and --contact-sheet take their level ids after the option, not --level, and make no screenshot.");
        if (o.ContactSheetFile != null && o.Headless) return Fail(out error, "--contact-sheet needs the window, so it cannot be used with --headless.");
        if (o.Demo && (o.Level != null || o.Autoplay || o.CheckLevels)) return Fail(out error, "--demo shows the drawing demo only, so it cannot open or check levels.");
        if (o.Window && o.ReplayFile == null) return Fail(out error, "--window goes with --replay FILE, to watch a replay in the game window.");
        // A replay watched in the window may be photographed: the recorded ropes and cuts are drawn, as a bare
        // --level screenshot (which freezes in the player's phase) cannot show.
        bool photographedReplay = o.Window && o.ScreenshotFile != null;
        if (o.ReplayFile != null && (o.Level != null || o.Autoplay || o.CheckLevels || o.Seed != null || o.RecordFile != null
                || (!photographedReplay && (o.ScreenshotFile != null || o.After != null)) || o.Demo || o.Headless))
            return Fail(out error, "--replay plays a recorded play exactly as it was, so it takes only --window (with --screenshot FILE --after S) and --data-dir.");
        if (o.RecordFile != null && (o.CheckLevels || o.Demo)) return Fail(out error, "--record records one play of the game, so it cannot be used with --check-levels or --demo.");
        return o;
    }

    /// <summary>
    /// Returns null typed as LaunchOptions so that a check can set the message and leave Parse in
    /// one statement.
    /// </summary>
    private static LaunchOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
