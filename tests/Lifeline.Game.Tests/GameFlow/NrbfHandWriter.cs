using System.Text;

namespace Lifeline.Game.Tests.GameFlow;

/// <summary>
/// Writes save files record by record, the way another writer of the object-graph format lays them out
/// (its own choice of ids and record order), so the game's reader is checked against the format, not against
/// the game's own writer.
/// </summary>
internal sealed class NrbfHandWriter
{
    public const string GameLibrary = "Lifeline.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string Ns = "Lifeline.Game.Persistence.";

    private readonly MemoryStream _buffer = new();
    private readonly BinaryWriter _w;

    public NrbfHandWriter() => _w = new BinaryWriter(_buffer, Encoding.UTF8);

    public byte[] ToArray() { _w.Flush(); return _buffer.ToArray(); }

    public void Header(int rootId) { _w.Write((byte)0); _w.Write(rootId); _w.Write(-1); _w.Write(1); _w.Write(0); }
    public void End() => _w.Write((byte)11);
    public void Library(int id, string name) { _w.Write((byte)12); _w.Write(id); _w.Write(name); }
    public void Int32(int v) => _w.Write(v);
    public void Bool(bool v) => _w.Write(v);
    public void Char(char c) => _w.Write(Encoding.UTF8.GetBytes(new[] { c }));
    public void DateTime(System.DateTime d) => _w.Write(d.Ticks | ((long)d.Kind << 62));
    public void Null() => _w.Write((byte)10);
    public void Reference(int id) { _w.Write((byte)9); _w.Write(id); }

    // Primitive type codes of the format.
    public const byte TypeBoolean = 1, TypeChar = 3, TypeDateTime = 13, TypeInt32 = 8;

    /// <summary>A class record with member names and types: members are (name, binary type, extra info).</summary>
    public void Class(int id, string name, int? libraryId, params (string Name, byte Kind, object? Info)[] members)
    {
        _w.Write(libraryId.HasValue ? (byte)5 : (byte)4);
        _w.Write(id);
        _w.Write(name);
        _w.Write(members.Length);
        foreach (var m in members) _w.Write(m.Name);
        foreach (var m in members) _w.Write(m.Kind);
        foreach (var m in members)
        {
            switch (m.Info)
            {
                case byte primitive: _w.Write(primitive); break;
                case (string className, int lib): _w.Write(className); _w.Write(lib); break;
                case string systemClass: _w.Write(systemClass); break;
            }
        }
        if (libraryId.HasValue) _w.Write(libraryId.Value);
    }

    public void ClassWithId(int id, int metadataId) { _w.Write((byte)1); _w.Write(id); _w.Write(metadataId); }

    /// <summary>A single-dimension array of class objects.</summary>
    public void ClassArray(int id, int length, string elementClass, int libraryId)
    {
        _w.Write((byte)7); _w.Write(id); _w.Write((byte)0); _w.Write(1); _w.Write(length);
        _w.Write((byte)4); _w.Write(elementClass); _w.Write(libraryId);
    }

    // Binary type codes of members.
    public const byte KindPrimitive = 0, KindString = 1, KindSystemClass = 3, KindClass = 4;

    public static (string, byte, object?) Primitive(string name, byte code) => (name, KindPrimitive, code);
    public static (string, byte, object?) StringMember(string name) => (name, KindString, null);
    public static (string, byte, object?) GameClass(string name, string className, int lib) => (name, KindClass, (className, lib));
}
