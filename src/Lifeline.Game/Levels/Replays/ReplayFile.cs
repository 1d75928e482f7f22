using System.Globalization;
using System.Reflection;
using System.Text;
using Lifeline.Engine;
using Lifeline.Engine.Replays;
using Lifeline.Engine.Storage;
using Lifeline.Game.Persistence;

namespace Lifeline.Game.Levels.Replays;

/// <summary>
/// A recorded play: how the game was started (version, seed, local date, screen, the level opened at launch, the
/// player's files at the start), every frame's real time and input, the level loads made from outside the frame
/// loop, the levels the play opened with a digest of their scene files, and how the play ended (verdict and world
/// hash). Stored as lines of text read by <see cref="Parse"/>; see docs/level-design.md ("Replays").
/// </summary>
public sealed class ReplayFile
{
    public const string Magic = "lifeline-replay 1";
    public const string LastPlayFileName = "last-play.replay";

    /// <summary>The longest file read: hours of play. Anything longer is not one of ours.</summary>
    public const long MaxBytes = 256L * 1024 * 1024;

    public string Version { get; init; } = CurrentVersion;
    public int Seed { get; init; } = 1;
    public DateTime LocalDate { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>The level opened at launch (--level), or null for the main menu.</summary>
    public string? StartLevel { get; init; }
    /// <summary>The play began on the menu behind the launch splash ("start splash").</summary>
    public bool Splash { get; init; }
    /// <summary>The player's files at the start, by name (save files and preferences only).</summary>
    public IReadOnlyDictionary<string, byte[]> Files { get; init; } = new Dictionary<string, byte[]>();
    public IReadOnlyList<ReplayStep> Steps { get; init; } = Array.Empty<ReplayStep>();
    public ReplayEnd? End { get; init; }


    public int FrameCount => Steps.Count(s => s.Frame != null);

    /// <summary>The game's version: a replay made by another build is refused.</summary>
    public static string CurrentVersion { get; } =
        typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ReplayFile).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>The files a replay carries from the player's data folder: the game's saves and its preferences.</summary>
    public static IReadOnlyList<string> CarriedFileNames { get; } =
        SaveFiles.AllFileNames.Select(n => n.TrimStart('/')).Append(PreferenceStore.DefaultFileName).ToArray();

    /// <summary>The carried files as they are now in a data folder.</summary>
    public static Dictionary<string, byte[]> ReadCarriedFiles(DataFolder? folder)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (folder == null) return files;
        foreach (string name in CarriedFileNames)
        {
            try
            {
                if (folder.Exists(name)) files[name] = folder.ReadAllBytes(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"the replay cannot carry {name}: {e.Message}");
            }
        }
        return files;
    }

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string HeaderText(string version, int seed, DateTime date, int width, int height, string? startLevel, IReadOnlyDictionary<string, byte[]> files, bool splash = false)
    {
        var text = new StringBuilder();
        text.Append(Magic).Append('\n');
        text.Append("version ").Append(version).Append('\n');
        text.Append("seed ").Append(seed.ToString(Inv)).Append('\n');
        text.Append("date ").Append(date.ToString("yyyy-MM-ddTHH:mm:ss.fffffff", Inv)).Append('\n');
        text.Append("screen ").Append(width.ToString(Inv)).Append(' ').Append(height.ToString(Inv)).Append('\n');
        text.Append("start ").Append(startLevel != null ? "level " + startLevel : splash ? "splash" : "menu").Append('\n');
        foreach (string name in CarriedFileNames)
            if (files.TryGetValue(name, out var bytes)) text.Append("file ").Append(name).Append(' ').Append(Convert.ToBase64String(bytes)).Append('\n');
        text.Append("frames\n");
        return text.ToString();
    }

    /// <summary>Reads a replay file; a damaged one gives a <see cref="ReplayError"/> that says where and why.</summary>
    public static ReplayFile Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayError(null, 0, $"there is no replay file {path}");
            if (info.Length > MaxBytes) throw new ReplayError(null, 0, $"{path} is larger than any replay ({info.Length} bytes)");
            return Parse(File.ReadAllText(path, Encoding.UTF8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayError(null, 0, $"{path} cannot be read: {e.Message}");
        }
    }

    public static ReplayFile Parse(string text)
    {
        var lines = text.Split('\n');
        int n = 0;
        string? level = null;
        string Next(string expected)
        {
            while (n < lines.Length && lines[n].TrimEnd('\r').Length == 0) n++;
            if (n >= lines.Length) throw new ReplayError(level, 0, $"the file ends before its \"{expected}\" line (it is cut short)");
            return lines[n++].TrimEnd('\r');
        }
        string Field(string name)
        {
            string line = Next(name);
            if (!line.StartsWith(name + " ", StringComparison.Ordinal))
                throw new ReplayError(level, 0, $"line {n}: expected \"{name} …\", found \"{Shorten(line)}\"");
            return line[(name.Length + 1)..];
        }

        if (Next("lifeline-replay") != Magic) throw new ReplayError(null, 0, "this is not a Lifeline replay (its first line is not \"" + Magic + "\")");
        string version = Field("version");
        if (!int.TryParse(Field("seed"), NumberStyles.Integer, Inv, out int seed)) throw new ReplayError(null, 0, $"line {n}: the seed is not a whole number");
        if (!DateTime.TryParseExact(Field("date"), "yyyy-MM-ddTHH:mm:ss.fffffff", Inv, DateTimeStyles.None, out var date))
            throw new ReplayError(null, 0, $"line {n}: the local date is not a date");
        var screen = Field("screen").Split(' ');
        if (screen.Length != 2 || !int.TryParse(screen[0], NumberStyles.Integer, Inv, out int width) || !int.TryParse(screen[1], NumberStyles.Integer, Inv, out int height)
            || width < 1 || height < 1 || width > 100_000 || height > 100_000)
            throw new ReplayError(null, 0, $"line {n}: the screen size is not two whole numbers");
        string start = Field("start");
        if (start.StartsWith("level ", StringComparison.Ordinal))
        {
            level = start[6..];
            if (!LevelIdLooksRight(level)) throw new ReplayError(null, 0, $"line {n}: \"{Shorten(level)}\" is not a level id");
        }
        else if (start != "menu" && start != "splash") throw new ReplayError(null, 0, $"line {n}: the start is neither \"menu\", \"splash\" nor \"level ID\"");

        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        string line;
        while ((line = Next("frames")) != "frames")
        {
            var parts = line.Split(' ');
            if (parts.Length != 3 || parts[0] != "file") throw new ReplayError(level, 0, $"line {n}: expected \"file NAME DATA\" or \"frames\", found \"{Shorten(line)}\"");
            // Only the game's own file names: a replay never writes anywhere else in the folder it plays in.
            if (!CarriedFileNames.Contains(parts[1])) throw new ReplayError(level, 0, $"line {n}: \"{Shorten(parts[1])}\" is not one of the game's files");
            try { files[parts[1]] = Convert.FromBase64String(parts[2]); }
            catch (FormatException) { throw new ReplayError(level, 0, $"line {n}: the content of {parts[1]} is damaged"); }
        }

        var steps = new List<ReplayStep>();
        ReplayEnd? end = null;
        int frame = 0;
        for (; n < lines.Length; n++)
        {
            line = lines[n].TrimEnd('\r');
            if (line.Length == 0) continue;
            if (end != null) throw new ReplayError(end.Level, frame, $"line {n + 1}: there is more after the end line");
            if (line.StartsWith("open ", StringComparison.Ordinal) || line.StartsWith("opened ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ');
                if (parts.Length != 3 || !LevelIdLooksRight(parts[1]) || parts[2].Length != LevelBuild.DigestLength)
                    throw new ReplayError(level, frame, $"line {n + 1}: expected \"{parts[0]} LEVEL DIGEST\", found \"{Shorten(line)}\"");
                level = parts[1];
                steps.Add(new ReplayStep(null, new ReplayLevelMark(parts[1], parts[2], parts[0] == "open")));
                continue;
            }
            if (line.StartsWith("end ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ');
                if (parts.Length != 4 || !Enum.TryParse(parts[1], out LevelVerdict verdict) || !Enum.IsDefined(verdict)
                    || !ulong.TryParse(parts[3], NumberStyles.HexNumber, Inv, out ulong hash))
                    throw new ReplayError(level, frame, $"line {n + 1}: expected \"end VERDICT LEVEL HASH\", found \"{Shorten(line)}\"");
                end = new ReplayEnd(verdict, parts[2] == "-" ? null : parts[2], hash);
                continue;
            }
            var tape = InputTape.Parse(line, out string? error);
            if (tape == null) throw new ReplayError(level, frame + 1, $"line {n + 1}: {error}");
            frame++;
            steps.Add(new ReplayStep(tape, null));
        }
        // Every record ends with its end line; one without it was cut short.
        if (end == null) throw new ReplayError(level, frame, "the file is cut short (it has no end line)");
        return new ReplayFile
        {
            Version = version, Seed = seed, LocalDate = DateTime.SpecifyKind(date, DateTimeKind.Local), ScreenWidth = width, ScreenHeight = height,
            StartLevel = start is "menu" or "splash" ? null : start[6..], Splash = start == "splash", Files = files, Steps = steps, End = end,
        };
    }

    private static bool LevelIdLooksRight(string id) =>
        id.Length is > 0 and <= 16 && id.All(c => char.IsAsciiLetterOrDigit(c));

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}

/// <summary>One entry of a replay in order: a frame, or a level mark between frames.</summary>
public sealed record ReplayStep(TapeFrame? Frame, ReplayLevelMark? Level);

/// <summary>
/// A level load: <see cref="ByHost"/> when something outside the frame loop asked for it (--autoplay, the level
/// checks) so the replay must ask for it too; otherwise the play itself opened it during the frame before.
/// </summary>
public sealed record ReplayLevelMark(string LevelId, string Digest, bool ByHost);

/// <summary>How the recorded play ended: the verdict of its last level and the world's hash.</summary>
public sealed record ReplayEnd(LevelVerdict Verdict, string? Level, ulong Hash);

/// <summary>A replay that cannot be played: which level, which frame (0 = before the first), and why.</summary>
public sealed class ReplayError : Exception
{
    public ReplayError(string? level, int frame, string reason)
        : base($"level {level ?? "-"}, frame {frame}: {reason}")
    {
        Level = level;
        Frame = frame;
        Reason = reason;
    }

    public string? Level { get; }
    public int Frame { get; }
    public string Reason { get; }
}
