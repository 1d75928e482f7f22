namespace Lifeline.Engine.Storage;

/// <summary>
/// The player's data folder: save files, preferences and local logs live here and nowhere else.
/// Names handed to it are relative to the folder (a leading slash is allowed, as in "/RopeLevels.dat") and may
/// never point outside it. Whole-file writes go through <see cref="AtomicFile"/>.
/// </summary>
public sealed class DataFolder
{
    public const string EnvironmentVariable = "LIFELINE_DATA_DIR";
    public const string AppFolderName = "Lifeline";

    /// <summary>Leftover temporary files younger than this may belong to a write in progress and are kept.</summary>
    private static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(10);

    private readonly string _rootWithSeparator;

    private DataFolder(string root)
    {
        Root = root;
        _rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        Writer = new SaveWriter(this);
    }

    /// <summary>
    /// The folder the running game uses. A documented singleton: the host sets it once at start-up
    /// (from <see cref="Open"/>), tests may replace it. Null until the host has set it.
    /// </summary>
    public static DataFolder? Current { get; set; }

    /// <summary>Absolute path of the folder, without a trailing separator.</summary>
    public string Root { get; }

    /// <summary>Called after every step of a save that reaches the disk; tests stop a save there to play a crash.</summary>
    internal Action<string>? AfterSaveStep { get; set; }

    /// <summary>Writes the folder's files off the frame, crash-consistently; see <see cref="SaveWriter"/>.</summary>
    public SaveWriter Writer { get; }

    /// <summary>Resolves the folder from the real environment, creates it and returns it.</summary>
    public static DataFolder Open(string? explicitPath = null) =>
        OpenAt(ResolvePath(explicitPath, Environment.GetEnvironmentVariable));

    /// <summary>Uses exactly <paramref name="path"/> (created if missing).</summary>
    public static DataFolder OpenAt(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("The data folder path is empty.", nameof(path));
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        Directory.CreateDirectory(root);
        var folder = new DataFolder(root);
        folder.SweepStaleTempFiles();
        folder.FinishInterruptedSave();
        return folder;
    }

    /// <summary>
    /// Where the data folder is: the explicit path (from <c>--data-dir</c>), else <c>LIFELINE_DATA_DIR</c>,
    /// else <c>$XDG_DATA_HOME/Lifeline</c>, else <c>~/.local/share/Lifeline</c>. Empty values count as unset;
    /// a relative <c>XDG_DATA_HOME</c> is ignored, as the XDG rules ask.
    /// </summary>
    public static string ResolvePath(string? explicitPath, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrWhiteSpace(explicitPath)) return Path.GetFullPath(explicitPath);

        string? fromVariable = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromVariable)) return Path.GetFullPath(fromVariable);

        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);

        string? xdgDataHome = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Path.Combine(xdgDataHome, AppFolderName);

        string? home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home))
            throw new InvalidOperationException($"No home folder is known; start the game with --data-dir or set {EnvironmentVariable}.");
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>The absolute path of a file in the folder. Throws for names that would leave the folder.</summary>
    public string PathOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        string relative = name.TrimStart('/', Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        if (relative.Length == 0) throw new ArgumentException($"'{name}' does not name a file.", nameof(name));
        string full = Path.GetFullPath(Path.Combine(_rootWithSeparator, relative));
        if (!full.StartsWith(_rootWithSeparator, StringComparison.Ordinal) || full.Length == _rootWithSeparator.Length)
            throw new ArgumentException($"'{name}' points outside the data folder.", nameof(name));
        return full;
    }

    // Direct reads and writes of a file come after the writes already handed to the writer for it, so the folder
    // never answers with a file's previous content or lets an old write land over a newer one.

    public bool Exists(string name) => File.Exists(PathAfterPendingWrites(name));

    public FileStream OpenRead(string name) => new(PathAfterPendingWrites(name), FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>For append-only logs (one line per event), where a crash can at worst cut the last line. Unbuffered:
    /// each write goes straight to the file, so write a whole line at once.</summary>
    public FileStream OpenAppend(string name)
    {
        (string Path, string Folder) log;
        lock (_appendPaths)
        {
            if (!_appendPaths.TryGetValue(name, out log))
            {
                string path = PathOf(name);
                _appendPaths[name] = log = (path, Path.GetDirectoryName(path)!);
            }
        }
        if (!Directory.Exists(log.Folder)) Directory.CreateDirectory(log.Folder);
        return new FileStream(log.Path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }

    // Logs are appended to line by line through play; their paths are worked out once.
    private readonly Dictionary<string, (string Path, string Folder)> _appendPaths = new(StringComparer.Ordinal);

    public byte[] ReadAllBytes(string name) => File.ReadAllBytes(PathAfterPendingWrites(name));

    /// <summary>
    /// The file's newest content: what was last handed to the writer if it may not be on the disk yet (a commit
    /// under way, or a disk that refuses it), else the file; null when there is neither. Never waits for the writer. Files longer than <paramref name="maxBytes"/> are refused.
    /// </summary>
    public byte[]? ReadNewest(string name, int maxBytes)
    {
        string path = PathOf(name);
        if (Writer.TryGetUnwritten(name, out byte[]? unwritten)) return unwritten;
        if (!File.Exists(path)) return null;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.Length > maxBytes) throw new InvalidDataException($"the file is {file.Length} bytes long, far more than it should be");
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

    public string ReadAllText(string name) => File.ReadAllText(PathAfterPendingWrites(name));

    /// <summary>Creates or replaces the file atomically with what <paramref name="writeContent"/> writes, here and now.</summary>
    public void Write(string name, Action<Stream> writeContent)
    {
        string path = PathAfterPendingWrites(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.Write(path, writeContent);
    }

    /// <summary>The writer's own write: atomic, without waiting for the writer.</summary>
    internal void WriteNow(string name, byte[] bytes)
    {
        string path = PathOf(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    internal void DeleteNow(string name)
    {
        string path = PathOf(name);
        if (File.Exists(path)) File.Delete(path);
    }

    public void WriteAllBytes(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(name, stream => stream.Write(bytes, 0, bytes.Length));
    }

    public void WriteAllText(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(name, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text));
    }

    /// <summary>Deletes the file if it exists; returns whether there was one.</summary>
    public bool Delete(string name)
    {
        string path = PathAfterPendingWrites(name);
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    /// <summary>
    /// Moves a file that cannot be read out of the way, keeping it next to the others under a name that says it is
    /// damaged and when (<c>RopeLevels.dat</c> becomes <c>RopeLevels.damaged-2026-12-24-161828.dat</c>), so nothing
    /// ever writes over it. Returns the new name; throws when the move fails.
    /// </summary>
    public string MoveAside(string name, DateTime when)
    {
        string path = PathOf(name);
        string folder = Path.GetDirectoryName(path)!;
        string stem = Path.GetFileNameWithoutExtension(path), extension = Path.GetExtension(path);
        string stamp = when.ToString("yyyy-MM-dd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            string aside = $"{stem}.damaged-{stamp}{(n == 1 ? "" : "-" + n)}{extension}";
            string target = Path.Combine(folder, aside);
            if (File.Exists(target)) continue;
            File.Move(path, target, overwrite: false);
            return aside;
        }
    }

    private string PathAfterPendingWrites(string name)
    {
        string path = PathOf(name);
        if (Writer.IsUnwritten(name)) Writer.Flush();
        return path;
    }

    /// <summary>A save cut short by a crash or a kill is completed before anything reads the files.</summary>
    private void FinishInterruptedSave()
    {
        List<KeyValuePair<string, byte[]?>>? files;
        try
        {
            files = SaveJournal.ReadInterrupted(this);
            if (files == null) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not read the interrupted save in {Root}: {e.Message}; it is tried again at the next start");
            return;
        }
        try
        {
            SaveJournal.Finish(this, files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The journal holds the newest progress: the game reads it from memory and keeps trying to write it.
            Writer.KeepPending(files, e);
        }
    }

    /// <summary>A crash between writing a temporary file and moving it into place leaves the temporary file;
    /// old ones are removed so they never pile up.</summary>
    private void SweepStaleTempFiles()
    {
        try
        {
            DateTime cutoff = DateTime.UtcNow - StaleTempAge;
            foreach (string path in Directory.EnumerateFiles(Root, "." + "*" + AtomicFile.TempSuffix))
            {
                if (File.GetLastWriteTimeUtc(path) < cutoff) File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not tidy the data folder {Root}: {e.Message}");
        }
    }
}
