using System.Text;

namespace Lifeline.Game.Persistence;

/// <summary>Member and array element kinds of the object-graph format (its BinaryTypeEnumeration).</summary>
internal enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>The primitive kinds the save files use (the format's PrimitiveTypeEnumeration values).</summary>
internal enum NrbfPrimitive : byte
{
    None = 0,
    Boolean = 1,
    Char = 3,
    Int32 = 8,
    DateTime = 13,
}

/// <summary>
/// Writes the records of the MS-NRBF object-graph format, byte for byte, and nothing else: which record comes when,
/// and with which ids, is decided by <see cref="SaveGraphWriter"/>. Integers are little-endian; strings are
/// length-prefixed UTF-8.
/// </summary>
internal sealed class NrbfRecordWriter
{
    private enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5,
        BinaryArray = 7,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14,
        ArraySinglePrimitive = 15,
    }

    private const byte SingleDimensionArray = 0;
    private const int DateTimeKindShift = 62;

    private readonly BinaryWriter _out;

    public NrbfRecordWriter(Stream stream)
    {
        // A throwing encoding: a string or char that UTF-8 cannot represent fails the save instead of being mangled.
        var strictUtf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
        _out = new BinaryWriter(stream, strictUtf8, leaveOpen: true);
    }

    public void Flush() => _out.Flush();

    public void StreamHeader(int rootId)
    {
        Record(RecordType.SerializedStreamHeader);
        _out.Write(rootId);
        _out.Write(-1); // header id
        _out.Write(1);  // major version
        _out.Write(0);  // minor version
    }

    public void BinaryLibrary(int libraryId, string libraryName)
    {
        Record(RecordType.BinaryLibrary);
        _out.Write(libraryId);
        _out.Write(libraryName);
    }

    public void ClassWithMembersAndTypes(int objectId, ClassLayout layout, int libraryId)
    {
        Record(RecordType.ClassWithMembersAndTypes);
        ClassInfo(objectId, layout);
        MemberTypeInfo(layout, libraryId);
        _out.Write(libraryId);
    }

    /// <summary>A class of the platform's system library: no library id of its own, though its members may name one.</summary>
    public void SystemClassWithMembersAndTypes(int objectId, ClassLayout layout, int libraryId)
    {
        Record(RecordType.SystemClassWithMembersAndTypes);
        ClassInfo(objectId, layout);
        MemberTypeInfo(layout, libraryId);
    }

    /// <summary>A further object of a class already described by the object <paramref name="metadataId"/>.</summary>
    public void ClassWithId(int objectId, int metadataId)
    {
        Record(RecordType.ClassWithId);
        _out.Write(objectId);
        _out.Write(metadataId);
    }

    /// <summary>A single-dimension array whose elements are objects of the class <paramref name="elementClassName"/>.</summary>
    public void BinaryArrayOfClass(int objectId, int length, string elementClassName, int libraryId)
    {
        Record(RecordType.BinaryArray);
        _out.Write(objectId);
        _out.Write(SingleDimensionArray);
        _out.Write(1); // rank
        _out.Write(length);
        _out.Write((byte)NrbfBinaryType.Class);
        _out.Write(elementClassName);
        _out.Write(libraryId);
    }

    public void ArraySinglePrimitiveInt32(int objectId, ReadOnlySpan<int> values)
    {
        Record(RecordType.ArraySinglePrimitive);
        _out.Write(objectId);
        _out.Write(values.Length);
        _out.Write((byte)NrbfPrimitive.Int32);
        foreach (int value in values) _out.Write(value);
    }

    public void MemberReference(int idRef)
    {
        Record(RecordType.MemberReference);
        _out.Write(idRef);
    }

    /// <summary>Null records for <paramref name="count"/> consecutive absent values, in the shortest form.</summary>
    public void Nulls(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        switch (count)
        {
            case 0:
                return;
            case 1:
                Record(RecordType.ObjectNull);
                return;
            case < 256:
                Record(RecordType.ObjectNullMultiple256);
                _out.Write((byte)count);
                return;
            default:
                Record(RecordType.ObjectNullMultiple);
                _out.Write(count);
                return;
        }
    }

    public void MessageEnd() => Record(RecordType.MessageEnd);

    // Member values, written in place inside the record of their object.

    public void Int32(int value) => _out.Write(value);

    public void Boolean(bool value) => _out.Write(value);

    /// <summary>The UTF-8 encoding of the character: character 0 is the single byte 0.</summary>
    public void Char(char value)
    {
        if (char.IsSurrogate(value)) throw new ArgumentException($"A lone surrogate (U+{(int)value:X4}) cannot be stored as a character.", nameof(value));
        _out.Write(value);
    }

    /// <summary>Ticks in the low 62 bits, the kind (0 unspecified, 1 universal, 2 local) in the top two.</summary>
    public void DateTime(DateTime value)
    {
        ulong kind = value.Kind switch
        {
            DateTimeKind.Utc => 1UL,
            DateTimeKind.Local => 2UL,
            _ => 0UL,
        };
        _out.Write((long)((ulong)value.Ticks | (kind << DateTimeKindShift)));
    }

    private void Record(RecordType type) => _out.Write((byte)type);

    private void ClassInfo(int objectId, ClassLayout layout)
    {
        _out.Write(objectId);
        _out.Write(layout.TypeName);
        _out.Write(layout.Members.Count);
        foreach (var member in layout.Members) _out.Write(member.Name);
    }

    private void MemberTypeInfo(ClassLayout layout, int libraryId)
    {
        foreach (var member in layout.Members) _out.Write((byte)member.Type);
        foreach (var member in layout.Members)
        {
            switch (member.Type)
            {
                case NrbfBinaryType.Primitive:
                case NrbfBinaryType.PrimitiveArray:
                    _out.Write((byte)member.Primitive);
                    break;
                case NrbfBinaryType.SystemClass:
                    _out.Write(member.ClassName!);
                    break;
                case NrbfBinaryType.Class:
                    _out.Write(member.ClassName!);
                    _out.Write(libraryId);
                    break;
            }
        }
    }
}
