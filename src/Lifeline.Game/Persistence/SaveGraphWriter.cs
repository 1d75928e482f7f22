namespace Lifeline.Game.Persistence;

/// <summary>
/// Lays out one object graph in the order the save files use: stream header, the root object, then every object
/// it refers to, breadth first, each written once its referrer is complete; then the message end.
/// Object ids count up from the root's 1 and libraries take their ids from the same count. The first object of a
/// class carries the full class description; later ones point back to it. The game's library record is written
/// just before the first record that names it.
/// </summary>
internal sealed class SaveGraphWriter
{
    private readonly NrbfRecordWriter _records;
    private readonly Queue<(int Id, Action<SaveGraphWriter, int, object?> Write, object? State)> _pending = new();
    private readonly Dictionary<ClassLayout, int> _describedBy = new(ReferenceEqualityComparer.Instance);
    private int _lastId;
    private int _gameLibraryId;

    private readonly MemoryStream _buffer = new(4096);

    private SaveGraphWriter() => _records = new NrbfRecordWriter(_buffer);

    // A win saves on the frame it is given: the writer, its buffer and its tables are kept for the next save
    // (one per thread, as the level checks play games side by side).
    [ThreadStatic] private static SaveGraphWriter? _kept;

    /// <summary>Encodes the graph whose root <paramref name="writeRoot"/> writes (given the root's id).</summary>
    public static byte[] Encode(Action<SaveGraphWriter, int> writeRoot) =>
        EncodeKept(static (graph, id, write) => ((Action<SaveGraphWriter, int>)write!)(graph, id), writeRoot).ToArray();

    /// <summary>
    /// Encodes the graph whose root <paramref name="writeRoot"/> writes from <paramref name="root"/>, into this
    /// thread's kept buffer: the bytes are good until the next encode on the thread. With a static writer nothing
    /// is allocated.
    /// </summary>
    public static ReadOnlySpan<byte> EncodeKept(Action<SaveGraphWriter, int, object?> writeRoot, object? root)
    {
        var graph = _kept ?? new SaveGraphWriter();
        _kept = null; // in use; a save that fails half-way leaves its writer behind
        graph._buffer.SetLength(0);
        graph._pending.Clear();
        graph._describedBy.Clear();
        graph._lastId = 0;
        graph._gameLibraryId = 0;
        int rootId = graph.NewId();
        graph._records.StreamHeader(rootId);
        writeRoot(graph, rootId, root);
        while (graph._pending.TryDequeue(out var next)) next.Write(graph, next.Id, next.State);
        graph._records.MessageEnd();
        graph._records.Flush();
        _kept = graph;
        return graph._buffer.GetBuffer().AsSpan(0, (int)graph._buffer.Length);
    }

    public int NewId() => ++_lastId;

    /// <summary>Starts the record of object <paramref name="id"/>; its member values follow in layout order.</summary>
    public void BeginClass(int id, ClassLayout layout)
    {
        if (_describedBy.TryGetValue(layout, out int metadataId))
        {
            _records.ClassWithId(id, metadataId);
            return;
        }
        int libraryId = layout.NeedsGameLibrary ? GameLibraryId() : 0;
        _describedBy.Add(layout, id);
        if (layout.IsSystemClass) _records.SystemClassWithMembersAndTypes(id, layout, libraryId);
        else _records.ClassWithMembersAndTypes(id, layout, libraryId);
    }

    /// <summary>Starts an array of game-class objects; exactly <paramref name="length"/> element values follow.</summary>
    public void BeginClassArray(int id, int length, ClassLayout element) =>
        _records.BinaryArrayOfClass(id, length, element.TypeName, GameLibraryId());

    public void Int32Array(int id, ReadOnlySpan<int> values) => _records.ArraySinglePrimitiveInt32(id, values);

    /// <summary>A member value that refers to another object; that object is written after the current one.</summary>
    public void Reference(Action<SaveGraphWriter, int> writeObject) =>
        Reference(static (graph, id, write) => ((Action<SaveGraphWriter, int>)write!)(graph, id), writeObject);

    /// <summary>As <see cref="Reference(Action{SaveGraphWriter, int})"/>, the object written later from <paramref name="state"/>.</summary>
    public void Reference(Action<SaveGraphWriter, int, object?> writeObject, object? state)
    {
        int id = NewId();
        _records.MemberReference(id);
        _pending.Enqueue((id, writeObject, state));
    }

    /// <summary>A value-type object (an enum value) written in place, where the member or element stands.</summary>
    public void Inline(ClassLayout layout, Action<SaveGraphWriter> writeMembers)
    {
        BeginClass(NewId(), layout);
        writeMembers(this);
    }

    public void Int32(int value) => _records.Int32(value);
    public void Boolean(bool value) => _records.Boolean(value);
    public void Char(char value) => _records.Char(value);
    public void DateTime(DateTime value) => _records.DateTime(value);
    public void Null() => _records.Nulls(1);
    public void Nulls(int count) => _records.Nulls(count);

    private int GameLibraryId()
    {
        if (_gameLibraryId == 0)
        {
            _gameLibraryId = NewId();
            _records.BinaryLibrary(_gameLibraryId, SaveLayouts.GameLibrary);
        }
        return _gameLibraryId;
    }
}
