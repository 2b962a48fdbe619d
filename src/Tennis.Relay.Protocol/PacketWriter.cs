/*
 * Appends fields to one array that is kept across Reset, so a single writer can build message
 * after message. Each write reserves its bytes through Grow and then fills them. Span is a view of
 * the live buffer: a later write may replace the array or, after Reset, overwrite it, so use or
 * copy the span first.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tennis.Relay.Protocol;

/// <summary>Builds one relay message in a reusable, growing buffer (little-endian, strings as a varint byte count and UTF-8).</summary>
public sealed class PacketWriter
{
    byte[] _data;
    int _length;

    public PacketWriter(int capacity = 256) { _data = new byte[Math.Max(16, capacity)]; }

    public int Length => _length;
    public ReadOnlySpan<byte> Span => _data.AsSpan(0, _length);
    public byte[] ToArray() => Span.ToArray();

    public PacketWriter Reset() { _length = 0; return this; }

    /// <summary>
    /// The length moves on before the caller fills the span, so callers must fill all of it; after
    /// Reset the buffer still holds bytes of the previous message.
    /// </summary>
    Span<byte> Grow(int count)
    {
        // At least doubles, or jumps to the exact need if that is larger: 16 bytes holding 10
        // become 32 for 8 more, but 110 for 100 more. The span is taken afterwards because Resize
        // replaces the array.
        if (_length + count > _data.Length)
            Array.Resize(ref _data, Math.Max(_data.Length * 2, _length + count));
        var span = _data.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void WriteByte(byte value) => Grow(1)[0] = value;
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);
    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), value);
    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);
    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), value);
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), value);

    public void WriteVarUInt(uint value)
    {
        while (value >= 0x80)
        {
            // The cast keeps the low eight bits: 300 is sent as AC, then 300 >> 7 = 2 as 02.
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    public void WriteString(string? value)
    {
        value ??= "";
        // The prefix counts bytes, not characters: "é" has length 1 but count 2. Null was replaced
        // above, so it arrives as an empty string.
        int count = Encoding.UTF8.GetByteCount(value);
        WriteVarUInt((uint)count);
        Encoding.UTF8.GetBytes(value, Grow(count));
    }

    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        WriteVarUInt((uint)value.Length);
        value.CopyTo(Grow(value.Length));
    }

    public void WriteRaw(ReadOnlySpan<byte> value) => value.CopyTo(Grow(value.Length));

    /// <summary>A property map: count, then key and tagged value per entry. An absent map is written as count 0 with a flag.</summary>
    public void WriteProperties(IReadOnlyDictionary<string, object?>? properties)
    {
        WriteBool(properties != null);
        if (properties == null) return;
        WriteVarUInt((uint)properties.Count);
        foreach (var pair in properties)
        {
            WriteString(pair.Key);
            PropertyCodec.WriteValue(this, pair.Value);
        }
    }
}
