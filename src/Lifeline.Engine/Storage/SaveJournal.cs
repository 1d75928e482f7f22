using System.Security.Cryptography;
using System.Text;

namespace Lifeline.Engine.Storage;

/// <summary>
/// Replaces several files of the data folder so that a crash at any instant leaves all of the new contents or
/// none of them. The new contents are first written together into one journal file (atomically, so it is either
/// complete or absent); then each file is replaced atomically; then the journal is removed. A journal found when
/// the folder opens belongs to a commit that was cut short: it is complete, so it is applied again.
/// A commit of a single file needs no journal: its atomic replace is already all or nothing.
/// </summary>
public static class SaveJournal
{
    /// <summary>Hidden, so the player never mistakes it for a save.</summary>
    public const string FileName = ".saves.journal";

    private static readonly byte[] Magic = "LLJ1"u8.ToArray();

    private const int HashBytes = 32;

    /// <summary>Writes every entry (null content deletes the file) as one all-or-nothing change.</summary>
    public static void Commit(DataFolder folder, IReadOnlyCollection<KeyValuePair<string, byte[]?>> files)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(files);
        if (files.Count == 0) return;
        // An old journal still on the disk (its commit failed) must never outlive a newer write of its files.
        if (files.Count == 1 && !File.Exists(folder.PathOf(FileName)))
        {
            Apply(folder, files);
            return;
        }
        folder.WriteNow(FileName, Encode(files));
        folder.AfterSaveStep?.Invoke("journal written");
        Apply(folder, files);
        folder.DeleteNow(FileName);
        folder.AfterSaveStep?.Invoke("journal removed");
    }

    /// <summary>
    /// The files of a commit that a crash cut short, or null when there is none. A damaged journal (which only a
    /// failing disk can leave, since it is written atomically) is moved aside and nothing is applied.
    /// </summary>
    public static List<KeyValuePair<string, byte[]?>>? ReadInterrupted(DataFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string path = folder.PathOf(FileName);
        if (!File.Exists(path)) return null;
        try
        {
            return Decode(folder, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is FormatException or EndOfStreamException or ArgumentException)
        {
            string kept = folder.MoveAside(FileName, DateTime.Now);
            Log.Error($"the save journal {path} is damaged ({e.Message}); it was kept as {kept} and not applied");
            return null;
        }
    }

    /// <summary>Applies an interrupted commit again and removes its journal. Write failures propagate; the journal stays.</summary>
    public static void Finish(DataFolder folder, IReadOnlyCollection<KeyValuePair<string, byte[]?>> files)
    {
        Apply(folder, files);
        folder.DeleteNow(FileName);
        Log.Info($"finished an interrupted save of {files.Count} files");
    }

    private static void Apply(DataFolder folder, IEnumerable<KeyValuePair<string, byte[]?>> files)
    {
        foreach (var (name, content) in files)
        {
            if (content == null) folder.DeleteNow(name);
            else folder.WriteNow(name, content);
            folder.AfterSaveStep?.Invoke(name);
        }
    }

    internal static byte[] Encode(IEnumerable<KeyValuePair<string, byte[]?>> files)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            var list = files.ToList();
            writer.Write(Magic);
            writer.Write(list.Count);
            foreach (var (name, content) in list)
            {
                writer.Write(name);
                writer.Write(content != null);
                if (content == null) continue;
                writer.Write(content.Length);
                writer.Write(content);
            }
        }
        byte[] hash = SHA256.HashData(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        buffer.Write(hash);
        return buffer.ToArray();
    }

    internal static List<KeyValuePair<string, byte[]?>> Decode(DataFolder folder, byte[] journal)
    {
        if (journal.Length < Magic.Length + 4 + HashBytes) throw new FormatException("it is cut short");
        var body = journal.AsSpan(0, journal.Length - HashBytes);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(journal.AsSpan(body.Length)))
            throw new FormatException("its checksum does not match its content");
        using var reader = new BinaryReader(new MemoryStream(journal, 0, body.Length, writable: false), Encoding.UTF8);
        if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) throw new FormatException("it is not a save journal");
        int count = reader.ReadInt32();
        if (count < 0 || count > 64) throw new FormatException($"it claims {count} files");
        var files = new List<KeyValuePair<string, byte[]?>>(count);
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadString();
            folder.PathOf(name); // a name that leaves the folder is refused here, before anything is written
            if (string.Equals(name.TrimStart('/'), FileName, StringComparison.Ordinal)) throw new FormatException("it names itself");
            byte[]? content = null;
            if (reader.ReadBoolean())
            {
                int length = reader.ReadInt32();
                if (length < 0 || length > body.Length) throw new FormatException($"a file of {length} bytes");
                content = reader.ReadBytes(length);
                if (content.Length != length) throw new FormatException("it is cut short");
            }
            files.Add(new(name, content));
        }
        if (reader.BaseStream.Position != body.Length) throw new FormatException("bytes follow its last file");
        return files;
    }
}
