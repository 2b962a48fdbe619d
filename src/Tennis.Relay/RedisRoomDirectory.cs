/*
 * Stores room listings in Redis so that relays can find each other's rooms and no two of them
 * claim the same name at once. TryClaim takes a name with an expiring key, then writes the listing
 * to two hashes: one per lobby, read by List, and one per application, read by Find. Update
 * rewrites the hashes, Refresh also renews the claim, and Remove deletes all three. The hashes
 * have no expiry of their own, so readers judge a listing by the UpdatedAtMs stamped at each
 * write. Redis errors and time-outs are caught in each operation and do not reach the caller.
 */
using System.Security.Cryptography;
using System.Text;
using StackExchange.Redis;
using Tennis.Relay.Protocol;

namespace Tennis.Relay;

/// <summary>
/// A directory shared by several relays through Redis. Each room has a name claim
/// ("{prefix}:name:{app}:{room}" holding the host's id, with an expiry) and an entry in its lobby's hash
/// ("{prefix}:lobby:{app}:{type}:{lobby}", field = room name, value = the encoded listing). Hosts refresh both every
/// few seconds; a listing not refreshed for <see cref="StaleAfterMs"/> (its relay died) is ignored and removed.
/// When Redis cannot be reached, the relay goes on with its own rooms and logs the failure. Its calls wait for Redis:
/// the relay makes them on its directory thread only.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory
{
    /// <summary>
    /// Must stay well above the interval between Refresh calls, or live rooms drop out of the other
    /// relays' lists.
    /// </summary>
    public const int StaleAfterMs = 20_000;
    /// <summary>
    /// Longer than StaleAfterMs: after a relay dies, its room stops being found once 20 s have
    /// passed since the last refresh, and its name becomes free at 30 s.
    /// </summary>
    const int ClaimMs = 30_000;

    readonly ConnectionMultiplexer _redis;
    readonly IDatabase _db;
    readonly string _prefix;
    readonly string _hostId;
    long _lastFailureLog;

    /// <summary>
    /// Deletes the claim only while it still holds this host's id. Redis runs a script as one step,
    /// so a claim that expired and was taken by another relay in the meantime is left alone.
    /// </summary>
    const string ReleaseScript = "if redis.call('get', KEYS[1]) == ARGV[1] then return redis.call('del', KEYS[1]) else return 0 end";

    public RedisRoomDirectory(string configuration, string prefix, string hostId)
    {
        var options = ConfigurationOptions.Parse(configuration);
        // Connect then returns even when Redis is down and keeps trying in the background, so the
        // relay can start without it.
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = Math.Min(options.ConnectTimeout, 3000);
        // Caps how long a waiting call can hold up the calling thread: a configured 5000 becomes
        // 1000, while 500 stays.
        options.SyncTimeout = Math.Min(options.SyncTimeout, 1000);
        _redis = ConnectionMultiplexer.Connect(options);
        _db = _redis.GetDatabase();
        _prefix = prefix;
        _hostId = hostId;
        if (!_redis.IsConnected) Log.Warn($"redis directory: {Redacted(configuration)} not reachable yet; retrying in the background");
        else Log.Info($"redis directory: connected to {Redacted(configuration)}");
    }

    /// <summary>The configuration string without its password.</summary>
    static string Redacted(string configuration) =>
        string.Join(',', configuration.Split(',').Where(p => !p.Trim().StartsWith("password", StringComparison.OrdinalIgnoreCase)));

    /// <summary>
    /// The first 8 bytes of the hash as 16 hex digits: a key part of fixed length that does not
    /// show the application key and cannot contain the ':' separator.
    /// </summary>
    static string AppPart(string appKey) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(appKey)), 0, 8);

    RedisKey NameKey(string appKey, string name) => $"{_prefix}:name:{AppPart(appKey)}:{name}";
    RedisKey LobbyKey(string appKey, string lobby, LobbyType type) => $"{_prefix}:lobby:{AppPart(appKey)}:{(int)type}:{lobby}";
    RedisKey LobbyKey(RoomListing l) => LobbyKey(l.AppKey, l.LobbyName, l.LobbyType);
    /// <summary>
    /// One hash per application across its lobbies, so that Find needs only the room's name.
    /// </summary>
    RedisKey IndexKey(string appKey) => $"{_prefix}:rooms:{AppPart(appKey)}";

    static byte[] Encode(RoomListing l)
    {
        var w = new PacketWriter(256);
        l.Write(w);
        return w.ToArray();
    }

    /// <summary>
    /// Null for a missing field as well as for bytes that do not parse, so one unreadable entry
    /// does not stop a reader.
    /// </summary>
    static RoomListing? Decode(RedisValue value)
    {
        if (value.IsNull) return null;
        byte[] bytes = (byte[])value!;
        try
        {
            var r = new PacketReader(bytes);
            return RoomListing.Read(ref r);
        }
        catch (MalformedPacketException)
        {
            return null;
        }
    }

    /// <summary>
    /// Writes at most one line in 5 seconds for all operations together, since an outage would
    /// otherwise log on every call; failures in between are dropped, not counted.
    /// </summary>
    void Failed(string what, Exception e)
    {
        long now = Environment.TickCount64;
        if (now - _lastFailureLog < 5000) return;
        _lastFailureLog = now;
        Log.Warn($"redis directory: {what} failed: {e.GetType().Name}: {e.Message}");
    }

    public bool Shared => true;

    /// <summary>
    /// False only when the name is already claimed, this host's own claim included. A Redis failure
    /// gives true, even when it comes after the claim was set.
    /// </summary>
    public bool TryClaim(RoomListing listing)
    {
        listing.UpdatedAtMs = Now;
        try
        {
            // The claim comes first: When.NotExists lets one relay win, and the loser returns
            // before it can overwrite the winner's listing.
            if (!_db.StringSet(NameKey(listing.AppKey, listing.Name), _hostId, TimeSpan.FromMilliseconds(ClaimMs), When.NotExists))
                return false;
            _db.HashSet(LobbyKey(listing), listing.Name, Encode(listing));
            _db.HashSet(IndexKey(listing.AppKey), listing.Name, Encode(listing), flags: CommandFlags.FireAndForget);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // Without Redis the room is still hosted here and found by this relay's own clients.
            Failed("listing a room", e);
        }
        return true;
    }

    /// <summary>
    /// Does not renew the name claim; only Refresh does that.
    /// </summary>
    public void Update(RoomListing listing)
    {
        listing.UpdatedAtMs = Now;
        try
        {
            var data = Encode(listing);
            _db.HashSet(LobbyKey(listing), listing.Name, data, flags: CommandFlags.FireAndForget);
            _db.HashSet(IndexKey(listing.AppKey), listing.Name, data, flags: CommandFlags.FireAndForget);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Failed("updating a room", e);
        }
    }

    public void Remove(RoomListing listing)
    {
        try
        {
            _db.HashDelete(LobbyKey(listing), listing.Name, CommandFlags.FireAndForget);
            _db.HashDelete(IndexKey(listing.AppKey), listing.Name, CommandFlags.FireAndForget);
            _db.ScriptEvaluate(ReleaseScript, [NameKey(listing.AppKey, listing.Name)], [_hostId], CommandFlags.FireAndForget);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Failed("removing a room", e);
        }
    }

    /// <summary>
    /// Null means absent, unreadable, stale or Redis failing; the caller cannot tell these apart. A
    /// stale entry is skipped here but deleted only by List.
    /// </summary>
    public RoomListing? Find(string appKey, string name)
    {
        try
        {
            var listing = Decode(_db.HashGet(IndexKey(appKey), name));
            if (listing == null || Stale(listing)) return null;
            return listing;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Failed("finding a room", e);
            return null;
        }
    }

    /// <summary>
    /// Wall-clock time, because the stamp is compared on other machines: relays whose clocks differ
    /// by more than StaleAfterMs would take each other's live rooms for stale.
    /// </summary>
    static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    static bool Stale(RoomListing l) => Now - l.UpdatedAtMs > StaleAfterMs;

    /// <summary>
    /// Holds other relays' rooms only, and is empty when Redis fails.
    /// </summary>
    public IReadOnlyList<RoomListing> List(string appKey, string lobbyName, LobbyType lobbyType)
    {
        var result = new List<RoomListing>();
        try
        {
            var key = LobbyKey(appKey, lobbyName, lobbyType);
            foreach (var entry in _db.HashGetAll(key))
            {
                var listing = Decode(entry.Value);
                if (listing == null) continue;
                // This relay knows its own rooms first-hand; the caller has to add them itself.
                if (listing.HostId == _hostId) continue;
                if (Stale(listing))
                {
                    // Nothing else clears the entries of a relay that died. If the host was only
                    // slow, its next Refresh writes them again.
                    _db.HashDelete(key, entry.Name, CommandFlags.FireAndForget);
                    _db.HashDelete(IndexKey(appKey), entry.Name, CommandFlags.FireAndForget);
                    continue;
                }
                result.Add(listing);
            }
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Failed("listing a lobby", e);
        }
        return result;
    }

    public void Refresh(IReadOnlyList<RoomListing> own)
    {
        try
        {
            foreach (var l in own)
            {
                l.UpdatedAtMs = Now;
                var data = Encode(l);
                // Set without When.NotExists, so it restarts the 30 s and also restores a claim
                // that has expired.
                _db.StringSet(NameKey(l.AppKey, l.Name), _hostId, TimeSpan.FromMilliseconds(ClaimMs), flags: CommandFlags.FireAndForget);
                _db.HashSet(LobbyKey(l), l.Name, data, flags: CommandFlags.FireAndForget);
                _db.HashSet(IndexKey(l.AppKey), l.Name, data, flags: CommandFlags.FireAndForget);
            }
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Failed("refreshing rooms", e);
        }
    }

    /// <summary>
    /// Waits for a round trip and returns the failure as text instead of logging it; null means
    /// Redis answered.
    /// </summary>
    public string? Problem()
    {
        try
        {
            _db.Ping();
            return null;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return $"redis does not answer ({e.GetType().Name})";
        }
    }

    public void Dispose() => _redis.Dispose();
}
