/*
 * Decodes little-endian fields from a slice of an array, moving a position forward through Take,
 * which turns a short message into MalformedPacketException. The reader is a mutable struct, so
 * helpers must receive it by ref: a copy would advance alone and leave the caller at the old
 * position. A caller that must refuse leftover bytes ends with ExpectEnd.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tennis.Relay.Protocol;

/// <summary>Raised when a received message is shorter than its fields or breaks a bound; the message is dropped.</summary>
public sealed class MalformedPacketException(string message) : Exception(message);

/// <summary>Reads one relay message. Every read checks the remaining length first; nothing reads past the end.</summary>
public struct PacketReader
{
    readonly byte[] _data;
    readonly int _end;
    int _position;

    public PacketReader(byte[] data, int offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > data.Length) throw new ArgumentOutOfRangeException(nameof(count));
        _data = data;
        _position = offset;
        _end = offset + count;
    }

    public PacketReader(byte[] data) : this(data, 0, data.Length) { }

    public readonly int Remaining => _end - _position;
    public readonly bool AtEnd => _position == _end;

    ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with the bytes left, rather than adding count to the position, cannot overflow
        // for a huge count.
        if (count < 0 || count > _end - _position) throw new MalformedPacketException("message ends inside a field");
        var span = new ReadOnlySpan<byte>(_data, _position, count);
        _position += count;
        return span;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) throw new MalformedPacketException("bad boolean");
        return b == 1;
    }

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>
    /// Seven bits per byte, lowest group first, with the high bit set while more follow: AC 02
    /// gives 44 + (2 &lt;&lt; 7) = 300.
    /// </summary>
    public uint ReadVarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            // Four bytes have filled 28 bits, so the fifth may add only four more. The test also
            // refuses a set high bit, which would announce a sixth byte.
            if (shift == 28 && b > 0x0F) throw new MalformedPacketException("varint too long");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        // Not reached, as the fifth byte either throws or returns above; the language needs an
        // ending here.
        throw new MalformedPacketException("varint too long");
    }

    int ReadCount(int max)
    {
        uint count = ReadVarUInt();
        // Compared as unsigned before the cast, so a count above int.MaxValue cannot turn negative
        // and slip under the bound.
        if (count > (uint)max) throw new MalformedPacketException($"count {count} over the bound {max}");
        return (int)count;
    }

    /// <summary>A string of at most <paramref name="maxBytes"/> UTF-8 bytes; invalid UTF-8 is refused.</summary>
    public string ReadString(int maxBytes)
    {
        var bytes = Take(ReadCount(maxBytes));
        try { return StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new MalformedPacketException("text is not UTF-8"); }
    }

    public byte[] ReadBytes(int maxBytes) => Take(ReadCount(maxBytes)).ToArray();

    /// <summary>
    /// The result is a view into the message's array, valid only while that buffer keeps its
    /// content; ReadBytes returns a copy.
    /// </summary>
    public ReadOnlySpan<byte> ReadBytesSpan(int maxBytes) => Take(ReadCount(maxBytes));

    /// <summary>The next <paramref name="count"/> bytes, with no count prefix of their own.</summary>
    public ReadOnlySpan<byte> ReadRaw(int count) => Take(count);

    public Dictionary<string, object?>? ReadProperties()
    {
        if (!ReadBool()) return null;
        int count = ReadCount(Wire.MaxPropertyCount);
        var map = new Dictionary<string, object?>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = ReadString(Wire.MaxPropertyKeyLength);
            // The indexer lets a repeated key overwrite the earlier value, where Add would throw.
            map[key] = PropertyCodec.ReadValue(ref this);
        }
        return map;
    }

    public void ExpectEnd()
    {
        if (_position != _end) throw new MalformedPacketException("bytes left after the message");
    }

    /// <summary>
    /// The second argument makes invalid bytes throw instead of becoming replacement characters;
    /// ReadString depends on that.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(false, true);
}
