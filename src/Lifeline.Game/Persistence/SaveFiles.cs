using Lifeline.Engine;
using Lifeline.Engine.Storage;

namespace Lifeline.Game.Persistence;

/// <summary>
/// Reads and writes the four save files in the player's data folder. The file of a record is chosen by its type
/// alone. A save encodes the record at once and hands the bytes to the folder's <see cref="SaveWriter"/>, which
/// replaces the file atomically off the frame and keeps it pending if the disk refuses; saves made inside one
/// <see cref="Batch"/> land on the disk together or not at all. Loading a missing file changes nothing; a file that
/// cannot be read is moved aside under a name that says it is damaged, one error is logged, the player is told
/// (<see cref="SaveNotices"/>) and the caller keeps what it had.
/// </summary>
public sealed class SaveFiles
{
    public const string levelinfoFilename = "/RopeLevels.dat";
    public const string otherFileName = "/RopeOther.dat";
    public const string skinFileName = "/Skins.dat";
    public const string ropeSkinFileName = "/RopeSkin.dat";

    public static readonly IReadOnlyList<string> AllFileNames = new[] { levelinfoFilename, otherFileName, skinFileName, ropeSkinFileName };

    /// <summary>A save file is a few kilobytes; anything this large is not one of ours.</summary>
    internal const int MaxFileBytes = 4 << 20;

    private delegate ReadOnlySpan<byte> Encoder(object record);

    private sealed record Format(string FileName, Encoder Encode, Func<Stream, object> Decode);

    // Keyed by the stored object's type: the level file holds a list, the others a single record.
    private static readonly Dictionary<Type, Format> Formats = new()
    {
        [typeof(List<LevelSaveInfo>)] = new(levelinfoFilename, o => SaveFileEncoder.EncodeKept((List<LevelSaveInfo>)o), SaveFileDecoder.DecodeLevelList),
        [typeof(OtherSaveInfo)] = new(otherFileName, o => SaveFileEncoder.EncodeKept((OtherSaveInfo)o), SaveFileDecoder.DecodeOther),
        [typeof(SkinSaveInfo)] = new(skinFileName, o => SaveFileEncoder.EncodeKept((SkinSaveInfo)o), SaveFileDecoder.DecodeSkins),
        [typeof(RopeSkinSaveInfo)] = new(ropeSkinFileName, o => SaveFileEncoder.EncodeKept((RopeSkinSaveInfo)o), SaveFileDecoder.DecodeRopeSkins),
    };

    private readonly DataFolder _folder;

    // Contents saved inside an open batch, handed to the writer together when the outermost batch closes: each file's
    // bytes wait in a buffer kept for the file's next batch (the encoder's own buffer serves the next save).
    private readonly List<KeyValuePair<string, ReadOnlyMemory<byte>>> _batch = new(4);
    private readonly Dictionary<string, byte[]> _batchBuffers = new(StringComparer.Ordinal);
    private int _batchDepth;

    /// <summary>Room made for each file when the game starts: a save file is a few kilobytes (the level list of
    /// every level about 4), so a win's saves fill buffers that exist already.</summary>
    internal const int ReservedBytes = 8 << 10;

    public SaveFiles(DataFolder folder)
    {
        _folder = folder ?? throw new ArgumentNullException(nameof(folder));
        foreach (string name in AllFileNames)
        {
            _batchBuffers[name] = new byte[ReservedBytes];
            _folder.Writer.Reserve(name, ReservedBytes);
        }
    }

    public DataFolder Folder => _folder;

    /// <summary>The file for records of type <typeparamref name="T"/>: one of the four names, or "" for any other type.</summary>
    public static string Getfilename<T>(List<T>? list) => FileNameFor(typeof(T));

    /// <summary>Writes the level list (the only list kept in its own file).</summary>
    public void SaveListClass<T>(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        Save(typeof(List<T>), list);
    }

    /// <summary>Replaces <paramref name="list"/> with the list read from its file; returns whether it did.</summary>
    public bool LoadListClass<T>(ref List<T> list)
    {
        if (!TryLoad(typeof(List<T>), out object? loaded)) return false;
        list = (List<T>)loaded;
        return true;
    }

    /// <summary>Writes one record (the global record, the skin record or the rope skin record).</summary>
    public void SaveClass<T>(T data_) where T : class
    {
        ArgumentNullException.ThrowIfNull(data_);
        Save(typeof(T), data_);
    }

    /// <summary>Replaces <paramref name="data_"/> with the record read from its file; returns whether it did.</summary>
    public bool LoadClass<T>(ref T data_) where T : class
    {
        if (!TryLoad(typeof(T), out object? loaded)) return false;
        data_ = (T)loaded;
        return true;
    }

    public bool Exists(string fileName) => _folder.Exists(fileName);

    /// <summary>
    /// Groups the saves made until the returned scope is disposed into one change that a crash cannot split: a win's
    /// level list and global record reach the disk together. Batches nest; the outermost one hands the files over.
    /// </summary>
    public BatchScope Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    public readonly struct BatchScope : IDisposable
    {
        private readonly SaveFiles? _owner;

        internal BatchScope(SaveFiles owner) => _owner = owner;

        public void Dispose() => _owner?.EndBatch();
    }

    private void EndBatch()
    {
        if (_batchDepth == 0 || --_batchDepth > 0 || _batch.Count == 0) return;
        try { _folder.Writer.Write(_batch); }
        finally { _batch.Clear(); }
    }

    /// <summary>Deletes one save file (debug keys); the record in memory is not touched.</summary>
    public bool DeleteFile(string fileName) => _folder.Delete(fileName);

    /// <summary>Deletes every preference key (and writes the emptied store) and all four save files.</summary>
    public void DeleteAllSaves(PreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        preferences.DeleteAll();
        preferences.Save();
        foreach (string name in AllFileNames) _folder.Delete(name);
    }

    private static string FileNameFor(Type recordType) => recordType switch
    {
        _ when recordType == typeof(LevelSaveInfo) => levelinfoFilename,
        _ when recordType == typeof(OtherSaveInfo) => otherFileName,
        _ when recordType == typeof(SkinSaveInfo) => skinFileName,
        _ when recordType == typeof(RopeSkinSaveInfo) => ropeSkinFileName,
        _ => "",
    };

    private static Format FormatOf(Type storedType) =>
        Formats.TryGetValue(storedType, out var format)
            ? format
            : throw new ArgumentException($"No save file stores a {storedType.Name}.", nameof(storedType));

    private void Save(Type storedType, object value)
    {
        Format format = FormatOf(storedType);
        // Encoded now, so the bytes are a snapshot of the record and one that cannot be encoded never reaches the disk.
        var bytes = format.Encode(value);
        if (_batchDepth == 0)
        {
            _folder.Writer.Write(format.FileName, bytes);
            return;
        }
        if (!_batchBuffers.TryGetValue(format.FileName, out var buffer) || buffer.Length < bytes.Length)
            _batchBuffers[format.FileName] = buffer = new byte[Math.Max(bytes.Length, 2 * (buffer?.Length ?? 0))];
        bytes.CopyTo(buffer);
        var entry = new KeyValuePair<string, ReadOnlyMemory<byte>>(format.FileName, buffer.AsMemory(0, bytes.Length));
        for (int i = 0; i < _batch.Count; i++)
        {
            if (_batch[i].Key != format.FileName) continue;
            _batch[i] = entry; // saved twice in one batch: the newer content
            return;
        }
        _batch.Add(entry);
    }

    private bool TryLoad(Type storedType, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? loaded)
    {
        Format format = FormatOf(storedType);
        loaded = null;
        byte[]? bytes;
        try
        {
            bytes = _folder.ReadNewest(format.FileName, MaxFileBytes);
        }
        catch (InvalidDataException e)
        {
            SetAside(format.FileName, e.Message);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // There but not readable now (permissions): not damaged, so left where it is.
            Log.Error($"could not open the save file {format.FileName}: {e.Message}");
            return false;
        }
        if (bytes == null) return false;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            loaded = format.Decode(stream);
            return true;
        }
        catch (Exception e)
        {
            SetAside(format.FileName, SaveFileDecoder.Explain(e));
            return false;
        }
    }

    /// <summary>An unreadable save is kept next to the others under a damaged name, never written over, and the player is told.</summary>
    private void SetAside(string fileName, string reason)
    {
        string shortName = fileName.TrimStart('/');
        try
        {
            string aside = _folder.MoveAside(fileName, Runtime.HasCurrent ? Time.LocalNow : DateTime.Now);
            Log.Error($"could not read the save file {fileName}: {reason}; it was kept as {aside}");
            SaveNotices.Report(SaveNotices.DamagedFile(shortName, aside, _folder.Root));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not read the save file {fileName}: {reason}; it could not be moved aside either ({e.Message})");
            SaveNotices.Report(SaveNotices.DamagedFile(shortName, null, _folder.Root));
        }
    }
}
