/*
 * Runs two ZelNetworkPhoton adapters against one relay process and checks what reaches the other
 * side. Adapter points a new adapter at the fixture's relay, Meet brings two of them into one
 * room, and Pump steps the engine loop until a condition holds, since nothing is asserted about
 * the network without frames being run. The tests share the relay, so each pair uses its own level
 * name and stops both adapters at the end. The last two tests read address settings and need no
 * connection.
 */
using Tennis.Game.Multiplayer;

namespace Tennis.Game.Tests.Multiplayer;

/// <summary>
/// xUnit makes one of these for the whole test class and disposes it after the last test, so the
/// relay process starts once and not for each test.
/// </summary>
public sealed class RelayFixture : IDisposable
{
    public RelayProcess Relay { get; } = new();
    public void Dispose() => Relay.Dispose();
}

/// <summary>The game's channel over the real relay process on loopback, pumped the way the game's frame loop pumps it.</summary>
public class RelayAdapterTests : GameTestBase, IClassFixture<RelayFixture>
{
    private readonly RelayFixture _fixture;

    public RelayAdapterTests(RelayFixture fixture) { _fixture = fixture; }

    private ZelNetworkPhoton Adapter()
    {
        // The variable belongs to the whole process, so it is set only while the adapter is made
        // and initialised, and cleared even if that throws; otherwise later tests would see this
        // relay's random port.
        Environment.SetEnvironmentVariable("TENNIS_RELAY_ADDRESS", _fixture.Relay.Address);
        try
        {
            var a = new ZelNetworkPhoton();
            a.Init();
            return a;
        }
        finally { Environment.SetEnvironmentVariable("TENNIS_RELAY_ADDRESS", null); }
    }

    /// <summary>
    /// Steps 1/60 s frames with a 2 ms sleep between them, because the answers come from another
    /// process in real time. The limit is wall-clock time, and the condition is tested once more
    /// after it, so an answer to the last frame still counts.
    /// </summary>
    private static bool Pump(Func<bool> until, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            EngineLoop.Step(1f / 60f);
            if (until()) return true;
            Thread.Sleep(2);
        }
        return until();
    }

    /// <summary>Two adapters meet the way the lobby makes them: join random by level name, else create.</summary>
    private (ZelNetworkPhoton a, ZelNetworkPhoton b) Meet(string level)
    {
        var a = Adapter();
        var b = Adapter();
        foreach (var n in new[] { a, b })
        {
            // The handlers are attached before Start, so the lobby notice cannot be missed.
            var self = n;
            self.onJoinedLobby += () => self.JoinRandomRoom(level);
            self.onJoinRandomFailed += (_, _) => self.CreateRoom(null, level, 2, true);
        }
        Assert.True(a.Start("test-1"));
        // The second adapter starts only once the first is in a room. Started together, both could
        // find no room to join and each create its own.
        Assert.True(Pump(() => a.client.InRoom), "the first adapter made no room");
        Assert.True(b.Start("test-1"));
        // ConnectedPlayers leaves the adapter itself out, so 1 on both sides means each sees the
        // other.
        Assert.True(Pump(() => a.ConnectedPlayers() == 1 && b.ConnectedPlayers() == 1), "the adapters did not meet");
        return (a, b);
    }

    [Fact]
    public void Frames_cross_the_relay_as_events_in_the_order_sent_and_the_pump_runs_on_the_frame_loop()
    {
        var (a, b) = Meet("order");
        var received = new List<float>();
        var reader = new StandardDeserializer { onBallTiming = t => received.Add(t.possesionTime) };
        // Draining in a loop matters: one PollMessage reads one frame, and several can be waiting.
        b.onMessageReceived += n => { while (n.PollMessage(reader)) { } };
        for (int i = 0; i < 150; i++) new MBallTiming(i).Send(a);
        Assert.True(Pump(() => received.Count == 150), "received " + received.Count + " of 150");
        Assert.Equal(Enumerable.Range(0, 150).Select(i => (float)i), received);
        // Single also proves that b sees exactly one player besides itself, and that this player
        // carries the number a knows itself by.
        Assert.Equal(a.client.LocalPlayer!.ActorNumber, b.client.CurrentRoom!.Players.Keys.Single(k => k != b.client.LocalPlayer!.ActorNumber));
        Assert.True(RelayPump.instance!.services > 0);
        a.StopServer();
        Assert.True(Pump(() => b.ConnectedPlayers() == 0), "the leave notice did not arrive");
        b.StopServer();
    }

    [Fact]
    public void An_event_without_byte_content_notifies_nobody()
    {
        var (a, b) = Meet("content");
        int notified = 0;
        b.onMessageReceived += _ => notified++;
        // Content without bytes is tried two ways: a null sent through the relay, and a string
        // handed straight to b's event handler. Only the text message sent between them may raise
        // a notice.
        Assert.True(a.client.RaiseEvent(ZelNetworkPhoton.FrameEventCode, (byte[]?)null, true, 0));
        new MText("Nice").Send(a);
        b.onEvent(ZelNetworkPhoton.FrameEventCode, "not bytes", 1);
        Assert.True(Pump(() => notified >= 1));
        // Frames go on for another 0.3 s so that a surplus notice would have time to arrive before
        // the count is checked.
        Pump(() => false, 0.3);
        Assert.Equal(1, notified);
        Assert.Equal(1, b.ignoredEvents);
        var texts = new List<string>();
        b.PollMessage(new StandardDeserializer { onText = t => texts.Add(t.text) });
        Assert.Equal(["Nice"], texts);
        Assert.False(b.HasData());
        a.StopServer();
        b.StopServer();
    }

    /// <summary>
    /// A port that is missing, not a number or above 65535 falls back to 5055 while the host is
    /// kept, so "relay.local:70000" gives relay.local and 5055. Empty text gives the default for
    /// both.
    /// </summary>
    [Theory]
    [InlineData("", "127.0.0.1", 5055)]
    [InlineData("10.0.0.2", "10.0.0.2", 5055)]
    [InlineData("relay.local:6000", "relay.local", 6000)]
    [InlineData("relay.local:notaport", "relay.local", 5055)]
    [InlineData("relay.local:70000", "relay.local", 5055)]
    public void The_relay_address_setting_reads_host_and_port(string text, string host, int port)
        => Assert.Equal((host, port), ZelNetworkPhoton.ParseAddress(text));

    [Fact]
    public void The_configured_defaults_point_at_the_local_relay_with_the_game_id()
    {
        var s = ZelNetworkPhoton.SettingsFromConfig();
        Assert.Equal(("127.0.0.1", 5055), (s.Server, s.Port));
        // Only the length of the id is checked, not its value.
        Assert.Equal(36, s.AppId.Length);
    }
}
