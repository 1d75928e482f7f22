using System.Collections.Concurrent;
using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Lifeline.Game.Persistence;

/// <summary>
/// Reads save files with the platform's safe NRBF reader, which never creates a type named by the file; the
/// records are then checked against the exact shapes the game writes and copied into fresh game objects.
/// Anything else (another root type, missing, extra or reordered members, a member of another type, a list whose
/// count does not fit its array, a record the game's objects do not reach, bytes after the end record, a date of no
/// known kind) fails with <see cref="SaveFileFormatException"/>.
/// </summary>
internal static class SaveFileDecoder
{
    /// <summary>Far beyond any real list (the game has a few hundred levels); stops a tiny file from asking for a huge array.</summary>
    internal const int MaxListLength = 1 << 16;

    public static List<LevelSaveInfo> DecodeLevelList(Stream stream)
    {
        ClassRecord list = DecodeRoot(stream, SaveLayouts.ListOfLevelSaveInfo, out var records);
        var levels = ReadList(list, SaveLayouts.LevelSaveInfo, element => ReadLevel(AsClass(element, SaveLayouts.LevelSaveInfo)));
        RequireEveryRecordReached(list, records);
        return levels;
    }

    public static OtherSaveInfo DecodeOther(Stream stream)
    {
        ClassRecord root = DecodeRoot(stream, SaveLayouts.OtherSaveInfo, out var records);
        RequireEveryRecordReached(root, records);
        RequireKnownDateKind(stream);
        return new OtherSaveInfo
        {
            ShowAds = Member<bool>(root, nameof(OtherSaveInfo.ShowAds)),
            Money = Member<int>(root, nameof(OtherSaveInfo.Money)),
            TipCount = Member<int>(root, nameof(OtherSaveInfo.TipCount)),
            TreasureChestPercent = Member<int>(root, nameof(OtherSaveInfo.TreasureChestPercent)),
            ChestsAvailable = Member<int>(root, nameof(OtherSaveInfo.ChestsAvailable)),
            ChestsAlreadyOpenedInUIChests = Member<int>(root, nameof(OtherSaveInfo.ChestsAlreadyOpenedInUIChests)),
            LastDailyReward = Member<DateTime>(root, nameof(OtherSaveInfo.LastDailyReward)),
        };
    }

    public static SkinSaveInfo DecodeSkins(Stream stream)
    {
        ClassRecord root = DecodeRoot(stream, SaveLayouts.SkinSaveInfo, out var records);
        ClassRecord list = MemberClass(root, nameof(SkinSaveInfo.SkinsBought), SaveLayouts.ListOfSkins);
        var skins = new SkinSaveInfo
        {
            SkinsBought = ReadList(list, SaveLayouts.Skins, ReadSkin),
            CurrentSkin = ReadSkin(root.GetSerializationRecord(nameof(SkinSaveInfo.CurrentSkin))),
        };
        RequireEveryRecordReached(root, records);
        return skins;
    }

    public static RopeSkinSaveInfo DecodeRopeSkins(Stream stream)
    {
        ClassRecord root = DecodeRoot(stream, SaveLayouts.RopeSkinSaveInfo, out var records);
        ClassRecord list = MemberClass(root, nameof(RopeSkinSaveInfo.AlreadBoughtIDs), SaveLayouts.ListOfInt32);
        if (list.GetSerializationRecord(SaveLayouts.ListItems) is not SZArrayRecord<int> items)
            throw Bad(list, SaveLayouts.ListItems, "an array of 32-bit integers");
        int size = ListSize(list, items.Length);
        var ropeSkins = new RopeSkinSaveInfo
        {
            AlreadBoughtIDs = items.GetArray().Take(size).ToList(),
            currentID = Member<int>(root, nameof(RopeSkinSaveInfo.currentID)),
        };
        RequireEveryRecordReached(root, records);
        return ropeSkins;
    }

    private static LevelSaveInfo ReadLevel(ClassRecord record) => new()
    {
        Number = Member<int>(record, nameof(LevelSaveInfo.Number)),
        Prefix = Member<char>(record, nameof(LevelSaveInfo.Prefix)),
        AlreadBoughtTip = Member<bool>(record, nameof(LevelSaveInfo.AlreadBoughtTip)),
        Finished = Member<bool>(record, nameof(LevelSaveInfo.Finished)),
        Reserved1 = record.GetRawValue(nameof(LevelSaveInfo.Reserved1)) switch
        {
            null => null,
            string text => text,
            _ => throw Bad(record, nameof(LevelSaveInfo.Reserved1), "a string or null"),
        },
    };

    private static Skins ReadSkin(SerializationRecord? record) =>
        (Skins)Member<int>(AsClass(record, SaveLayouts.Skins), SaveLayouts.EnumValue);

    private static ClassRecord DecodeRoot(Stream stream, ClassLayout expected, out IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records)
    {
        SerializationRecord root = NrbfDecoder.Decode(stream, out records, options: null, leaveOpen: true);
        if (stream.CanSeek && stream.Position != stream.Length)
            throw new SaveFileFormatException($"{stream.Length - stream.Position} bytes follow the end of the saved data");
        return AsClass(root, expected);
    }

    /// <summary>
    /// Every record of the file must be one the game's objects reach from the root (all of them checked against the
    /// game's shapes on the way), plus the one library record that names the game. A record anywhere else, even one
    /// nothing is built from, makes the file foreign.
    /// </summary>
    private static void RequireEveryRecordReached(ClassRecord root, IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records)
    {
        var reached = new HashSet<SerializationRecordId>();
        Reach(root, reached);
        int libraries = 0;
        foreach (var (id, record) in records)
        {
            if (record.RecordType == SerializationRecordType.BinaryLibrary)
            {
                if (++libraries > 1) throw new SaveFileFormatException("the file names more than one library of classes");
                continue;
            }
            if (!reached.Contains(id)) throw new SaveFileFormatException($"the file holds a {Describe(record)} that is not part of the saved data");
        }
    }

    private static void Reach(SerializationRecord? record, HashSet<SerializationRecordId> reached)
    {
        if (record == null || !reached.Add(record.Id)) return;
        switch (record)
        {
            case ClassRecord owner:
                foreach (string member in owner.MemberNames)
                {
                    object? raw = owner.GetRawValue(member);
                    if (raw is SerializationRecord value) Reach(value, reached);
                    else if (raw is string) Reach(owner.GetSerializationRecord(member), reached);
                }
                break;
            case SZArrayRecord<SerializationRecord> array:
                foreach (var element in array.GetArray(allowNulls: true)) Reach(element, reached);
                break;
        }
    }

    private static string Describe(SerializationRecord record) =>
        record is ClassRecord c ? $"record of {c.TypeName.FullName}" : $"{record.RecordType} record";

    /// <summary>
    /// The reader takes a date's kind bits 3 for a local time; the game writes only 0, 1 and 2. In a global record
    /// that passed the checks above the date is the last value before the end record.
    /// </summary>
    private static void RequireKnownDateKind(Stream stream)
    {
        if (!stream.CanSeek || stream.Length < 2) return;
        stream.Position = stream.Length - 2;
        if (stream.ReadByte() >> 6 == 3) throw new SaveFileFormatException("the daily reward's date is of no known kind");
    }

    /// <summary>The elements of a stored list whose backing array holds objects of <paramref name="element"/>.</summary>
    private static List<T> ReadList<T>(ClassRecord list, ClassLayout element, Func<SerializationRecord?, T> readElement)
    {
        if (list.GetSerializationRecord(SaveLayouts.ListItems) is not SZArrayRecord<SerializationRecord> items
            || !StoredTypeName.Matches(items.TypeName, element.QualifiedArrayTypeName))
            throw Bad(list, SaveLayouts.ListItems, $"an array of {element.TypeName}");
        int size = ListSize(list, items.Length);
        SerializationRecord?[] slots = items.GetArray(allowNulls: true);
        var result = new List<T>(size);
        for (int i = 0; i < size; i++) result.Add(readElement(slots[i]));
        // The unused slots are null, or (enum values) records of the element's own shape; nothing else hides there.
        for (int i = size; i < slots.Length; i++)
            if (slots[i] != null) readElement(slots[i]);
        return result;
    }

    private static int ListSize(ClassRecord list, int arrayLength)
    {
        if (arrayLength > MaxListLength) throw new SaveFileFormatException($"a list's array is {arrayLength} long, more than any save holds");
        int size = Member<int>(list, SaveLayouts.ListSize);
        Member<int>(list, SaveLayouts.ListVersion); // any value is fine, but it must be there and be an integer
        if (size < 0 || size > arrayLength) throw new SaveFileFormatException($"a list claims {size} elements in an array of {arrayLength}");
        return size;
    }

    private static ClassRecord MemberClass(ClassRecord owner, string member, ClassLayout expected) =>
        owner.GetSerializationRecord(member) is ClassRecord value
            ? AsClass(value, expected)
            : throw Bad(owner, member, expected.TypeName);

    /// <summary>The record as a class of exactly the expected type and members (names and order).</summary>
    private static ClassRecord AsClass(SerializationRecord? record, ClassLayout expected)
    {
        if (record is not ClassRecord found)
            throw new SaveFileFormatException($"expected a {expected.TypeName}, found {(record == null ? "null" : record.RecordType.ToString())}");
        if (!StoredTypeName.Matches(found.TypeName, expected.QualifiedTypeName))
            throw new SaveFileFormatException($"expected a {expected.TypeName}, found a {found.TypeName.FullName}");
        if (!found.MemberNames.SequenceEqual(expected.MemberNames, StringComparer.Ordinal))
            throw new SaveFileFormatException(
                $"{expected.TypeName} has the members [{string.Join(", ", found.MemberNames)}], expected [{string.Join(", ", expected.MemberNames)}]");
        return found;
    }

    private static T Member<T>(ClassRecord record, string member) where T : struct =>
        record.GetRawValue(member) is T value ? value : throw Bad(record, member, typeof(T).Name);

    /// <summary>What is wrong with a file that failed to decode, in plain words rather than the reader's own message.</summary>
    public static string Explain(Exception e) => e switch
    {
        SaveFileFormatException => e.Message,
        EndOfStreamException => "the file ends too early: it was cut short",
        _ => "the file is not a save file of this game, or its bytes are scrambled",
    };

    private static SaveFileFormatException Bad(ClassRecord record, string member, string expected) =>
        new($"member {member} of {record.TypeName.FullName} is not {expected}");
}

/// <summary>A save file that decodes as NRBF but is not one of the shapes the game writes.</summary>
internal sealed class SaveFileFormatException(string message) : Exception(message);

/// <summary>
/// Compares a type name read from a file with the name the game writes. Versions, cultures and key tokens are
/// ignored (a later build may carry another version); names and library names must agree, and the platform's
/// library may appear under any of its names.
/// </summary>
internal static class StoredTypeName
{
    private static readonly ConcurrentDictionary<string, TypeName> Parsed = new(StringComparer.Ordinal);

    public static bool Matches(TypeName found, string expected) =>
        Same(found, Parsed.GetOrAdd(expected, name => TypeName.Parse(name)));

    private static bool Same(TypeName a, TypeName b)
    {
        if (a.IsConstructedGenericType || b.IsConstructedGenericType)
        {
            if (!a.IsConstructedGenericType || !b.IsConstructedGenericType) return false;
            var argsA = a.GetGenericArguments();
            var argsB = b.GetGenericArguments();
            if (argsA.Length != argsB.Length || !Same(a.GetGenericTypeDefinition(), b.GetGenericTypeDefinition())) return false;
            for (int i = 0; i < argsA.Length; i++)
            {
                if (!Same(argsA[i], argsB[i])) return false;
            }
            return true;
        }
        if (a.IsArray || b.IsArray)
            return a.IsSZArray && b.IsSZArray && Same(a.GetElementType(), b.GetElementType());
        if (a.IsPointer || a.IsByRef || b.IsPointer || b.IsByRef) return false;
        return string.Equals(a.FullName, b.FullName, StringComparison.Ordinal)
            && string.Equals(Library(a), Library(b), StringComparison.Ordinal);
    }

    private static string Library(TypeName name) => name.AssemblyName?.Name switch
    {
        null or "mscorlib" or "System.Private.CoreLib" or "netstandard" => "mscorlib",
        var other => other,
    };
}
