using System.Globalization;
using System.Text.Json;

namespace Lifeline.Engine.Storage;

/// <summary>
/// The key-value store for small flags and settings: keys are strings, values are strings, 32-bit integers or
/// single-precision floats. Absent keys read as 0 (numbers) or "" (strings); a key read as another type than it
/// holds also reads as that default. Changes stay in memory until <see cref="Save"/>, which hands one small JSON
/// file to the data folder's writer (atomic, off the frame); <see cref="SaveIfDue"/> does so at most a few times a
/// second, so a crash loses at most the last fraction of a second of settings. A damaged file is moved aside (see
/// <see cref="DamagedCopy"/>) and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string DefaultFileName = "preferences.json";

    private enum Kind : byte { String, Int, Float }

    private readonly record struct Entry(Kind Kind, string? Text, int Int, float Float);

    /// <summary>Real seconds between two writes of the file while settings keep changing.</summary>
    public const double MinSecondsBetweenWrites = 0.25;

    /// <summary>The store file is a few kilobytes; anything this large is not one.</summary>
    private const int MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly DataFolder? _folder;
    private readonly string _fileName;
    private double _lastWrite = double.NegativeInfinity;

    private PreferenceStore(DataFolder? folder, string fileName)
    {
        _folder = folder;
        _fileName = fileName;
    }

    /// <summary>A store that is never written anywhere (tests, tools).</summary>
    public static PreferenceStore InMemory() => new(null, DefaultFileName);

    /// <summary>Opens the store kept in <paramref name="fileName"/> of the data folder, reading what is there.</summary>
    public static PreferenceStore Open(DataFolder folder, string fileName = DefaultFileName)
    {
        ArgumentNullException.ThrowIfNull(folder);
        folder.PathOf(fileName);
        var store = new PreferenceStore(folder, fileName);
        store.Load();
        return store;
    }

    /// <summary>The file behind the store; null for an in-memory store.</summary>
    public string? FilePath => _folder?.PathOf(_fileName);

    /// <summary>Where an unreadable store file was moved when the store opened (its name in the data folder); null when the file was fine.</summary>
    public string? DamagedCopy { get; private set; }

    /// <summary>What was wrong with the moved file, in a few words; null when the file was fine.</summary>
    public string? DamageReason { get; private set; }

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool IsDirty { get; private set; }

    public int Count => _entries.Count;

    public bool HasKey(string key) => _entries.ContainsKey(Checked(key));

    public void SetString(string key, string value) =>
        Set(key, new Entry(Kind.String, value ?? throw new ArgumentNullException(nameof(value)), 0, 0f));

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, null, value, 0f));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, null, 0, value));

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(Checked(key), out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(Checked(key), out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(Checked(key), out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public void DeleteKey(string key)
    {
        if (_entries.Remove(Checked(key))) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        IsDirty = true;
    }

    /// <summary>Hands the store to the folder's writer if it has changed; the writer writes it off the frame and keeps
    /// it pending (and says why) if the disk refuses. Cheap when nothing changed.</summary>
    public void Save()
    {
        if (!IsDirty) return;
        _folder?.Writer.Write(_fileName, Serialize());
        IsDirty = false;
    }

    /// <summary>
    /// <see cref="Save"/>, coalesced: called every frame with the real time, it writes a change at once after a quiet
    /// spell and then at most once per <see cref="MinSecondsBetweenWrites"/>. Allocates nothing while nothing changed.
    /// </summary>
    public void SaveIfDue(double realNow)
    {
        if (!IsDirty || realNow - _lastWrite < MinSecondsBetweenWrites) return;
        _lastWrite = realNow;
        Save();
    }

    private void Set(string key, Entry entry)
    {
        Checked(key);
        if (_entries.TryGetValue(key, out var old) && old == entry) return;
        _entries[key] = entry;
        IsDirty = true;
    }

    private static string Checked(string key) => key ?? throw new ArgumentNullException(nameof(key));

    // File layout: one table per value type, so a value's type survives the round trip.
    //   { "strings": { "NoAds": "" }, "ints": { "QualityLevel": 2 }, "floats": { "SFXVolume": 0.8 } }
    private const string StringsTable = "strings";
    private const string IntsTable = "ints";
    private const string FloatsTable = "floats";

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            WriteTable(json, StringsTable, Kind.String);
            WriteTable(json, IntsTable, Kind.Int);
            WriteTable(json, FloatsTable, Kind.Float);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void WriteTable(Utf8JsonWriter json, string table, Kind kind)
    {
        json.WriteStartObject(table);
        foreach (var (key, entry) in _entries.Where(p => p.Value.Kind == kind).OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (kind)
            {
                case Kind.String: json.WriteString(key, entry.Text); break;
                case Kind.Int: json.WriteNumber(key, entry.Int); break;
                // JSON has no NaN or infinities; those few values are kept as their invariant text.
                case Kind.Float when float.IsFinite(entry.Float): json.WriteNumber(key, entry.Float); break;
                case Kind.Float: json.WriteString(key, entry.Float.ToString(CultureInfo.InvariantCulture)); break;
            }
        }
        json.WriteEndObject();
    }

    private void Load()
    {
        if (_folder == null) return;
        try
        {
            byte[]? bytes = _folder.ReadNewest(_fileName, MaxFileBytes);
            if (bytes == null) return;
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
            foreach (var table in document.RootElement.EnumerateObject())
            {
                Kind kind = table.Name switch
                {
                    StringsTable => Kind.String,
                    IntsTable => Kind.Int,
                    FloatsTable => Kind.Float,
                    _ => throw new FormatException($"unknown table \"{table.Name}\""),
                };
                if (table.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{table.Name}\" is not an object");
                foreach (var item in table.Value.EnumerateObject())
                {
                    if (!_entries.TryAdd(item.Name, ReadEntry(kind, item.Value)))
                        throw new FormatException($"key \"{item.Name}\" appears twice");
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or InvalidDataException or OverflowException)
        {
            _entries.Clear();
            DamageReason = Plain(e);
            try
            {
                // Kept, never overwritten: someone helping the player may still recover purchases and settings from it.
                DamagedCopy = _folder.MoveAside(_fileName, DateTime.Now);
                Log.Error($"the preferences file {FilePath} could not be read ({DamageReason}); it was kept as {DamagedCopy} and the game starts with default settings");
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                Log.Error($"the preferences file {FilePath} could not be read ({DamageReason}) nor moved aside ({move.Message}); the game starts with default settings");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Present but not readable right now (permissions): left alone, not called damaged.
            _entries.Clear();
            Log.Error($"the preferences file {FilePath} could not be opened ({e.Message}); the game starts with default settings");
        }
        IsDirty = false;
    }

    /// <summary>What is wrong with the file, in words rather than a parser's position report.</summary>
    private static string Plain(Exception e) => e switch
    {
        JsonException => "it is not complete, well-formed JSON",
        InvalidOperationException or OverflowException => "a value has the wrong type or size",
        _ => e.Message,
    };

    private static Entry ReadEntry(Kind kind, JsonElement value) => kind switch
    {
        Kind.String => new Entry(Kind.String, value.GetString() ?? throw new FormatException("a string value is null"), 0, 0f),
        Kind.Int => new Entry(Kind.Int, null, value.GetInt32(), 0f),
        _ => new Entry(Kind.Float, null, 0, ReadFloat(value)),
    };

    private static float ReadFloat(JsonElement value) =>
        value.ValueKind == JsonValueKind.String
            ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
            : value.GetSingle();
}
