using System.Text;

namespace Lifeline.Game.Tests.Persistence;

/// <summary>
/// Hand assembly of object-graph bytes, record by record, the way another writer of the format would lay them out.
/// Deliberately dumb: the test spells out every record type byte and every field.
/// </summary>
internal sealed class RawNrbf
{
    public const string GameLibrary = "Lifeline.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string Ns = "Lifeline.Game.Persistence.";

    private readonly List<byte> _bytes = new();

    public RawNrbf Bytes(params byte[] values)
    {
        _bytes.AddRange(values);
        return this;
    }

    public RawNrbf Int(int value) => Bytes(BitConverter.GetBytes(value));

    public RawNrbf Long(long value) => Bytes(BitConverter.GetBytes(value));

    /// <summary>A length-prefixed UTF-8 string (7 bits of length per byte).</summary>
    public RawNrbf Str(string value)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(value);
        uint length = (uint)utf8.Length;
        while (length >= 0x80)
        {
            _bytes.Add((byte)(length | 0x80));
            length >>= 7;
        }
        _bytes.Add((byte)length);
        return Bytes(utf8);
    }

    public RawNrbf Header() => Bytes(0x00).Int(1).Int(-1).Int(1).Int(0);

    public RawNrbf Library(int id, string name = GameLibrary) => Bytes(0x0C).Int(id).Str(name);

    public RawNrbf End() => Bytes(0x0B);

    public byte[] ToArray() => _bytes.ToArray();
}
