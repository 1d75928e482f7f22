using Lifeline.Engine;
using Lifeline.Engine.Storage;

namespace Lifeline.Game.Persistence;

/// <summary>
/// Reads and writes the four save files in the player's data folder. The file of a record is chosen by its type
/// alone. Every write replaces the whole file atomically; a failed write throws and leaves the previous file as it
/// was. Loading a missing file changes nothing; loading a damaged one logs one error and changes nothing, and the
/// damaged file stays until the next save replaces it.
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

    private sealed record Format(string FileName, Func<object, byte[]> Encode, Func<Stream, object> Decode);

    // Keyed by the stored object's type: the level file holds a list, the others a single record.
    private static readonly Dictionary<Type, Format> Formats = new()
    {
        [typeof(List<LevelSaveInfo>)] = new(levelinfoFilename, o => SaveFileEncoder.Encode((List<LevelSaveInfo>)o), SaveFileDecoder.DecodeLevelList),
        [typeof(OtherSaveInfo)] = new(otherFileName, o => SaveFileEncoder.Encode((OtherSaveInfo)o), SaveFileDecoder.DecodeOther),
        [typeof(SkinSaveInfo)] = new(skinFileName, o => SaveFileEncoder.Encode((SkinSaveInfo)o), SaveFileDecoder.DecodeSkins),
        [typeof(RopeSkinSaveInfo)] = new(ropeSkinFileName, o => SaveFileEncoder.Encode((RopeSkinSaveInfo)o), SaveFileDecoder.DecodeRopeSkins),
    };

    private readonly DataFolder _folder;

    public SaveFiles(DataFolder folder) => _folder = folder ?? throw new ArgumentNullException(nameof(folder));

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
        // Encode fully before touching the disk, so a record that cannot be encoded never disturbs the old file.
        byte[] bytes = format.Encode(value);
        _folder.WriteAllBytes(format.FileName, bytes);
    }

    private bool TryLoad(Type storedType, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? loaded)
    {
        Format format = FormatOf(storedType);
        loaded = null;
        if (!_folder.Exists(format.FileName)) return false;
        try
        {
            using var stream = new MemoryStream(ReadCapped(format.FileName), writable: false);
            loaded = format.Decode(stream);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"could not read the save file {format.FileName}: {e.Message}");
            return false;
        }
    }

    private byte[] ReadCapped(string fileName)
    {
        using var file = _folder.OpenRead(fileName);
        if (file.Length > MaxFileBytes) throw new SaveFileFormatException($"the file is {file.Length} bytes long, far more than a save");
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }
}
