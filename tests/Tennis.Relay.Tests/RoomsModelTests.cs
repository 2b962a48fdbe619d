/*
 * Drives a RoomsModel with encoded messages and checks the bytes it answers, without a network or
 * real time. A test builds a Fixture, whose helpers each write one request and pass it straight to
 * the model's Handle. The model answers through the Outbox, which records messages for the test to
 * filter by recipient and op. The model takes its time from the fixture's Now, so tests move time
 * by hand and then call Expire. Recorded messages pile up until Clear, which a test calls when it
 * wants to count only later ones.
 */
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using Tennis.Relay.Protocol;

namespace Tennis.Relay.Tests;

/// <summary>The rooms model on its own, without sockets: what it answers to each message, through a recording outbox.</summary>
public sealed class RoomsModelTests
{
    /// <summary>
    /// The queues are concurrent because the many-threads test has several threads sending through
    /// one outbox at once.
    /// </summary>
    sealed class Outbox : IOutbox
    {
        public readonly ConcurrentQueue<(Session to, byte[] data, byte channel, DeliveryMethod method)> Sent = new();
        public readonly ConcurrentQueue<(Session who, DisconnectCause cause)> Disconnected = new();

        /// <summary>
        /// A span cannot be stored in a queue, and the memory behind it may be reused after the
        /// call, so the bytes are copied.
        /// </summary>
        public void Send(Session to, ReadOnlySpan<byte> data, byte channel, DeliveryMethod method) => Sent.Enqueue((to, data.ToArray(), channel, method));
        public void Disconnect(Session session, DisconnectCause cause) => Disconnected.Enqueue((session, cause));

        /// <summary>
        /// The first byte of a message is its op, so recipient and first byte together pick out the
        /// wanted messages, oldest first.
        /// </summary>
        public List<byte[]> To(Session s, ServerOp op) => Sent.Where(m => m.to == s && m.data[0] == (byte)op).Select(m => m.data).ToList();
        /// <summary>
        /// Recorded disconnects stay; only the messages go.
        /// </summary>
        public void Clear() => Sent.Clear();
    }

    sealed class Fixture
    {
        public readonly Outbox Out = new();
        public long Now = 1_000_000;
        public readonly RoomsModel Model;
        public readonly RelaySettings Settings;
        int _port = 40000;

        public Fixture(RelaySettings? settings = null)
        {
            // A test without settings of its own gets a flood limit of 1000, far above the handful
            // of messages it sends.
            Settings = settings ?? new RelaySettings { FloodLimit = 1000 };
            // The clock is a lambda over the field Now, so a change such as f.Now += 4000 is what
            // the model sees at its next reading.
            Model = new RoomsModel(Settings, new LocalDirectory(), Out, "host-a", "127.0.0.1") { Clock = () => Now, Port = 5055 };
        }

        /// <summary>
        /// Each client takes the next port from 40000 up, so no two share an endpoint, and gets a
        /// fresh GUID unless the test names a user. The re-join test passes "bob" twice to make a
        /// new session count as the same player.
        /// </summary>
        public Session Client(string appId = "app", string? user = null) =>
            new(new IPEndPoint(IPAddress.Loopback, _port++), new ConnectRequest { AppId = appId, AppVersion = "1", UserId = user ?? Guid.NewGuid().ToString(), NickName = "n" });

        /// <summary>
        /// Insists on a null result from the model. A refused request passes this check too: the
        /// refusal shows up in the outbox as OperationFailed, to be read with FailureOf.
        /// </summary>
        public void Handle(Session s, PacketWriter w, byte channel = 0, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
        {
            var data = w.ToArray();
            Assert.Null(Model.Handle(s, data, 0, data.Length, channel, method));
        }

        public void Create(Session s, string name, int maxPlayers = 2, int playerTtl = 0, int emptyTtl = 0, Dictionary<string, object?>? props = null, bool open = true)
        {
            var w = Op(ClientOp.CreateRoom);
            new RoomRequest { Name = name, MaxPlayers = maxPlayers, PlayerTtl = playerTtl, EmptyRoomTtl = emptyTtl, Properties = props, IsOpen = open }.Write(w);
            w.WriteProperties(null);
            Handle(s, w);
        }

        public void Join(Session s, string name, bool rejoin = false)
        {
            var w = Op(ClientOp.JoinRoom);
            w.WriteString(name);
            w.WriteBool(rejoin);
            w.WriteProperties(null);
            Handle(s, w);
        }

        /// <summary>
        /// A target of 0 addresses the others in the room, an actor number that one player. The
        /// event goes out on channel 3, not the helpers' usual 0, so a test can tell that the model
        /// forwards it on the channel it came in on.
        /// </summary>
        public void Event(Session s, byte code, byte[] content, int target = 0)
        {
            var w = Op(ClientOp.RaiseEvent);
            w.WriteByte(code);
            w.WriteInt32(target);
            w.WriteBytes(content);
            Handle(s, w, 3, DeliveryMethod.ReliableOrdered);
        }

        public void Leave(Session s, bool inactive)
        {
            var w = Op(ClientOp.LeaveRoom);
            w.WriteBool(inactive);
            Handle(s, w);
        }

        /// <summary>
        /// The fields are told apart by position alone, so their order and types must match what
        /// the model reads.
        /// </summary>
        public void Random(Session s)
        {
            var w = Op(ClientOp.JoinRandomRoom);
            w.WriteProperties(null);
            w.WriteInt32(0);
            w.WriteByte((byte)MatchmakingMode.FillRoom);
            w.WriteString("");
            w.WriteByte((byte)LobbyType.Default);
            w.WriteString("");
            w.WriteProperties(null);
            Handle(s, w);
        }

        /// <summary>
        /// Skips the op byte of the latest JoinedRoom answer and reads the number from the snapshot
        /// behind it. Last throws when there is no such answer, so call this after a successful
        /// join and before the outbox is cleared.
        /// </summary>
        public int ActorOf(Session s)
        {
            var joined = Out.To(s, ServerOp.JoinedRoom).Last();
            var r = new PacketReader(joined, 1, joined.Length - 1);
            return RoomSnapshot.Read(ref r).LocalActorNumber;
        }

        /// <summary>
        /// The error code is a 16-bit number behind two single bytes, the first of them the op,
        /// hence offset 2. The latest failure counts, so a client refused twice can be checked
        /// after each refusal.
        /// </summary>
        public short FailureOf(Session s)
        {
            var failed = Out.To(s, ServerOp.OperationFailed).Last();
            var r = new PacketReader(failed, 2, failed.Length - 2);
            return r.ReadInt16();
        }
    }

    static PacketWriter Op(ClientOp op)
    {
        var w = new PacketWriter();
        w.WriteByte((byte)op);
        return w;
    }

    [Fact]
    public void Events_reach_the_others_of_the_room_or_the_one_actor_named_and_never_another_room()
    {
        var f = new Fixture();
        Session a = f.Client(), b = f.Client(), c = f.Client(), d = f.Client("other-app");
        f.Create(a, "r1", maxPlayers: 3);
        f.Join(b, "r1");
        f.Join(c, "r1");
        // The same name in another application is another room.
        f.Create(d, "r1");
        Assert.Single(f.Out.To(d, ServerOp.JoinedRoom));
        int actorA = f.ActorOf(a), actorC = f.ActorOf(c);
        f.Out.Clear();

        f.Event(a, 7, [1, 2]);
        Assert.Empty(f.Out.To(a, ServerOp.Event));
        Assert.Empty(f.Out.To(d, ServerOp.Event));
        foreach (var s in new[] { b, c })
        {
            var e = Assert.Single(f.Out.To(s, ServerOp.Event));
            var r = new PacketReader(e, 1, e.Length - 1);
            Assert.Equal(7, r.ReadByte());
            Assert.Equal(actorA, r.ReadInt32());
            Assert.Equal([1, 2], r.ReadBytes(100));
        }
        // The outbox was cleared just before the event, so all that is recorded here comes from
        // it.
        Assert.All(f.Out.Sent, m => Assert.Equal((byte)3, m.channel));
        f.Out.Clear();

        f.Event(b, 8, [9], target: actorC);
        Assert.Single(f.Out.To(c, ServerOp.Event));
        Assert.Empty(f.Out.To(a, ServerOp.Event));

        f.Event(d, 9, [5]);
        // Byte 1 is the event code, so this looks for d's code 9 among what a received.
        Assert.DoesNotContain(f.Out.To(a, ServerOp.Event), e => e[1] == 9);
    }

    /// <summary>
    /// In clock time, b drops at 1,000,000 and re-joins at 1,004,000, within its 5000. It drops
    /// again at once, which moves the limit to 1,009,000: at 1,008,999 the place is still held, at
    /// 1,009,001 it is gone.
    /// </summary>
    [Fact]
    public void A_dropped_player_keeps_its_place_for_the_time_to_live_and_an_empty_room_expires_after_its_own()
    {
        var f = new Fixture();
        Session a = f.Client(), b = f.Client(user: "bob");
        f.Create(a, "r", playerTtl: 5000, emptyTtl: 2000);
        f.Join(b, "r");
        int bob = f.ActorOf(b);
        f.Leave(b, inactive: true);
        var left = Assert.Single(f.Out.To(a, ServerOp.PlayerLeft));
        Assert.Equal(1, left[^1]); // still holds its place

        // Re-joining within the time-to-live gets the same place.
        var b2 = f.Client(user: "bob");
        f.Now += 4000;
        f.Join(b2, "r", rejoin: true);
        Assert.Equal(bob, f.ActorOf(b2));

        f.Model.Closed(b2);
        // Discards what the drop itself sent, so a PlayerLeft seen below comes from expiry.
        f.Out.Clear();
        f.Now += 4999;
        f.Model.Expire();
        // The first drop's limit, 1,005,000, has passed by now, so silence here also shows that
        // the re-join cancelled it.
        Assert.Empty(f.Out.To(a, ServerOp.PlayerLeft));
        f.Now += 2;
        f.Model.Expire();
        left = Assert.Single(f.Out.To(a, ServerOp.PlayerLeft));
        Assert.Equal(0, left[^1]);

        f.Leave(a, inactive: false);
        Assert.Equal(1, f.Model.RoomCount);
        // Exactly 2000 after the last player left is enough: the room goes when its limit is
        // reached, not only once it is exceeded.
        f.Now += 2000;
        f.Model.Expire();
        Assert.Equal(0, f.Model.RoomCount);
        var late = f.Client();
        f.Join(late, "r");
        Assert.Equal(ErrorCode.GameDoesNotExist, f.FailureOf(late));
    }

    /// <summary>
    /// Before the random joins, "small" holds 1 of 3, "fuller" 2 of 3 and "closed" 1 of 3. The
    /// first random join takes the last place in "fuller"; after that "small" is the only room left
    /// that is open and has space.
    /// </summary>
    [Fact]
    public void A_random_join_fills_the_fullest_open_room_and_full_or_closed_rooms_refuse()
    {
        var f = new Fixture();
        Session a = f.Client(), b = f.Client(), c = f.Client(), x = f.Client();
        f.Create(a, "small", maxPlayers: 3);
        f.Create(b, "fuller", maxPlayers: 3);
        f.Create(x, "closed", maxPlayers: 3, open: false);
        f.Join(c, "fuller");
        var d = f.Client();
        f.Random(d);
        // The room's name stands as UTF-8 text inside the message, so it can be searched for
        // without parsing the snapshot.
        Assert.Contains(f.Out.To(d, ServerOp.JoinedRoom), m => System.Text.Encoding.UTF8.GetString(m).Contains("fuller"));
        var e = f.Client();
        f.Join(e, "fuller");
        Assert.Equal(ErrorCode.GameFull, f.FailureOf(e));
        f.Join(e, "closed");
        Assert.Equal(ErrorCode.GameClosed, f.FailureOf(e));
        f.Random(e);
        Assert.Contains(f.Out.To(e, ServerOp.JoinedRoom), m => System.Text.Encoding.UTF8.GetString(m).Contains("small"));
    }

    [Fact]
    public void Room_properties_change_only_when_their_expected_values_hold()
    {
        var f = new Fixture();
        Session a = f.Client(), b = f.Client();
        f.Create(a, "r", props: new() { ["turn"] = 1 });
        f.Join(b, "r");
        f.Out.Clear();

        // The new values come first, the expected ones second. The room holds turn = 1, so
        // expecting 5 fails and the other player hears nothing; expecting 1 further down succeeds
        // and both are told, the sender included.
        var w = Op(ClientOp.SetRoomProperties);
        w.WriteProperties(new Dictionary<string, object?> { ["turn"] = 2 });
        w.WriteProperties(new Dictionary<string, object?> { ["turn"] = 5 });
        f.Handle(b, w);
        Assert.Equal(ErrorCode.PropertiesConditionFailed, f.FailureOf(b));
        Assert.Empty(f.Out.To(a, ServerOp.RoomPropertiesChanged));

        w = Op(ClientOp.SetRoomProperties);
        w.WriteProperties(new Dictionary<string, object?> { ["turn"] = 2 });
        w.WriteProperties(new Dictionary<string, object?> { ["turn"] = 1 });
        f.Handle(b, w);
        Assert.Single(f.Out.To(a, ServerOp.RoomPropertiesChanged));
        Assert.Single(f.Out.To(b, ServerOp.RoomPropertiesChanged));
    }

    [Fact]
    public void Flooders_and_senders_of_unparsable_messages_are_cut_off_and_leave_their_room()
    {
        var f = new Fixture(new RelaySettings { FloodLimit = 5, MalformedLimit = 2 });
        Session a = f.Client(), b = f.Client(), c = f.Client();
        f.Create(a, "r", maxPlayers: 3);
        f.Join(b, "r");
        // Now stands still, so six attempts fall on the same moment against a limit of 5. Admit is
        // asked before each message, and only an admitted one is handled.
        for (int i = 0; i < 6; i++)
            if (f.Model.Admit(b, f.Now)) f.Event(b, 1, [1]);
        Assert.Contains(f.Out.Disconnected, d => d.who == b && d.cause == DisconnectCause.Flooding);
        Assert.Single(f.Out.To(a, ServerOp.PlayerLeft));

        f.Join(c, "r");
        // One byte after the op is too little for a room request, so parsing fails. With a limit
        // of 2 the first such message is tolerated and the second cuts the sender off.
        byte[] junk = [(byte)ClientOp.CreateRoom, 1];
        Assert.Null(f.Model.Handle(c, junk, 0, junk.Length, 0, DeliveryMethod.ReliableOrdered));
        Assert.DoesNotContain(f.Out.Disconnected, d => d.who == c);
        Assert.Null(f.Model.Handle(c, junk, 0, junk.Length, 0, DeliveryMethod.ReliableOrdered));
        Assert.Contains(f.Out.Disconnected, d => d.who == c && d.cause == DisconnectCause.MalformedMessages);
        // Nothing was cleared in this test, so the count covers both departures, b's and c's.
        Assert.Equal(2, f.Out.To(a, ServerOp.PlayerLeft).Count);
    }

    [Fact]
    public async Task Rooms_handled_on_many_threads_at_once_deliver_every_event_to_their_own_room_only()
    {
        // Each thread plays the socket thread of its clients: it creates rooms, exchanges events and leaves,
        // while the other threads do the same and the main thread runs expiry.
        var f = new Fixture(new RelaySettings { FloodLimit = 1_000_000 });
        const int threads = 8, roomsPerThread = 20, events = 200;
        var received = new ConcurrentDictionary<Session, int>();
        var failures = new ConcurrentQueue<string>();
        var pairs = new (Session a, Session b)[threads * roomsPerThread];
        // The clients are made before the threads start because the fixture's port counter is not
        // synchronised. Afterwards each pair belongs to one thread: t * 20 + k runs from 0 to 159
        // without overlap.
        for (int i = 0; i < pairs.Length; i++) pairs[i] = (f.Client(), f.Client());
        using var stop = new CancellationTokenSource();
        var expiry = Task.Run(() => { while (!stop.IsCancellationRequested) f.Model.Expire(); });
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int k = 0; k < roomsPerThread; k++)
            {
                var (a, b) = pairs[t * roomsPerThread + k];
                string name = $"room-{t}-{k}";
                f.Create(a, name);
                f.Join(b, name);
            }
            for (int n = 0; n < events; n++)
                for (int k = 0; k < roomsPerThread; k++)
                {
                    var (a, b) = pairs[t * roomsPerThread + k];
                    // The content is the pair's index, so each delivered event can be traced to
                    // its room after the run.
                    f.Event(a, 1, BitConverter.GetBytes(t * roomsPerThread + k));
                    f.Event(b, 2, BitConverter.GetBytes(t * roomsPerThread + k));
                }
            for (int k = 0; k < roomsPerThread; k++)
            {
                var (a, b) = pairs[t * roomsPerThread + k];
                f.Leave(a, false);
                f.Leave(b, false);
            }
        });
        stop.Cancel();
        // Awaiting rethrows anything Expire threw on its own thread, which would otherwise go
        // unnoticed.
        await expiry;
        foreach (var m in f.Out.Sent.Where(m => m.data[0] == (byte)ServerOp.Event))
        {
            // Content starts at 1 + 1 + 4 + 1 = 7.
            int room = BitConverter.ToInt32(m.data, 7); // op, code, sender, length, content
            var (a, b) = pairs[room];
            if (m.to != a && m.to != b) failures.Enqueue($"an event of room {room} reached another room");
            received.AddOrUpdate(m.to, 1, (_, c) => c + 1);
        }
        Assert.Empty(failures);
        Assert.All(pairs, p =>
        {
            // Each side gets the other's 200 events and none of its own. A client that received
            // nothing is missing from the dictionary and counts as 0, so it fails here as well.
            Assert.Equal(events, received.GetValueOrDefault(p.a));
            Assert.Equal(events, received.GetValueOrDefault(p.b));
        });
        // The rooms were created with an empty-room time of 0, so none outlasts its players even
        // though Now never moved.
        Assert.Equal(0, f.Model.RoomCount);
    }
}
