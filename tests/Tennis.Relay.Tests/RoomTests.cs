/*
 * Exercises matchmaking, room membership, event delivery and properties through real clients on
 * one relay process shared by the class. Because the relay is shared, rooms and level names are
 * made unique per test, so one test's random join cannot pick up another's room. Most tests follow
 * one rhythm: call an operation, assert that the client accepted it, pump until its outcome is
 * visible, then assert on recorders and room state. Pair supplies the common starting point of two
 * players in one room.
 */
using System.Buffers.Binary;
using Tennis.Relay.Client;
using Tennis.Relay.Protocol;
using static Tennis.Relay.Tests.Net;

namespace Tennis.Relay.Tests;

public sealed class RoomTests(RelayFixture fixture) : IClassFixture<RelayFixture>
{
    /// <summary>
    /// Owned by the fixture, so tests dispose their clients but leave this alone.
    /// </summary>
    readonly RelayProcess _relay = fixture.Relay;

    /// <summary>The lobby's way in: a random join that fails, a visible room of two, a second player who finds it.</summary>
    (RelayClient a, RelayClient b, Recorder ra, Recorder rb) Pair(string level)
    {
        var a = Connected(_relay);
        // Attached before the join, so the failure that follows is recorded.
        var ra = new Recorder(a);
        Assert.True(a.JoinRandomRoom(Props(("levelName", level))));
        Pump(() => ra.Failures.Count > 0, a);
        // With a unique level no room can match yet, which proves that the later join finds the
        // room created here.
        Assert.Equal(("random", ErrorCode.NoRandomMatchFound), ra.Failures[0]);
        Assert.True(a.CreateRoom(null, new RoomOptions { MaxPlayers = 2, CustomRoomProperties = Props(("levelName", level)) }));
        Pump(() => a.InRoom, a);

        var b = Connected(_relay);
        var rb = new Recorder(b);
        Assert.True(b.JoinRandomRoom(Props(("levelName", level))));
        // Both clients are serviced, and the host's notice is awaited too, so callers start with
        // each side knowing about the other. The caller owns both clients and must dispose them.
        Pump(() => b.InRoom && ra.Entered.Count == 1, a, b);
        return (a, b, ra, rb);
    }

    [Fact]
    public void Two_clients_meet_in_a_random_room_and_exchange_a_thousand_reliable_frames_in_order()
    {
        var (a, b, ra, rb) = Pair(Unique("level"));
        using var _a = a;
        using var _b = b;
        Assert.Equal(1, ra.Created);
        // The second player entered by joining, so only the host may see a creation.
        Assert.Equal(0, rb.Created);
        Assert.Equal(a.CurrentRoom!.Name, b.CurrentRoom!.Name);
        Assert.Equal(2, b.CurrentRoom.PlayerCount);
        Assert.Equal(b.LocalPlayer!.ActorNumber, ra.Entered[0].ActorNumber);

        const int count = 1000;
        // A fixed seed gives the same frame sizes on each run, so a failure can be repeated.
        var rnd = new Random(7);
        for (int i = 0; i < count; i++)
        {
            foreach (var (from, seed) in new[] { (a, 1), (b, 2) })
            {
                // A frame is 8 to 207 bytes: sender seed at offset 0, sequence number at offset 4,
                // then zero padding. Varying the length mixes small and larger packets.
                var frame = new byte[8 + rnd.Next(0, 200)];
                BinaryPrimitives.WriteInt32LittleEndian(frame, seed);
                BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), i);
                Assert.True(from.RaiseEvent(1, frame, reliable: true, channel: 0));
            }
            // Servicing at every fiftieth step, twenty times in all, lets traffic flow during the
            // burst while frames still pile up in between.
            if (i % 50 == 0) { a.Service(); b.Service(); }
        }
        // The wait accepts more than the expected count so that duplicates do not hang it; the
        // exact comparison below then reports them.
        Pump(() => ra.Events.Count >= count && rb.Events.Count >= count, a, b);

        // Each recorder is checked against the other player's seed and actor number, so an echo of
        // a player's own frames would fail.
        foreach (var (rec, seed, sender) in new[] { (rb, 1, a.LocalPlayer!.ActorNumber), (ra, 2, b.LocalPlayer.ActorNumber) })
        {
            Assert.Equal(count, rec.Events.Count);
            for (int i = 0; i < count; i++)
            {
                var (code, content, from) = rec.Events[i];
                Assert.Equal(1, code);
                Assert.Equal(sender, from);
                Assert.Equal(seed, BinaryPrimitives.ReadInt32LittleEndian(content));
                // Position in the list must equal the sequence number written by the sender, which
                // catches loss, reordering and repetition at once.
                Assert.Equal(i, BinaryPrimitives.ReadInt32LittleEndian(content.AsSpan(4)));
            }
        }
    }

    [Fact]
    public void A_third_client_cannot_join_a_full_room()
    {
        string level = Unique("level");
        var (a, b, _, _) = Pair(level);
        using var _a = a;
        using var _b = b;
        using var c = Connected(_relay);
        var rc = new Recorder(c);
        Assert.True(c.JoinRoom(a.CurrentRoom!.Name));
        Pump(() => rc.Failures.Count == 1, a, b, c);
        Assert.Equal(("join", ErrorCode.GameFull), rc.Failures[0]);
        // The same level filter found this room for the second player, so the refusal now comes
        // from the room being full.
        Assert.True(c.JoinRandomRoom(Props(("levelName", level))));
        Pump(() => rc.Failures.Count == 2, a, b, c);
        // A join by name reports that the room is full, whereas a random join just finds no match.
        Assert.Equal(("random", ErrorCode.NoRandomMatchFound), rc.Failures[1]);
        Assert.False(c.InRoom);
        Assert.Equal(2, a.CurrentRoom.PlayerCount);
    }

    [Fact]
    public void The_leave_notice_reaches_the_other_player()
    {
        var (a, b, ra, rb) = Pair(Unique("level"));
        using var _a = a;
        using var _b = b;
        // Read before leaving, because the room is gone from the client afterwards.
        int actor = a.LocalPlayer!.ActorNumber;
        Assert.True(a.LeaveRoom());
        Pump(() => ra.LeftRoom == 1 && rb.Left.Count == 1, a, b);
        // False is the inactive flag: without a player time to live, a player who leaves is
        // removed, not kept waiting.
        Assert.Equal((actor, false), rb.Left[0]);
        Assert.Equal(1, b.CurrentRoom!.PlayerCount);
        Assert.Null(a.CurrentRoom);
        Assert.True(a.IsConnectedAndReady);
    }

    [Fact]
    public void Join_or_create_makes_the_room_once_and_a_dropped_player_rejoins_within_its_time_to_live()
    {
        string name = Unique("room");
        string user = Guid.NewGuid().ToString();
        // Both times to live are in milliseconds. Five seconds leaves room for the reconnect
        // below, and the player's own value is what holds the place.
        var options = new RoomOptions { IsVisible = false, MaxPlayers = 2, PlayerTtl = 5000, EmptyRoomTtl = 5000 };
        // The user id is fixed because the returning client must present the same one to get its
        // old place.
        var a = Connected(_relay, userId: user);
        var ra = new Recorder(a);
        Assert.True(a.JoinOrCreateRoom(name, options));
        Pump(() => a.InRoom, a);
        Assert.Equal(1, ra.Created);
        int actor = a.LocalPlayer!.ActorNumber;

        using var b = Connected(_relay);
        var rb = new Recorder(b);
        Assert.True(b.JoinOrCreateRoom(name, options));
        Pump(() => b.InRoom && ra.Entered.Count == 1, a, b);
        Assert.Equal(0, rb.Created);
        Assert.Equal(5000, b.CurrentRoom!.PlayerTtl);

        // A drops out (no goodbye): it keeps its place, marked inactive.
        a.Dispose();
        // Waits longer than the default, since the relay has to notice by itself that the client
        // is gone. The disposed client is left out of the pump.
        Pump(() => rb.Left.Count == 1, TimeSpan.FromSeconds(15), b);
        Assert.Equal((actor, true), rb.Left[0]);
        Assert.True(b.CurrentRoom.GetPlayer(actor)!.IsInactive);

        // A new client object with the same user id stands for the restarted game.
        using var again = Connected(_relay, userId: user);
        Assert.True(again.RejoinRoom(name));
        Pump(() => again.InRoom && rb.Entered.Count == 1, again, b);
        // The old actor number is kept, so the other player sees a return and not a newcomer.
        Assert.Equal(actor, again.LocalPlayer!.ActorNumber);
        Assert.Equal(actor, rb.Entered[0].ActorNumber);
        // The flag seen as true above is cleared on the other client by the return.
        Assert.False(b.CurrentRoom.GetPlayer(actor)!.IsInactive);

        // The way back works both ways.
        Assert.True(again.RaiseEvent(1, [42], true, 0));
        Pump(() => rb.Events.Count == 1, again, b);
    }

    [Fact]
    public void A_room_past_its_time_to_live_is_gone()
    {
        string name = Unique("room");
        string user = Guid.NewGuid().ToString();
        var a = Connected(_relay, userId: user);
        // Both values are 200 ms: the player's place lapses and the room, then empty, lapses too.
        Assert.True(a.JoinOrCreateRoom(name, new RoomOptions { MaxPlayers = 2, PlayerTtl = 200, EmptyRoomTtl = 200 }));
        Pump(() => a.InRoom, a);
        a.Disconnect();
        // Pumped until disconnected so that the departure is sent before the client is disposed.
        Pump(() => a.State == RelayClientState.Disconnected, a);
        a.Dispose();
        // Covers the two 200 ms periods even if they run one after the other, 400 ms, with 300 ms
        // to spare.
        Thread.Sleep(700);

        using var again = Connected(_relay, userId: user);
        var r = new Recorder(again);
        Assert.True(again.RejoinRoom(name));
        Pump(() => r.Failures.Count == 1, again);
        // The room itself is missing, so the answer concerns the room and not the player's lapsed
        // place.
        Assert.Equal(("join", ErrorCode.GameDoesNotExist), r.Failures[0]);
    }

    [Fact]
    public void Within_the_empty_room_time_to_live_the_same_name_is_joined_not_created()
    {
        string name = Unique("room");
        using var a = Connected(_relay);
        var ra = new Recorder(a);
        // The empty-room time keeps the room alive once its only player leaves.
        Assert.True(a.JoinOrCreateRoom(name, new RoomOptions { MaxPlayers = 2, EmptyRoomTtl = 5000 }));
        Pump(() => a.InRoom, a);
        Assert.True(a.LeaveRoom());
        Pump(() => ra.LeftRoom == 1, a);
        Assert.True(a.JoinOrCreateRoom(name, new RoomOptions { MaxPlayers = 2, EmptyRoomTtl = 5000 }));
        Pump(() => a.InRoom, a);
        // Two entries but one creation: the second call found the waiting room. Had the room been
        // dropped, this would be 2.
        Assert.Equal(1, ra.Created);
        Assert.Equal(2, ra.Joined);
    }

    [Fact]
    public void Events_never_leave_their_room()
    {
        var (a, b, ra, rb) = Pair(Unique("level"));
        using var _a = a;
        using var _b = b;
        using var c = Connected(_relay);
        var rc = new Recorder(c);
        // A second room on the same relay, where its only player gets actor number 1, just as the
        // host of the first room does.
        Assert.True(c.CreateRoom(Unique("other"), new RoomOptions { MaxPlayers = 2 }));
        Pump(() => c.InRoom, c);

        // C names A's and B's actor numbers, which exist in its own room's numbering only as itself.
        Assert.True(c.RaiseEvent(9, [1], true, 0, RelayClient.Others));
        Assert.True(c.RaiseEvent(9, [2], true, 0, RelayClient.All));
        Assert.True(c.RaiseEvent(9, [3], true, 0, a.LocalPlayer!.ActorNumber));
        Assert.True(c.RaiseEvent(9, [4], true, 0, b.LocalPlayer!.ActorNumber));
        // A client outside any room: the library refuses, and the relay drops what a bare peer sends.
        using var d = Connected(_relay);
        // Refused locally with a false result, so nothing from this client can test the relay's
        // own check; the bare peer does that.
        Assert.False(d.RaiseEvent(9, [5], true, 0));
        using (var raw = new RawPeer(_relay.Port))
        {
            var w = new PacketWriter();
            // Builds the message by hand in field order: operation, event code 9, a zero integer,
            // then the one-byte content.
            w.WriteByte((byte)ClientOp.RaiseEvent);
            w.WriteByte(9);
            w.WriteInt32(0);
            w.WriteBytes([6]);
            raw.Send(w.Span);
            // Keeps the connection open briefly so the packet can arrive before the peer is
            // stopped.
            raw.Pump(TimeSpan.FromMilliseconds(100));
        }

        // A legitimate event sent last acts as a marker: once it arrives, earlier strays have had
        // their chance.
        Assert.True(a.RaiseEvent(1, [7], true, 0));
        Pump(() => rb.Events.Count > 0, a, b, c, d);
        // A further 100 ms gives late strays time to turn up before the lists are checked.
        PumpFor(TimeSpan.FromMilliseconds(100), a, b, c, d);
        // Single throws if anything besides the marker was received.
        Assert.Equal([7], rb.Events.Single().content);
        Assert.Empty(ra.Events);
        // C's own copy of the All event, and the one it addressed to its own actor number 1, came back to it only.
        Assert.All(rc.Events, e => Assert.Equal(c.LocalPlayer!.ActorNumber, e.sender));
        // Shows that the bare peer's message reached the relay and was discarded there, not merely
        // lost on the way.
        Assert.True(_relay.Logged("dropped an event sent outside a room"));
    }

    [Fact]
    public void A_client_of_another_version_or_application_meets_nobody()
    {
        string level = Unique("level");
        using var a = Connected(_relay, version: "1.0");
        Assert.True(a.CreateRoom(Unique("room"), new RoomOptions { MaxPlayers = 2, CustomRoomProperties = Props(("levelName", level)) }));
        Pump(() => a.InRoom, a);

        // Each case changes one thing only: first the version with the same application, then the
        // application with the same version. Either alone must separate the players.
        foreach (var (version, app) in new[] { ("1.1", AppId), ("1.0", "00000000-0000-0000-0000-000000000000") })
        {
            using var b = Connected(_relay, version: version, appId: app);
            var rb = new Recorder(b);
            Assert.True(b.JoinRandomRoom(Props(("levelName", level))));
            Pump(() => rb.Failures.Count == 1, a, b);
            Assert.True(b.JoinRoom(a.CurrentRoom!.Name));
            Pump(() => rb.Failures.Count == 2, a, b);
            // The room exists and has a free place, yet a client from elsewhere is told that it
            // does not exist, even when it knows the name.
            Assert.Equal([("random", ErrorCode.NoRandomMatchFound), ("join", ErrorCode.GameDoesNotExist)], rb.Failures);
        }
        Assert.Equal(1, a.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Random_joins_fill_the_fullest_room_first()
    {
        string level = Unique("level");
        // Three places per room, so that two rooms can be unequally filled while both still accept
        // a player.
        var options = new RoomOptions { MaxPlayers = 3, CustomRoomProperties = Props(("levelName", level)) };
        using var a = Connected(_relay);
        Assert.True(a.CreateRoom("a-" + level, options));
        Pump(() => a.InRoom, a);
        using var b = Connected(_relay);
        Assert.True(b.CreateRoom("b-" + level, options));
        Pump(() => b.InRoom, b);
        using var c = Connected(_relay);
        // Leaves room a with one of three players and room b with two of three.
        Assert.True(c.JoinRoom("b-" + level));
        Pump(() => c.InRoom, c);

        using var d = Connected(_relay);
        Assert.True(d.JoinRandomRoom(Props(("levelName", level)), expectedMaxPlayers: 3));
        Pump(() => d.InRoom, d);
        // Room a was created first and also had space, so landing in b shows that occupancy
        // decides, not age.
        Assert.Equal("b-" + level, d.CurrentRoom!.Name);
    }

    [Fact]
    public void Property_updates_are_applied_only_when_the_expected_values_match()
    {
        var (a, b, ra, rb) = Pair(Unique("level"));
        using var _a = a;
        using var _b = b;
        // The second argument holds the expected current values, where null stands for a property
        // that is not set.
        Assert.True(a.SetRoomProperties(Props(("turn", 1)), Props(("turn", null))));
        Pump(() => ra.RoomChanges.Count == 1 && rb.RoomChanges.Count == 1, a, b);
        Assert.Equal(1, b.CurrentRoom!.CustomProperties["turn"]);

        // B still believes the turn is unset: refused, nothing changes for anybody.
        Assert.True(b.SetRoomProperties(Props(("turn", 2)), Props(("turn", null))));
        Pump(() => rb.Failures.Count == 1, a, b);
        // Only the caller hears of the refusal, through its failure event.
        Assert.Equal(("properties", ErrorCode.PropertiesConditionFailed), rb.Failures[0]);
        Assert.True(b.SetRoomProperties(Props(("turn", 2)), Props(("turn", 1))));
        // A count of exactly two means the refused update was never announced.
        Pump(() => ra.RoomChanges.Count == 2, a, b);
        Assert.Equal(2, a.CurrentRoom!.CustomProperties["turn"]);
        Assert.Equal(2, ra.RoomChanges.Count);

        Assert.True(b.SetPlayerProperties(Props(("look", 3))));
        // Waits for the other client's copy of the player, which proves the change travelled
        // through the relay.
        Pump(() => a.CurrentRoom.GetPlayer(b.LocalPlayer!.ActorNumber)!.CustomProperties.ContainsKey("look"), a, b);
    }
}
