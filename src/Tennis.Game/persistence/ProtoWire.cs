using System.Text;

namespace Tennis.Game.Persistence;

/// <summary>Save data that does not follow the record encoding.</summary>
public sealed class ProtoFormatException : Exception
{
    /// <summary>
    /// StoreFiles.Decodes catches only this type, so a new check on the data must throw it too.
    /// </summary>
    public ProtoFormatException(string message) : base(message) { }
}

/// <summary>Protocol Buffers wire types used by the save records.</summary>
internal static class WireType
{
    /// <summary>
    /// These occupy the low three bits of a key, so the values are fixed by the format.
    /// </summary>
    public const int Varint = 0;
    public const int Fixed64 = 1;
    public const int LengthDelimited = 2;
    public const int StartGroup = 3;
    public const int EndGroup = 4;
    public const int Fixed32 = 5;
}

/// <summary>Appends wire-format values to a growing byte buffer.</summary>
internal sealed class ProtoWriter
{
    /// <summary>
    /// Strict, so text with an unpaired surrogate throws instead of being silently altered.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private byte[] _buffer;
    private int _length;

    public ProtoWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;
    /// <summary>
    /// A view of the live buffer: use it before the next write or Clear, since growth swaps the
    /// array.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public void Clear() => _length = 0;

    /// <summary>
    /// Field 9 as a varint gives 9 &lt;&lt; 3 | 0 = 72; field 1 as a string gives 1 &lt;&lt; 3 | 2
    /// = 10.
    /// </summary>
    public void WriteKey(int fieldNumber, int wireType) => WriteVarint(((ulong)(uint)fieldNumber << 3) | (uint)wireType);

    public void WriteVarint(ulong value)
    {
        // Ten bytes hold any 64-bit value at seven bits each.
        Ensure(10);
        // Low bits go first, and the high bit says more follow: 300 becomes AC 02.
        while (value >= 0x80)
        {
            _buffer[_length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _buffer[_length++] = (byte)value;
    }

    /// <summary>int32 as the standard sign-extended varint: negative values take ten bytes.</summary>
    public void WriteInt32(int value) => WriteVarint((ulong)(long)value);

    public void WriteInt64(long value) => WriteVarint((ulong)value);

    public void WriteString(string value)
    {
        // The prefix counts bytes, not characters: "é" is one character but two bytes.
        int count = Utf8.GetByteCount(value);
        WriteVarint((uint)count);
        // The prefix may have used the remaining room, so space for the text is reserved
        // separately.
        Ensure(count);
        _length += Utf8.GetBytes(value, 0, value.Length, _buffer, _length);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((uint)bytes.Length);
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

    private void Ensure(int extra)
    {
        if (_length + extra <= _buffer.Length) return;
        // Doubling keeps copying rare; the second term covers one value larger than that.
        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + extra));
    }
}

/// <summary>Reads wire-format values from one message: the root or an embedded record, which ends at its length.</summary>
internal sealed class ProtoReader
{
    private const int MaxGroupDepth = 64;
    private readonly byte[] _data;
    private int _position;
    private readonly int _end;

    public ProtoReader(byte[] data, int start, int end)
    {
        _data = data;
        _position = start;
        _end = end;
    }

    public bool AtEnd => _position >= _end;

    // What is read and what is refused follows the reference implementation (protoc, libprotobuf): a key is a
    // 32-bit varint of at most five bytes, a value a varint of at most ten bytes whose bits past 64 are dropped, a
    // length at most five bytes and below 2^31. Anything else the reference reads is read the same way here.

    /// <summary>The next field key as (field number, wire type).</summary>
    public (int fieldNumber, int wireType) ReadKey()
    {
        uint key = 0;
        for (int i = 0; ; i++)
        {
            if (i == 5) throw new ProtoFormatException("field key longer than five bytes");
            if (_position >= _end) throw new ProtoFormatException("truncated field key");
            byte b = _data[_position++];
            key |= (uint)(b & 0x7F) << (7 * i);
            if (b < 0x80) break;
        }
        uint number = key >> 3;
        if (number == 0) throw new ProtoFormatException("invalid field number 0");
        return ((int)number, (int)(key & 7));
    }

    public ulong ReadVarint()
    {
        ulong result = 0;
        for (int i = 0; i < 10; i++)
        {
            if (_position >= _end) throw new ProtoFormatException("truncated varint");
            byte b = _data[_position++];
            result |= (ulong)(b & 0x7F) << (7 * i); // the tenth byte's bits past the 64th fall away
            if (b < 0x80) return result;
        }
        throw new ProtoFormatException("varint longer than ten bytes");
    }

    /// <summary>Any value but 0 is true, as the reference reads it.</summary>
    public bool ReadBool() => ReadVarint() != 0;

    /// <summary>
    /// Text as UTF-8. The reference reads a proto2 text that is not valid UTF-8 too (and only logs it); its bad
    /// bytes become U+FFFD here, since the record holds text.
    /// </summary>
    public string ReadString()
    {
        var (start, length) = ReadLengthDelimited();
        return LenientUtf8.GetString(_data, start, length);
    }

    private static readonly UTF8Encoding LenientUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public byte[] ReadBytes()
    {
        var (start, length) = ReadLengthDelimited();
        return _data.AsSpan(start, length).ToArray();
    }

    /// <summary>A reader over the next length-delimited field's content.</summary>
    public ProtoReader ReadEmbedded()
    {
        var (start, length) = ReadLengthDelimited();
        // Shares the array without copying. The parent has already moved past the content, however
        // much the new reader consumes.
        return new ProtoReader(_data, start, start + length);
    }

    private void Skip(int wireType, int fieldNumber, int depth)
    {
        switch (wireType)
        {
            case WireType.Varint: ReadVarint(); break;
            case WireType.Fixed64: Advance(8); break;
            case WireType.Fixed32: Advance(4); break;
            case WireType.LengthDelimited: ReadLengthDelimited(); break;
            case WireType.StartGroup: SkipGroup(fieldNumber, depth); break;
            // Reached by an end marker with no open group, and by the undefined types 6 and 7.
            default: throw new ProtoFormatException("unexpected wire type " + wireType);
        }
    }

    public void SkipField(int fieldNumber, int wireType) => Skip(wireType, fieldNumber, 0);

    /// <summary>Walks a whole message without knowing its fields; throws when it is not well formed.</summary>
    public static void CheckWellFormed(byte[] data)
    {
        // Checks structure only: length-delimited content is stepped over, not opened. An empty
        // array passes.
        var reader = new ProtoReader(data, 0, data.Length);
        while (!reader.AtEnd)
        {
            var (number, wireType) = reader.ReadKey();
            reader.SkipField(number, wireType);
        }
    }

    private void SkipGroup(int fieldNumber, int depth)
    {
        // Depth starts at 0, so 64 nested groups pass and the 65th throws.
        if (depth >= MaxGroupDepth) throw new ProtoFormatException("groups nested too deeply");
        while (true)
        {
            if (AtEnd) throw new ProtoFormatException("unterminated group");
            var (number, wire) = ReadKey();
            if (wire == WireType.EndGroup)
            {
                // A group must be closed by the field number that opened it.
                if (number != fieldNumber) throw new ProtoFormatException("mismatched group end");
                return;
            }
            Skip(wire, number, depth + 1);
        }
    }

    private (int start, int length) ReadLengthDelimited()
    {
        uint length = 0;
        for (int i = 0; ; i++)
        {
            if (_position >= _end) throw new ProtoFormatException("truncated length");
            byte b = _data[_position++];
            if (i == 4 && b >= 8) throw new ProtoFormatException("length of 2 GB or more");
            length |= (uint)(b & 0x7F) << (7 * i);
            if (b < 0x80) break;
        }
        if (length > (uint)(_end - _position)) throw new ProtoFormatException("length beyond the end of the message");
        int start = _position;
        _position += (int)length;
        return (start, (int)length);
    }

    private void Advance(int count)
    {
        // Subtracting, rather than adding count to the position, avoids overflow.
        if (_end - _position < count) throw new ProtoFormatException("truncated fixed-size value");
        _position += count;
    }
}
