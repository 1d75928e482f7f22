using System.Collections.Concurrent;
using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Lifeline.Game.Persistence;

/// <summary>
/// Reads save files with the platform's safe NRBF reader, which never creates a type named by the file; the
/// records are then checked against the exact shapes the game writes and copied into fresh game objects.
/// Anything else (another root type, missing, extra or reordered members, a member of another type, a list whose
/// count does not fit its array) fails with <see cref="SaveFileFormatException"/>.
/// </summary>
internal static class SaveFileDecoder
{
    /// <summary>Far beyond any real list (the game has a few hundred levels); stops a tiny file from asking for a huge array.</summary>
    internal const int MaxListLength = 1 << 16;

    public static List<LevelSaveInfo> DecodeLevelList(Stream stream)
    {
        ClassRecord list = DecodeRoot(stream, SaveLayouts.ListOfLevelSaveInfo);
        return ReadList(list, SaveLayouts.LevelSaveInfo, element => ReadLevel(AsClass(element, SaveLayouts.LevelSaveInfo)));
    }

    public static OtherSaveInfo DecodeOther(Stream stream)
    {
        ClassRecord root = DecodeRoot(stream, SaveLayouts.OtherSaveInfo);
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
        ClassRecord root = DecodeRoot(stream, SaveLayouts.SkinSaveInfo);
        ClassRecord list = MemberClass(root, nameof(SkinSaveInfo.SkinsBought), SaveLayouts.ListOfSkins);
        return new SkinSaveInfo
        {
            SkinsBought = ReadList(list, SaveLayouts.Skins, ReadSkin),
            CurrentSkin = ReadSkin(root.GetSerializationRecord(nameof(SkinSaveInfo.CurrentSkin))),
        };
    }

    public static RopeSkinSaveInfo DecodeRopeSkins(Stream stream)
    {
        ClassRecord root = DecodeRoot(stream, SaveLayouts.RopeSkinSaveInfo);
        ClassRecord list = MemberClass(root, nameof(RopeSkinSaveInfo.AlreadBoughtIDs), SaveLayouts.ListOfInt32);
        if (list.GetSerializationRecord(SaveLayouts.ListItems) is not SZArrayRecord<int> items)
            throw Bad(list, SaveLayouts.ListItems, "an array of 32-bit integers");
        int size = ListSize(list, items.Length);
        return new RopeSkinSaveInfo
        {
            AlreadBoughtIDs = items.GetArray().Take(size).ToList(),
            currentID = Member<int>(root, nameof(RopeSkinSaveInfo.currentID)),
        };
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

    private static ClassRecord DecodeRoot(Stream stream, ClassLayout expected)
    {
        ClassRecord root = NrbfDecoder.DecodeClassRecord(stream, options: null, leaveOpen: true);
        return AsClass(root, expected);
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
