/*
 * Drives relay clients from the test's own thread: a test starts an action, then calls Pump with a
 * condition, which services the clients it is given until the condition holds. Connected does this
 * for the connection itself and returns a ready client. A Recorder turns the client's events into
 * lists and counters that such conditions can read. It has no locks, so it relies on events
 * arriving on the thread that reads it.
 */
using System.Diagnostics;
using Tennis.Relay.Client;
using Tennis.Relay.Protocol;

namespace Tennis.Relay.Tests;

/// <summary>Helpers that drive clients against a relay.</summary>
public static class Net
{
    /// <summary>
    /// An upper bound, not a delay: waits end as soon as their condition holds.
    /// </summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>Services the clients until <paramref name="done"/> holds; fails after the timeout.</summary>
    public static void Pump(Func<bool> done, params RelayClient[] clients) => Pump(done, Timeout, clients);

    /// <summary>
    /// The condition is tested before the clock, so one that already holds returns without
    /// servicing anyone. Clients left out of the list are not serviced meanwhile.
    /// </summary>
    public static void Pump(Func<bool> done, TimeSpan timeout, params RelayClient[] clients)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > timeout) throw new TimeoutException("condition not reached in " + timeout);
            foreach (var c in clients) c.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>Services the clients for a while (to show that something does not happen).</summary>
    public static void PumpFor(TimeSpan time, params RelayClient[] clients)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            foreach (var c in clients) c.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The default of both Connected helpers, also used by RawPeer, so that their clients connect
    /// under the same id.
    /// </summary>
    public const string AppId = "7d1f8a2e-3b4c-4d5e-9f60-718293a4b5c6";

    /// <summary>
    /// Only for connections that should succeed: a refused client ends in Pump's TimeoutException.
    /// A given userId needs at least four characters, since the nickname is cut from it.
    /// </summary>
    public static RelayClient Connected(RelayProcess relay, string version = "test-1", string? userId = null, string appId = AppId)
    {
        var c = new RelayClient();
        if (userId != null) c.UserId = userId;
        c.NickName = "player-" + c.UserId[..4];
        Assert.True(c.ConnectToMaster("127.0.0.1", relay.Port, appId, version));
        Pump(() => c.IsConnectedAndReady, c);
        return c;
    }

    /// <summary>
    /// For a caller that has only a port; it leaves the user id and nickname as the client sets
    /// them.
    /// </summary>
    public static RelayClient Connected(int port, string version = "test-1")
    {
        var c = new RelayClient();
        Assert.True(c.ConnectToMaster("127.0.0.1", port, AppId, version));
        Pump(() => c.IsConnectedAndReady, c);
        return c;
    }

    /// <summary>A unique name so tests sharing a relay never meet each other's rooms.</summary>
    public static string Unique(string what) => what + "-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Null values are kept; a repeated key makes ToDictionary throw.
    /// </summary>
    public static Dictionary<string, object?> Props(params (string, object?)[] pairs) => pairs.ToDictionary(p => p.Item1, p => p.Item2);

    /// <summary>Records what a client hears.</summary>
    public sealed class Recorder
    {
        public readonly List<(byte code, byte[] content, int sender)> Events = [];
        /// <summary>
        /// Holds the failed operation's label and its code, so one list serves four kinds of
        /// failure.
        /// </summary>
        public readonly List<(string what, short code)> Failures = [];
        public readonly List<RelayPlayer> Entered = [];
        public readonly List<(int actor, bool inactive)> Left = [];
        public readonly List<IReadOnlyDictionary<string, object?>> RoomChanges = [];
        public int Joined, Created, LeftRoom;
        /// <summary>
        /// Null until the client is disconnected, which is what wait conditions test for.
        /// </summary>
        public DisconnectCause? Disconnected;

        /// <summary>
        /// Hears only what is raised after it is attached, so create it before the action under
        /// test.
        /// </summary>
        public Recorder(RelayClient c)
        {
            // The cast expects a byte array: content of another type throws in the handler.
            c.EventReceived += (code, content, sender) => Events.Add((code, (byte[])content!, sender));
            c.CreateRoomFailed += (code, _) => Failures.Add(("create", code));
            c.JoinRoomFailed += (code, _) => Failures.Add(("join", code));
            c.JoinRandomFailed += (code, _) => Failures.Add(("random", code));
            c.SetPropertiesFailed += (code, _) => Failures.Add(("properties", code));
            c.PlayerEnteredRoom += p => Entered.Add(p);
            // Copies the two values at the time of the event, whereas Entered keeps the player
            // object, whose state may change later.
            c.PlayerLeftRoom += p => Left.Add((p.ActorNumber, p.IsInactive));
            c.RoomPropertiesUpdated += changed => RoomChanges.Add(changed);
            c.JoinedRoom += () => Joined++;
            c.CreatedRoom += () => Created++;
            c.LeftRoom += () => LeftRoom++;
            c.Disconnected += cause => Disconnected = cause;
        }
    }
}
