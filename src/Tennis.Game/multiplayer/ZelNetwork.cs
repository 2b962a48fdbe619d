using System.Buffers.Binary;
using System.Text;
using Tennis.Game.Physics;
using Tennis.Game.Platform;

namespace Tennis.Game.Multiplayer;

/// <summary>
/// The game's two-party message channel. Every message travels as one frame: int32 length (the whole frame,
/// these 4 bytes included), int32 protocol version, int32 type, then the body fields in the order they were
/// added; little-endian throughout. This class builds outgoing frames in a fixed 1024-byte write buffer and keeps
/// received frames back to back in a fixed 1024-byte read buffer, from which receivers poll them one by one.
/// A transport derives from it: it overrides the connection and room operations, hands the closed frame
/// (<see cref="CopyWrittenFrame"/>) to the relay in <see cref="Send(bool, byte)"/> and <see cref="SendPing(bool, byte)"/>,
/// and gives every received payload to <see cref="onMessage"/>. Without a transport every operation is harmless.
/// A received frame is never trusted: its length, its type and every field are checked against the bytes that
/// actually arrived, and a frame that does not hold up is skipped and reported through <see cref="lastPollError"/>.
/// </summary>
public class ZelNetwork
{
    /// <summary>What the read buffer does with a payload that does not fit beside the unread frames.</summary>
    public enum OnOverflow { DeleteAllUnread = 0, DismissNewMessage = 1 }

    public enum ConnectionProtocol { TCP = 0, UDP = 1 }

    public enum ServerType { MainServer = 0, FastestServer = 1 }

    /// <summary>A relay master server; an empty address means the configured settings.</summary>
    public struct ZelServerSettings
    {
        public string address;
        public int port;
        /// <summary>A <see cref="ConnectionProtocol"/> value.</summary>
        public int connectionProtocol;

        public ZelServerSettings(string address, int port, int connectionProtocol)
        {
            this.address = address;
            this.port = port;
            this.connectionProtocol = connectionProtocol;
        }
    }

    /// <summary>Time-to-live values handed to the relay unchanged, in its own unit.</summary>
    public struct ZelRoomOptions
    {
        /// <summary>How long a player who dropped out keeps its place in the room.</summary>
        public int playerTTL;
        /// <summary>How long an empty room survives.</summary>
        public int emptyRoomTTL;

        public ZelRoomOptions(int playerTTL, int emptyRoomTTL)
        {
            this.playerTTL = playerTTL;
            this.emptyRoomTTL = emptyRoomTTL;
        }
    }

    public delegate void NetworkEvent(ZelNetwork network);

    /// <summary>The version every sender writes into each frame.</summary>
    public const int protocolVersion = 4;
    /// <summary>Size of the read buffer and of the write buffer.</summary>
    public const int BufferSize = 1024;
    /// <summary>Length, version and type.</summary>
    public const int HeaderLength = 12;
    /// <summary>
    /// The longest payload the read buffer stores: it keeps one byte free beyond every payload, so a frame of
    /// the full buffer size could never be received, and the writer refuses to build one.
    /// </summary>
    public const int MaxFrameLength = BufferSize - 1;

    private static ZelNetwork? instance_;
    private static readonly Func<ZelNetwork> defaultFactory = () => new ZelNetwork();

    private static Func<ZelNetwork> factory = defaultFactory;

    static ZelNetwork() => SingletonRegistry.Add(() => { instance_ = null; factory = defaultFactory; });

    /// <summary>
    /// Names what makes the object behind <see cref="instance"/>: the game's set-up names the relay adapter; until
    /// it does, the channel is the bare base, which connects nowhere and sends nothing.
    /// </summary>
    public static void Use(Func<ZelNetwork> make) => factory = make;

    /// <summary>The process-wide channel, created and initialised on first use; it outlives every scene.</summary>
    public static ZelNetwork instance
    {
        get
        {
            if (instance_ == null)
            {
                var created = factory();
                instance_ = created;
                created.Init();
            }
            return instance_;
        }
    }

    /// <summary>Raised each time a received payload has been stored and can be polled.</summary>
    public event NetworkEvent? onMessageReceived;

    /// <summary>Protocol version from the header of the frame being read.</summary>
    public int curMessageProtocolVersion { get; set; }
    /// <summary>Type from the header of the frame being read.</summary>
    public int curMessageType { get; protected set; }
    /// <summary>Length field of the frame being read.</summary>
    public int curMessageLength { get; private set; }
    /// <summary>Read-buffer position where the frame being read starts.</summary>
    public long curMessageReadPos { get; private set; }

    protected int index_;
    protected IDictionary<object, object>? roomProperties_;

    private OnOverflow onOverflow = OnOverflow.DeleteAllUnread;

    // Read buffer: received payloads back to back. The end offset of each payload is kept, because one payload
    // carries one frame: a frame may never run into the next payload, and a broken one is skipped to its payload's end.
    private readonly byte[] readBytes = new byte[BufferSize];
    private int readLength;
    private int readPosition;
    private readonly List<int> payloadEnds = new();
    private bool inFrame;
    private bool frameDiscarded;
    private int frameEnd;
    private bool polling;
    private bool notifyAfterPoll;

    // Write buffer: exactly one outgoing frame, from 0.
    private readonly byte[] writeBytes = new byte[BufferSize];
    private int writePosition;
    private int closedLength = -1;
    private bool writeOverflowed;

    /// <summary>Why the last polled frame was refused; <see cref="ZelFrameError.None"/> when it was delivered.</summary>
    public ZelFrameError lastPollError { get; private set; }
    /// <summary>What went wrong with the last refused frame, for the log and for tests.</summary>
    public string? lastPollErrorText { get; private set; }
    /// <summary>Received frames refused since creation.</summary>
    public int framesRejected { get; private set; }
    /// <summary>Received payloads lost to the overflow policy or too long to store, since creation.</summary>
    public int payloadsDropped { get; private set; }

    /// <summary>Bytes held in the read buffer, read or not.</summary>
    public int bufferedLength => readLength;
    /// <summary>Where the next read starts in the read buffer.</summary>
    public int readPositionInBuffer => readPosition;
    /// <summary>The policy in force.</summary>
    public OnOverflow overflowPolicy => onOverflow;

    // ---- Virtual operations, in the channel's fixed order ----

    /// <summary>Prepare buffers and hook into the transport.</summary>
    public virtual void Init() { }

    /// <summary>Players in the room who are not marked inactive.</summary>
    public virtual int ActivePlayers() => 0;

    /// <summary>Other players in the room, the own player not counted; above 0 means the opponent is there.</summary>
    public virtual int ConnectedPlayers() => 0;

    public virtual bool isInError() => false;

    /// <summary>Connect with the configured settings; <paramref name="name"/> is the application version string.</summary>
    public virtual bool Start(string name) => true;

    public virtual void StartServerWithSettings(string name, ZelServerSettings settings) { }

    public virtual void StartToServer(string name, ServerType type) { }

    /// <summary>Connected and able to act.</summary>
    public virtual bool isReady() => true;

    public virtual bool isClientServerCapable() => false;

    public virtual void StartServer(string name) { }

    public virtual void StartClient(string name) { }

    /// <summary>Disconnect. The channel object stays.</summary>
    public virtual void StopServer() { }

    /// <summary>Start a new outgoing frame of this type, discarding any frame under construction.</summary>
    public virtual void BeginWrite(int messageType)
    {
        writePosition = 0;
        closedLength = -1;
        writeOverflowed = false;
        PutInt(0);
        PutInt(protocolVersion);
        PutInt(messageType);
    }

    public virtual void AddInt(int value) => PutInt(value);

    public virtual void AddFloat(float value)
    {
        if (!Reserve(4)) return;
        BinaryPrimitives.WriteSingleLittleEndian(writeBytes.AsSpan(writePosition), value);
        writePosition += 4;
    }

    /// <summary>The UTF-8 byte count as a 7-bit-group varint (low group first), then the bytes.</summary>
    public virtual void AddString(string value)
    {
        value ??= "";
        int count = Encoding.UTF8.GetByteCount(value);
        int prefix = VarintLength((uint)count);
        if (!Reserve(prefix + count)) return;
        uint v = (uint)count;
        while (v >= 0x80)
        {
            writeBytes[writePosition++] = (byte)(v | 0x80);
            v >>= 7;
        }
        writeBytes[writePosition++] = (byte)v;
        writePosition += Encoding.UTF8.GetBytes(value, 0, value.Length, writeBytes, writePosition);
    }

    /// <summary>One byte, 0 or 1.</summary>
    public virtual void AddBool(bool value)
    {
        if (!Reserve(1)) return;
        writeBytes[writePosition++] = value ? (byte)1 : (byte)0;
    }

    /// <summary>An int32 count, then the bytes; an absent or empty array is the count 0 alone.</summary>
    public virtual void AddBytes(byte[]? value)
    {
        int count = value?.Length ?? 0;
        if (!Reserve(4 + count)) return;
        PutInt(count);
        if (count > 0)
        {
            Buffer.BlockCopy(value!, 0, writeBytes, writePosition, count);
            writePosition += count;
        }
    }

    public virtual bool CreateRoom(string? name, string levelName, int maxPlayers, bool isVisible) => false;

    /// <summary>The current room's custom properties; absent when there are none.</summary>
    public virtual IDictionary<object, object>? roomProperties => roomProperties_;

    public virtual bool canSetRoomProperties => false;

    public virtual void SetPlayerProperties(IDictionary<object, object>? properties) { }

    /// <summary>Set room properties, applied only where the room's values equal <paramref name="expectedValues"/> (absent: always).</summary>
    public virtual void SetRoomProperties(IDictionary<object, object>? properties, IDictionary<object, object>? expectedValues) { }

    public virtual bool ReJoinRoom(string roomName, ZelRoomOptions options) => JoinRoom(roomName);

    public virtual bool JoinRoom(string roomName) => false;

    public virtual bool JoinOrCreateRoom(string roomName, ZelRoomOptions options) => JoinOrCreateRoom(roomName);

    public virtual bool JoinOrCreateRoom(string roomName) => false;

    public virtual bool JoinRandomRoom(string levelName) => false;

    public virtual bool JoinRandomRoomWithFilter(string roomName, string sqlFilter) => false;

    public virtual bool CreateRoomForFilter(string roomName, object[] properties) => false;

    public virtual bool CreateRoomForFilter(string roomName, object[] properties, ZelRoomOptions options) => false;

    /// <summary>Three floats x, y, z.</summary>
    public virtual void AddVector3(Vector3 v)
    {
        AddFloat(v.X);
        AddFloat(v.Y);
        AddFloat(v.Z);
    }

    /// <summary>Four floats x, y, z, w.</summary>
    public virtual void AddQuaternion(Quaternion q)
    {
        AddFloat(q.X);
        AddFloat(q.Y);
        AddFloat(q.Z);
        AddFloat(q.W);
    }

    public virtual void LeaveRoom() { }

    /// <summary>Two floats, min then max.</summary>
    public virtual void AddFloatRange(FloatRange r)
    {
        AddFloat(r.min);
        AddFloat(r.max);
    }

    /// <summary>Close the frame: its length goes into the first field, and it can be sent.</summary>
    public virtual void EndWrite()
    {
        if (writeOverflowed || writePosition > MaxFrameLength)
        {
            Log.Error("[ZelNetwork] Outgoing frame of type " + ReadInt(writeBytes, 8) + " is longer than " + MaxFrameLength + " bytes; it will not be sent");
            writeOverflowed = true;
            closedLength = -1;
            return;
        }
        BinaryPrimitives.WriteInt32LittleEndian(writeBytes, writePosition);
        closedLength = writePosition;
    }

    /// <summary>
    /// Read the header of the next buffered frame into <see cref="curMessageProtocolVersion"/> and
    /// <see cref="curMessageType"/>. A frame whose header is cut short or whose length field is negative, under 12
    /// or past its payload is refused (<see cref="ZelNetworkFrameException"/>); <see cref="EndRead"/> then skips
    /// the rest of its payload.
    /// </summary>
    public virtual void BeginRead()
    {
        inFrame = true;
        frameDiscarded = false;
        curMessageReadPos = readPosition;
        int limit = CurrentPayloadEnd();
        frameEnd = limit;
        curMessageLength = 0;
        if (limit - readPosition < HeaderLength)
            throw new ZelNetworkFrameException(ZelFrameError.TruncatedHeader, "only " + (limit - readPosition) + " bytes left for a 12-byte header");
        int length = ReadInt(readBytes, readPosition);
        curMessageLength = length;
        curMessageProtocolVersion = ReadInt(readBytes, readPosition + 4);
        curMessageType = ReadInt(readBytes, readPosition + 8);
        readPosition += HeaderLength;
        if (length < HeaderLength || length > limit - (int)curMessageReadPos)
            throw new ZelNetworkFrameException(ZelFrameError.BadLength, "length field " + length + " with " + (limit - (int)curMessageReadPos) + " bytes received");
        frameEnd = (int)curMessageReadPos + length;
    }

    public virtual int GetInt()
    {
        Need(4);
        int v = ReadInt(readBytes, readPosition);
        readPosition += 4;
        return v;
    }

    /// <summary>True when nothing more is buffered.</summary>
    public virtual bool IfEOF() => readPosition >= readLength;

    public virtual float GetFloat()
    {
        Need(4);
        float v = BinaryPrimitives.ReadSingleLittleEndian(readBytes.AsSpan(readPosition));
        readPosition += 4;
        return v;
    }

    public virtual string GetString()
    {
        uint count = 0;
        int shift = 0;
        while (true)
        {
            Need(1);
            byte b = readBytes[readPosition++];
            if (shift == 28 && b > 0x0F)
                throw new ZelNetworkFrameException(ZelFrameError.FieldPastEnd, "string length prefix overflows");
            count |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
            shift += 7;
        }
        if (count > (uint)(ReadLimit() - readPosition))
            throw new ZelNetworkFrameException(ZelFrameError.FieldPastEnd, "string of " + count + " bytes runs past the frame's end");
        string s = Encoding.UTF8.GetString(readBytes, readPosition, (int)count);
        readPosition += (int)count;
        return s;
    }

    /// <summary>Any non-zero byte reads as true.</summary>
    public virtual bool GetBool()
    {
        Need(1);
        return readBytes[readPosition++] != 0;
    }

    /// <summary>A count and that many bytes; the count 0 reads back as absent.</summary>
    public virtual byte[]? GetBytes()
    {
        int count = GetInt();
        if (count == 0) return null;
        if (count < 0 || count > ReadLimit() - readPosition)
            throw new ZelNetworkFrameException(ZelFrameError.FieldPastEnd, "byte count " + count + " runs past the frame's end");
        var bytes = new byte[count];
        Buffer.BlockCopy(readBytes, readPosition, bytes, 0, count);
        readPosition += count;
        return bytes;
    }

    public virtual Vector3 GetVector3()
    {
        float x = GetFloat();
        float y = GetFloat();
        float z = GetFloat();
        return new Vector3(x, y, z);
    }

    public virtual Quaternion GetQuaternion()
    {
        float x = GetFloat();
        float y = GetFloat();
        float z = GetFloat();
        float w = GetFloat();
        return new Quaternion(x, y, z, w);
    }

    public virtual FloatRange GetFloatRange()
    {
        float min = GetFloat();
        float max = GetFloat();
        return new FloatRange(min, max);
    }

    /// <summary>Finish the current frame: skip whatever of it was not read, so the next frame starts where its length says.</summary>
    public virtual void EndRead()
    {
        if (!inFrame) return;
        inFrame = false;
        if (frameDiscarded)
        {
            frameDiscarded = false;
            return;
        }
        if (readPosition < frameEnd) readPosition = frameEnd;
    }

    /// <summary>Empty both buffers.</summary>
    public virtual void ClearBuffers()
    {
        DiscardReadBuffer();
        writePosition = 0;
        closedLength = -1;
        writeOverflowed = false;
    }

    public virtual void SetOnOverflow(OnOverflow policy) => onOverflow = policy;

    /// <summary>An unread frame is buffered.</summary>
    public virtual bool HasData() => readPosition < readLength;

    /// <summary>A bodiless frame of this type, sent to the own player.</summary>
    public virtual void SendPing(int type, bool reliable, byte channel)
    {
        BeginWrite(type);
        EndWrite();
        SendPing(reliable, channel);
    }

    /// <summary>Send the closed frame to the own player only (a loop-back probe).</summary>
    public virtual void SendPing(bool reliable, byte channel) => Send(reliable, channel);

    /// <summary>A bodiless frame of this type; it always goes reliable on channel 0, whatever the arguments say.</summary>
    public virtual void Send(int type, bool reliable, byte channel)
    {
        BeginWrite(type);
        EndWrite();
        Send(true, 0);
    }

    /// <summary>Send the closed frame to the other player(s) of the room. The transport's job; nothing here.</summary>
    public virtual void Send(bool reliable, byte channel) { }

    /// <summary>
    /// Poll one buffered frame: read its header, hand its type to <paramref name="deserializer"/>, skip what it did
    /// not read. A frame that is malformed, of an unknown type, or that the receiver fails on is skipped and reported
    /// in <see cref="lastPollError"/> and the log; nothing escapes. True while further frames wait.
    /// </summary>
    public virtual bool PollMessage(ZelNetworkDeserializer deserializer)
    {
        if (!HasData()) return false;
        if (polling)
            throw new InvalidOperationException("PollMessage called from inside a receiver; drain the buffer after it returns");
        polling = true;
        lastPollError = ZelFrameError.None;
        lastPollErrorText = null;
        try
        {
            BeginRead();
            if (curMessageType < 0 || curMessageType > (int)ZelNetworkMessageType.FoulServe)
                throw new ZelNetworkFrameException(ZelFrameError.UnknownType, "unknown message type " + curMessageType);
            deserializer.Deserialize(curMessageType, this);
        }
        catch (ZelNetworkFrameException e)
        {
            Reject(e.error, e.Message);
        }
        catch (Exception e)
        {
            Reject(ZelFrameError.DeserializerFailed, e.GetType().Name + ": " + e.Message);
            Log.Error("[ZelNetwork] Receiver of message type " + curMessageType + " failed: " + e);
        }
        finally
        {
            EndRead();
            polling = false;
        }
        if (notifyAfterPoll)
        {
            // A payload that arrived while this frame was being read is announced now, so listeners never poll
            // from inside a receiver.
            notifyAfterPoll = false;
            CallOnMessageReceived();
        }
        return HasData();
    }

    // ---- Non-virtual members ----

    /// <summary>Frames of version 4 and above carry the remote position, info and look.</summary>
    public static bool IsVersionOnMRemotePosInfoLookAvailable(int protocolVersion) => protocolVersion > 3;

    /// <summary>Returns the counter, then increments it.</summary>
    public int NextIndex() => index_++;

    public void CallOnMessageReceived() => onMessageReceived?.Invoke(this);

    /// <summary>The closed outgoing frame; empty when none is ready.</summary>
    public ReadOnlySpan<byte> writtenFrame => closedLength > 0 ? writeBytes.AsSpan(0, closedLength) : ReadOnlySpan<byte>.Empty;

    /// <summary>
    /// The closed outgoing frame as the array a transport hands to the relay, or absent (logged) when no frame
    /// was closed since the last <see cref="BeginWrite"/> or it did not fit.
    /// </summary>
    public byte[]? CopyWrittenFrame()
    {
        if (closedLength <= 0)
        {
            Log.Warning(writeOverflowed
                ? "[ZelNetwork] Not sending an outgoing frame that did not fit the write buffer"
                : "[ZelNetwork] Not sending: no frame was closed with EndWrite");
            return null;
        }
        return writeBytes.AsSpan(0, closedLength).ToArray();
    }

    /// <summary>
    /// Store one received payload (one frame) and notify the listeners. When it does not fit, the frames already
    /// read are dropped first and the unread ones moved to the front; only if the unread frames and the new one
    /// still do not fit does the overflow policy decide: <see cref="OnOverflow.DeleteAllUnread"/> discards what is
    /// buffered and keeps the new payload, <see cref="OnOverflow.DismissNewMessage"/> drops the new payload and
    /// notifies nobody. A payload longer than <see cref="MaxFrameLength"/> can never be stored and is dropped alone.
    /// </summary>
    public virtual void onMessage(byte[]? b)
    {
        if (b == null || b.Length == 0) return;
        if (b.Length > MaxFrameLength)
        {
            payloadsDropped++;
            Log.Warning("[ZelNetwork] Dropped a received payload of " + b.Length + " bytes; the read buffer holds at most " + MaxFrameLength);
            return;
        }
        if (BufferSize - readLength < b.Length + 1)
        {
            Compact();
            if (BufferSize - readLength < b.Length + 1)
            {
                if (onOverflow == OnOverflow.DismissNewMessage)
                {
                    payloadsDropped++;
                    Log.Warning("[ZelNetwork] Read buffer full; dropped a received payload of " + b.Length + " bytes");
                    return;
                }
                int lost = readLength - readPosition;
                foreach (int end in payloadEnds) if (end > readPosition) payloadsDropped++;
                DiscardReadBuffer();
                Log.Warning("[ZelNetwork] Read buffer full; discarded " + lost + " unread bytes for a payload of " + b.Length);
            }
        }
        Buffer.BlockCopy(b, 0, readBytes, readLength, b.Length);
        readLength += b.Length;
        payloadEnds.Add(readLength);
        if (polling) notifyAfterPoll = true;
        else CallOnMessageReceived();
    }

    // ---- Helpers ----

    private void Reject(ZelFrameError error, string text)
    {
        lastPollError = error;
        lastPollErrorText = text;
        framesRejected++;
        Log.Warning("[ZelNetwork] Refused a received frame (" + error + "): " + text);
    }

    private static int ReadInt(byte[] bytes, int offset) => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(offset, 4));

    private static int VarintLength(uint v)
    {
        int n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }

    private void PutInt(int value)
    {
        if (!Reserve(4)) return;
        BinaryPrimitives.WriteInt32LittleEndian(writeBytes.AsSpan(writePosition), value);
        writePosition += 4;
    }

    /// <summary>Room for <paramref name="count"/> more bytes in the frame under construction; a frame that runs out is marked and never sent.</summary>
    private bool Reserve(int count)
    {
        closedLength = -1;
        if (writeOverflowed) return false;
        if (count <= BufferSize - writePosition) return true;
        writeOverflowed = true;
        Log.Error("[ZelNetwork] Outgoing frame does not fit the " + BufferSize + "-byte write buffer");
        return false;
    }

    /// <summary>Where reads must stop: the end of the open frame, or the buffered bytes outside one.</summary>
    private int ReadLimit() => inFrame ? frameEnd : readLength;

    private void Need(int count)
    {
        if (inFrame && frameDiscarded)
            throw new ZelNetworkFrameException(ZelFrameError.FrameDiscarded, "the frame was discarded while it was read");
        if (count > ReadLimit() - readPosition)
            throw new ZelNetworkFrameException(ZelFrameError.FieldPastEnd, "a " + count + "-byte field runs past the frame's end");
    }

    /// <summary>End of the payload the read position is in.</summary>
    private int CurrentPayloadEnd()
    {
        while (payloadEnds.Count > 0 && payloadEnds[0] <= readPosition) payloadEnds.RemoveAt(0);
        return payloadEnds.Count > 0 ? payloadEnds[0] : readLength;
    }

    /// <summary>Drop the frames already read and move the rest (the frame being read included) to the front.</summary>
    private void Compact()
    {
        int keepFrom = inFrame && !frameDiscarded ? (int)curMessageReadPos : readPosition;
        if (keepFrom <= 0) return;
        int kept = readLength - keepFrom;
        if (kept > 0) Buffer.BlockCopy(readBytes, keepFrom, readBytes, 0, kept);
        readLength = kept;
        readPosition -= keepFrom;
        if (inFrame && !frameDiscarded)
        {
            curMessageReadPos -= keepFrom;
            frameEnd -= keepFrom;
        }
        int drop = 0;
        while (drop < payloadEnds.Count && payloadEnds[drop] <= keepFrom) drop++;
        payloadEnds.RemoveRange(0, drop);
        for (int i = 0; i < payloadEnds.Count; i++) payloadEnds[i] -= keepFrom;
    }

    private void DiscardReadBuffer()
    {
        readLength = 0;
        readPosition = 0;
        payloadEnds.Clear();
        if (inFrame) frameDiscarded = true;
    }
}
