namespace Lifeline.Engine.Storage;

/// <summary>
/// Writes whole files so that a crash or a failed write never leaves a half-written file behind: the new content
/// goes to a temporary file in the same folder, is flushed to disk, and only then is moved over the old file.
/// Readers therefore see either the complete old content or the complete new content.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files; a crash between create and move can leave one, which
    /// <see cref="DataFolder"/> sweeps away when it opens.</summary>
    public const string TempSuffix = ".partial";

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="writeContent"/> writes into the stream.
    /// If the callback or the disk fails, the exception propagates, the old file is untouched and the
    /// temporary file is removed.
    /// </summary>
    public static void Write(string path, Action<Stream> writeContent)
    {
        ArgumentNullException.ThrowIfNull(writeContent);
        string fullPath = Path.GetFullPath(path);
        string tempPath = TempPathFor(fullPath);
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                writeContent(stream);
                // The bytes must be on the disk before the rename makes them the file's content.
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(tempPath);
            throw;
        }
    }

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, stream => stream.Write(bytes, 0, bytes.Length));
    }

    /// <summary>Writes the text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text));
    }

    /// <summary>A hidden, unique sibling of the target, so two writers never share a temporary file.</summary>
    private static string TempPathFor(string fullPath)
    {
        string folder = Path.GetDirectoryName(fullPath) ?? throw new ArgumentException($"'{fullPath}' has no folder.", nameof(fullPath));
        string unique = Guid.NewGuid().ToString("N")[..12];
        return Path.Combine(folder, $".{Path.GetFileName(fullPath)}.{unique}{TempSuffix}");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not remove the temporary file {path}: {e.Message}");
        }
    }
}
