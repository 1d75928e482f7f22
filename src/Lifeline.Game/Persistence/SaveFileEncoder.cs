namespace Lifeline.Game.Persistence;

/// <summary>
/// Turns the four saved records into save-file bytes. Lists are stored as the platform's generic list: a backing
/// array as long as the list's capacity (its unused slots null for records, 0 for numbers and enum values), the
/// element count and a modification counter. Enum values are objects with the single member <c>value__</c>.
/// </summary>
internal static class SaveFileEncoder
{
    public static byte[] Encode(List<LevelSaveInfo> levels) => EncodeKept(levels).ToArray();

    public static byte[] Encode(OtherSaveInfo other) => EncodeKept(other).ToArray();

    // The two files a win writes are encoded into the thread's kept buffer by static writers, so the frame of a
    // win allocates nothing for them; the bytes are good until the next encode.
    internal static ReadOnlySpan<byte> EncodeKept(List<LevelSaveInfo> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        return SaveGraphWriter.EncodeKept(static (graph, rootId, list) => WriteLevelList(graph, rootId, (List<LevelSaveInfo>)list!), levels);
    }

    internal static ReadOnlySpan<byte> EncodeKept(OtherSaveInfo other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return SaveGraphWriter.EncodeKept(static (graph, rootId, record) =>
        {
            var other = (OtherSaveInfo)record!;
            graph.BeginClass(rootId, SaveLayouts.OtherSaveInfo);
            graph.Boolean(other.ShowAds);
            graph.Int32(other.Money);
            graph.Int32(other.TipCount);
            graph.Int32(other.TreasureChestPercent);
            graph.Int32(other.ChestsAvailable);
            graph.Int32(other.ChestsAlreadyOpenedInUIChests);
            graph.DateTime(other.LastDailyReward);
        }, other);
    }

    internal static ReadOnlySpan<byte> EncodeKept(SkinSaveInfo skins) => Encode(skins);

    internal static ReadOnlySpan<byte> EncodeKept(RopeSkinSaveInfo ropeSkins) => Encode(ropeSkins);

    public static byte[] Encode(SkinSaveInfo skins)
    {
        ArgumentNullException.ThrowIfNull(skins);
        // A missing list is stored as an empty one, so the file always has the shape the reader accepts.
        List<Skins> bought = skins.SkinsBought ?? new List<Skins>();
        return SaveGraphWriter.Encode((graph, rootId) =>
        {
            graph.BeginClass(rootId, SaveLayouts.SkinSaveInfo);
            graph.Reference((g, listId) => WriteSkinList(g, listId, bought));
            WriteSkin(graph, skins.CurrentSkin);
        });
    }

    public static byte[] Encode(RopeSkinSaveInfo ropeSkins)
    {
        ArgumentNullException.ThrowIfNull(ropeSkins);
        List<int> bought = ropeSkins.AlreadBoughtIDs ?? new List<int>();
        return SaveGraphWriter.Encode((graph, rootId) =>
        {
            graph.BeginClass(rootId, SaveLayouts.RopeSkinSaveInfo);
            graph.Reference((g, listId) => WriteIntList(g, listId, bought));
            graph.Int32(ropeSkins.currentID);
        });
    }

    // Snapshot: the element writers run later, after the list record, and must see the same elements. Kept per
    // thread; one encode holds one level list.
    [ThreadStatic] private static List<LevelSaveInfo>? _levelSnapshot;

    private static void WriteLevelList(SaveGraphWriter graph, int listId, List<LevelSaveInfo> levels)
    {
        var elements = _levelSnapshot ??= new List<LevelSaveInfo>(256);
        elements.Clear();
        elements.AddRange(levels);
        if (elements.IndexOf(null!) >= 0) throw new ArgumentException("The level list holds a null record.", nameof(levels));
        WriteListHeader(graph, listId, SaveLayouts.ListOfLevelSaveInfo, elements.Count, static (g, arrayId, list) =>
        {
            var elements = (List<LevelSaveInfo>)list!;
            int capacity = SaveLayouts.ListCapacity(elements.Count);
            g.BeginClassArray(arrayId, capacity, SaveLayouts.LevelSaveInfo);
            foreach (var level in elements) g.Reference(static (gg, id, record) => WriteLevel(gg, id, (LevelSaveInfo)record!), level);
            g.Nulls(capacity - elements.Count);
        }, elements);
    }

    private static void WriteLevel(SaveGraphWriter graph, int id, LevelSaveInfo level)
    {
        graph.BeginClass(id, SaveLayouts.LevelSaveInfo);
        graph.Int32(level.Number);
        graph.Char(level.Prefix);
        graph.Boolean(level.AlreadBoughtTip);
        graph.Boolean(level.Finished);
        graph.Null(); // Reserved1 is always written as null.
    }

    private static void WriteSkinList(SaveGraphWriter graph, int listId, List<Skins> skins)
    {
        Skins[] elements = skins.ToArray();
        int capacity = SaveLayouts.ListCapacity(elements.Length);
        WriteListHeader(graph, listId, SaveLayouts.ListOfSkins, elements.Length, (g, arrayId) =>
        {
            g.BeginClassArray(arrayId, capacity, SaveLayouts.Skins);
            foreach (var skin in elements) WriteSkin(g, skin);
            for (int i = elements.Length; i < capacity; i++) WriteSkin(g, Skins.Default);
        });
    }

    private static void WriteSkin(SaveGraphWriter graph, Skins skin) =>
        graph.Inline(SaveLayouts.Skins, g => g.Int32((int)skin));

    private static void WriteIntList(SaveGraphWriter graph, int listId, List<int> values)
    {
        int[] items = new int[SaveLayouts.ListCapacity(values.Count)];
        values.CopyTo(items);
        WriteListHeader(graph, listId, SaveLayouts.ListOfInt32, values.Count, (g, arrayId) => g.Int32Array(arrayId, items));
    }

    /// <summary>The list object itself: a reference to its backing array, the count, and the modification counter
    /// (written as the count, what a list filled one element at a time holds).</summary>
    private static void WriteListHeader(SaveGraphWriter graph, int listId, ClassLayout layout, int count, Action<SaveGraphWriter, int> writeItems) =>
        WriteListHeader(graph, listId, layout, count, static (g, id, write) => ((Action<SaveGraphWriter, int>)write!)(g, id), writeItems);

    private static void WriteListHeader(SaveGraphWriter graph, int listId, ClassLayout layout, int count, Action<SaveGraphWriter, int, object?> writeItems, object? state)
    {
        graph.BeginClass(listId, layout);
        graph.Reference(writeItems, state);
        graph.Int32(count);
        graph.Int32(count);
    }
}
