/*
 * Opens a real LiteNetLib connection to the relay, with the packet check and a valid connect
 * request, so that a test can then send any bytes as messages. The constructor returns only once
 * connected. After that nothing is received or noticed unless the test pumps, because PollEvents
 * runs the listener methods on the calling thread. Those methods keep just a count of messages and
 * the disconnect information, from which Cause is read.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tennis.Relay.Protocol;

namespace Tennis.Relay.Tests;

/// <summary>A hostile client: a proper connection to the relay that then sends whatever bytes a test gives it.</summary>
public sealed class RawPeer : INetEventListener, IDisposable
{
    readonly NetManager _net;
    public NetPeer Peer { get; }
    public DisconnectInfo? Disconnect { get; private set; }
    public int Received { get; private set; }

    public RawPeer(int port)
    {
        // The checksum layer and channel count have to match the relay's, or its packets would not
        // be understood.
        _net = new NetManager(this, new ChecksumLayer()) { ChannelsCount = Wire.ChannelCount, IPv6Enabled = false, EnableStatistics = true };
        _net.Start();
        var w = new PacketWriter();
        new ConnectRequest { AppId = Net.AppId, AppVersion = "test-1", UserId = Guid.NewGuid().ToString() }.Write(w);
        Peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), w.Span);
        var clock = Stopwatch.StartNew();
        while (Peer.ConnectionState != ConnectionState.Connected && clock.Elapsed < Net.Timeout) Pump(TimeSpan.FromMilliseconds(5));
        // The loop above also ends on timeout, so this tells the two outcomes apart.
        Assert.Equal(ConnectionState.Connected, Peer.ConnectionState);
    }

    /// <summary>
    /// Sends on channel 0 and triggers an update, so the message does not wait for the manager's
    /// next regular turn.
    /// </summary>
    public void Send(ReadOnlySpan<byte> data, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        Peer.Send(data, 0, method);
        _net.TriggerUpdate();
    }

    /// <summary>
    /// Polls at least once, even for a zero time.
    /// </summary>
    public void Pump(TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            _net.PollEvents();
            Thread.Sleep(1);
        } while (clock.Elapsed < time);
    }

    /// <summary>
    /// Returns on a disconnect or after the timeout; the caller checks Disconnect to know which.
    /// </summary>
    public void PumpUntilDisconnected()
    {
        var clock = Stopwatch.StartNew();
        while (Disconnect == null && clock.Elapsed < Net.Timeout) Pump(TimeSpan.FromMilliseconds(5));
    }

    /// <summary>
    /// The relay's cause is a single byte sent with the disconnect. It is null while connected or
    /// when the data is not exactly one byte long. Peeking leaves the byte unread, so the property
    /// can be read repeatedly.
    /// </summary>
    public DisconnectCause? Cause =>
        Disconnect?.AdditionalData is { AvailableBytes: 1 } d ? (DisconnectCause)d.PeekByte() : null;

    public void OnPeerConnected(NetPeer peer) { }
    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => Disconnect = disconnectInfo;
    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    /// <summary>
    /// Only the count is kept; the reader goes back to LiteNetLib's pool.
    /// </summary>
    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) { Received++; reader.Recycle(); }
    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
    public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    /// <summary>
    /// This manager only connects outwards, so it turns down incoming requests.
    /// </summary>
    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    public void OnMessageDelivered(NetPeer peer, object userData) { }
    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    public void Dispose() => _net.Stop();
}
