/*
 * Maps record objects to and from Protocol Buffers messages through tables of field codecs. A
 * schema is built by chained calls, each adding a codec that pairs a field number with a getter
 * and a setter. Writing walks the codecs and lets them emit their own key and value; reading takes
 * a key, finds the codec by number and hands it the reader. Repeated fields hold the schema of
 * their element, so nested records go through the same two paths. The record, reader and writer
 * are passed into the calls, so a finished schema keeps no state between records.
 */
namespace Tennis.Game.Persistence;

/// <summary>How one field of a record type is written and read.</summary>
internal abstract class FieldCodec<T>
{
    protected FieldCodec(int number) => Number = number;
    public int Number { get; }
    public abstract void Write(T record, ProtoWriter writer);
    /// <summary>
    /// Called with the reader just past the key. It must consume exactly the value, since the next
    /// byte is taken as the start of the next key.
    /// </summary>
    public abstract void Read(T record, ProtoReader reader, int wireType);
    /// <summary>The wire type this field is written with; a field found with another is skipped, as an unknown one.</summary>
    public abstract int wire { get; }

    /// <summary>
    /// MessageSchema.Read has already compared the wire type before it calls a codec, so this
    /// throws only when a codec is called some other way.
    /// </summary>
    protected void Expect(int wireType, int expected)
    {
        if (wireType != expected)
            throw new ProtoFormatException("field " + Number + " has wire type " + wireType + ", expected " + expected);
    }
}

/// <summary>The field layout of one record type: fields in ascending number order, absent values skipped.</summary>
internal sealed class MessageSchema<T> where T : class, new()
{
    /// <summary>
    /// Sorted by field number, so the output order does not depend on the order in which fields
    /// were added.
    /// </summary>
    private readonly SortedList<int, FieldCodec<T>> _fields = new();

    public T Read(ProtoReader reader)
    {
        // Fields that the input lacks keep what the constructor gave them, so empty input yields a
        // default record.
        var record = new T();
        while (!reader.AtEnd)
        {
            // Key byte 0x08 gives number 1, wire type 0. If a scalar field occurs twice, the later
            // value overwrites the earlier one.
            var (number, wireType) = reader.ReadKey();
            // A known field with another wire type is read as protoc reads it: as an unknown field, skipped.
            if (_fields.TryGetValue(number, out var field) && field.wire == wireType) field.Read(record, reader, wireType);
            else reader.SkipField(number, wireType);
        }
        return record;
    }

    public void Write(T record, ProtoWriter writer)
    {
        foreach (var field in _fields.Values) field.Write(record, writer);
    }

    public MessageSchema<T> Bool(int number, Func<T, bool> get, Action<T, bool> set) => Add(new BoolField(number, get, set));
    public MessageSchema<T> Int32(int number, Func<T, int> get, Action<T, int> set) => Add(new Int32Field(number, get, set));
    public MessageSchema<T> Int64(int number, Func<T, long> get, Action<T, long> set) => Add(new Int64Field(number, get, set));
    public MessageSchema<T> String(int number, Func<T, string?> get, Action<T, string?> set) => Add(new StringField(number, get, set));

    public MessageSchema<T> Repeated<TElement>(int number, Func<T, List<TElement>?> get, Action<T, List<TElement>> set,
        MessageSchema<TElement> element) where TElement : class, new()
        => Add(new RepeatedField<TElement>(number, get, set, element));

    /// <summary>
    /// SortedList.Add throws on a number already present, so a duplicate fails while the schema is
    /// being built, before any record is read or written.
    /// </summary>
    private MessageSchema<T> Add(FieldCodec<T> field)
    {
        _fields.Add(field.Number, field);
        return this;
    }

    private sealed class BoolField(int number, Func<T, bool> get, Action<T, bool> set) : FieldCodec<T>(number)
    {
        public override int wire => WireType.Varint;

        public override void Write(T record, ProtoWriter writer)
        {
            if (!get(record)) return;
            writer.WriteKey(Number, WireType.Varint);
            writer.WriteVarint(1);
        }

        public override void Read(T record, ProtoReader reader, int wireType)
        {
            Expect(wireType, WireType.Varint);
            set(record, reader.ReadBool());
        }
    }

    private sealed class Int32Field(int number, Func<T, int> get, Action<T, int> set) : FieldCodec<T>(number)
    {
        public override int wire => WireType.Varint;

        public override void Write(T record, ProtoWriter writer)
        {
            int value = get(record);
            // Zero is left out and comes back only as the new record's default, so a mapped member
            // must not be initialised to anything else.
            if (value == 0) return;
            writer.WriteKey(Number, WireType.Varint);
            // Field 3 holding 300 becomes 18 AC 02: the key, then 300 in groups of seven bits,
            // lowest first.
            writer.WriteInt32(value);
        }

        public override void Read(T record, ProtoReader reader, int wireType)
        {
            Expect(wireType, WireType.Varint);
            // As every Protocol Buffers reader does (protoc too): an int32 is the varint's low 32 bits. A negative
            // value is normally written sign-extended to ten bytes, but five bytes, or a 64-bit value, read the same way.
            set(record, unchecked((int)(uint)reader.ReadVarint()));
        }
    }

    private sealed class Int64Field(int number, Func<T, long> get, Action<T, long> set) : FieldCodec<T>(number)
    {
        public override int wire => WireType.Varint;

        public override void Write(T record, ProtoWriter writer)
        {
            long value = get(record);
            if (value == 0) return;
            writer.WriteKey(Number, WireType.Varint);
            writer.WriteInt64(value);
        }

        public override void Read(T record, ProtoReader reader, int wireType)
        {
            Expect(wireType, WireType.Varint);
            set(record, unchecked((long)reader.ReadVarint()));
        }
    }

    private sealed class StringField(int number, Func<T, string?> get, Action<T, string?> set) : FieldCodec<T>(number)
    {
        public override int wire => WireType.LengthDelimited;

        public override void Write(T record, ProtoWriter writer)
        {
            var value = get(record);
            // Only null counts as absent. An empty string is written with length 0, so the two
            // stay distinct after a reload.
            if (value == null) return;
            writer.WriteKey(Number, WireType.LengthDelimited);
            writer.WriteString(value);
        }

        public override void Read(T record, ProtoReader reader, int wireType)
        {
            Expect(wireType, WireType.LengthDelimited);
            set(record, reader.ReadString());
        }
    }

    private sealed class RepeatedField<TElement>(int number, Func<T, List<TElement>?> get, Action<T, List<TElement>> set,
        MessageSchema<TElement> element) : FieldCodec<T>(number) where TElement : class, new()
    {
        public override int wire => WireType.LengthDelimited;

        public override void Write(T record, ProtoWriter writer)
        {
            var list = get(record);
            // Null and empty lists both write nothing, so an empty list reads back as null.
            if (list == null) return;
            foreach (var item in list)
            {
                writer.WriteKey(Number, WireType.LengthDelimited);
                // A missing element is written as an empty record, which is what it reads back as.
                var nested = new ProtoWriter(64);
                if (item != null) element.Write(item, nested);
                // The length precedes the content, so the element is encoded into its own buffer
                // first. An owned item named "ab" is 0A 02 61 62, and becomes 0A 04 0A 02 61 62 in
                // the list.
                writer.WriteBytes(nested.Written);
            }
        }

        public override void Read(T record, ProtoReader reader, int wireType)
        {
            Expect(wireType, WireType.LengthDelimited);
            // Elements arrive one per key, so the first creates the list and later ones append to
            // it, keeping file order.
            var list = get(record);
            if (list == null)
            {
                list = new List<TElement>();
                set(record, list);
            }
            // The embedded reader ends at the element's length, which stops the nested Read there,
            // while the outer reader has already moved past it.
            list.Add(element.Read(reader.ReadEmbedded()));
        }
    }
}
