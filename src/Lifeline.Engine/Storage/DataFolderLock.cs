namespace Lifeline.Engine.Storage;

/// <summary>
/// Keeps a second copy of the game off a data folder that one copy is using: two copies saving over each other
/// lose each other's progress. The lock is an operating-system lock on a file in the folder, held open for the
/// life of the process, so the system releases it when the game exits or crashes; a stale lock file left behind
/// locks nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";

    private readonly FileStream? _handle;

    private DataFolderLock(FileStream? handle) => _handle = handle;

    /// <summary>False when the folder cannot hold a lock file (a read-only folder, where no copy can save anyway).</summary>
    public bool IsHeld => _handle != null;

    /// <summary>Takes the lock of the folder at <paramref name="folderPath"/> (created if missing); null when another
    /// process holds it. Taken before the folder is opened, so only the copy holding it finishes an interrupted save.</summary>
    public static DataFolderLock? TryAcquire(string folderPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folderPath);
        Directory.CreateDirectory(folderPath);
        string path = Path.Combine(Path.GetFullPath(folderPath), FileName);
        try
        {
            // No sharing: on Linux and macOS .NET takes an exclusive advisory lock on the file, on Windows a share lock.
            var handle = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            handle.SetLength(0);
            handle.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            handle.Flush();
            return new DataFolderLock(handle);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the data folder {folderPath} cannot be locked ({e.Message}); saving will fail there too");
            return new DataFolderLock(null);
        }
    }

    public void Dispose() => _handle?.Dispose();
}
