/*
 * Encodes property values by their runtime type and compares them across numeric types. WriteValue
 * and ReadValue are mirror images, so a byte or short returns as the type it was sent as. A new
 * type needs a tag, an arm in both switches and an entry in IsSupported. SqlFilter shares
 * TryInteger and TryNumber, so a change to them also alters which rooms a filter matches.
 */
namespace Tennis.Relay.Protocol;

/// <summary>
/// Property values the relay carries: null, bool, int, long, float, double, string and byte arrays.
/// Each is written as a one-byte tag and its value.
/// </summary>
public static class PropertyCodec
{
    /// <summary>
    /// These numbers are the wire format; changing one makes the two ends read each other's values
    /// as the wrong type.
    /// </summary>
    const byte TagNull = 0, TagBool = 1, TagInt = 2, TagLong = 3, TagFloat = 4, TagDouble = 5, TagString = 6, TagBytes = 7,
        TagByte = 8, TagShort = 9;

    public static bool IsSupported(object? value) =>
        value is null or bool or int or long or float or double or string or byte[] or byte or short;

    public static void WriteValue(PacketWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteByte(TagNull); break;
            case bool b: w.WriteByte(TagBool); w.WriteBool(b); break;
            case int i: w.WriteByte(TagInt); w.WriteInt32(i); break;
            case long l: w.WriteByte(TagLong); w.WriteInt64(l); break;
            case float f: w.WriteByte(TagFloat); w.WriteFloat(f); break;
            case double d: w.WriteByte(TagDouble); w.WriteDouble(d); break;
            case string s: w.WriteByte(TagString); w.WriteString(s); break;
            case byte[] bytes: w.WriteByte(TagBytes); w.WriteBytes(bytes); break;
            case byte b8: w.WriteByte(TagByte); w.WriteByte(b8); break;
            case short s16: w.WriteByte(TagShort); w.WriteInt16(s16); break;
            // By the time this throws, WriteProperties has already put the flag, count and key in
            // the buffer, so the message is unusable. Testing with IsSupported beforehand avoids
            // that.
            default: throw new ArgumentException($"a property value of type {value.GetType().Name} cannot be sent");
        }
    }

    public static object? ReadValue(ref PacketReader r)
    {
        byte tag = r.ReadByte();
        return tag switch
        {
            TagNull => null,
            TagBool => r.ReadBool(),
            TagInt => r.ReadInt32(),
            TagLong => r.ReadInt64(),
            TagFloat => r.ReadFloat(),
            TagDouble => r.ReadDouble(),
            TagString => r.ReadString(Wire.MaxTextLength),
            TagBytes => r.ReadBytes(Wire.MaxTextLength),
            TagByte => r.ReadByte(),
            TagShort => r.ReadInt16(),
            _ => throw new MalformedPacketException($"unknown property tag {tag}"),
        };
    }

    /// <summary>Equality of two property values as conditions and expected properties compare them: numbers by value, byte arrays by content.</summary>
    public static bool ValuesEqual(object? a, object? b)
    {
        // Null equals only null, and the later tests can rely on two real values.
        if (a is null || b is null) return a is null && b is null;
        if (a is string sa) return b is string sb && string.Equals(sa, sb, StringComparison.Ordinal);
        if (a is byte[] ba) return b is byte[] bb && ba.AsSpan().SequenceEqual(bb);
        // A bool never equals a number, so true and 1 differ in either order of arguments.
        if (a is bool xa) return b is bool xb && xa == xb;
        // Integers of any width meet as long before double is tried, since double would merge
        // neighbours such as 9007199254740992 and 9007199254740993.
        if (TryInteger(a, out long la) && TryInteger(b, out long lb)) return la == lb;
        // Reached when at least one side is float or double. Int 1 equals double 1.0, but float
        // 0.1 and double 0.1 differ, as widening keeps the float's rounding.
        if (TryNumber(a, out double da) && TryNumber(b, out double db)) return da == db;
        return false;
    }

    public static bool TryInteger(object? value, out long result)
    {
        switch (value)
        {
            case int i: result = i; return true;
            case long l: result = l; return true;
            case byte b: result = b; return true;
            case short s: result = s; return true;
            default: result = 0; return false;
        }
    }

    public static bool TryNumber(object? value, out double result)
    {
        // Integers count as numbers too; a long beyond 2^53 may be rounded here, so callers try
        // TryInteger first.
        if (TryInteger(value, out long l)) { result = l; return true; }
        switch (value)
        {
            case float f: result = f; return true;
            case double d: result = d; return true;
            default: result = 0; return false;
        }
    }
}
