/*
 * Checks the filter language for random joins at two levels. The theories call SqlFilter directly,
 * matching accepted texts against a fixed set of properties and requiring an error for each
 * refused one. The last test sends filters through a relay, where a refused filter and a filter
 * that matches nothing must give different error codes.
 */
using Tennis.Relay.Client;
using Tennis.Relay.Protocol;
using static Tennis.Relay.Tests.Net;

namespace Tennis.Relay.Tests;

/// <summary>
/// The class's tests share one relay through the fixture, so the join test takes a unique lobby
/// name to keep other rooms out of its matches.
/// </summary>
public sealed class FilterTests(RelayFixture fixture) : IClassFixture<RelayFixture>
{
    // Published properties of the room the filters are tried on: C0 = 5, C1 = "pro", C2 = "it's"; C3 absent.
    static readonly Dictionary<string, object?> Room = Props(("C0", 5), ("C1", "pro"), ("C2", "it's"));

    /// <summary>
    /// Comparing an absent property gives unknown, and NOT leaves it unknown, so both "C3 = 1" and
    /// "NOT C3 = 1" fail to match; OR with a true side still matches. A comparison of a number with
    /// a string parses but does not match. Strings compare by case, and a doubled quote stands for
    /// one.
    /// </summary>
    [Theory]
    [InlineData("C0 = 5", true)]
    [InlineData("C0=5", true)]
    [InlineData("C0 <> 5", false)]
    [InlineData("C0 < 6 AND C0 > 4", true)]
    [InlineData("C0 <= 5 and C0 >= 5", true)]
    [InlineData("C0 >= -3", true)]
    [InlineData("C0 > 5", false)]
    [InlineData("C1 = 'pro'", true)]
    [InlineData("C1 = 'PRO'", false)]
    [InlineData("C1 <> 'rookie'", true)]
    [InlineData("C1 < 'q'", true)]
    [InlineData("C2 = 'it''s'", true)]
    [InlineData("C1 = ''", false)]
    [InlineData("C0 = 4 OR C1 = 'pro'", true)]
    [InlineData("NOT C0 = 4", true)]
    [InlineData("NOT (C0 = 5 AND C1 = 'pro')", false)]
    [InlineData("(C0 = 1 OR C0 = 5) AND (C1 = 'pro' OR C1 = 'x')", true)]
    [InlineData("C0 = 5 OR C0 = 6 AND C1 = 'x'", true)] // AND binds tighter
    [InlineData("C3 = 1", false)] // a missing property is unknown, never true
    [InlineData("NOT C3 = 1", false)]
    [InlineData("C3 = 1 OR C0 = 5", true)]
    [InlineData("C0 = 'pro'", false)] // kinds do not mix
    [InlineData("C1 = 5", false)]
    [InlineData("  C0   =   5  ", true)]
    public void Filters_match_as_written(string text, bool matches)
    {
        // The parser's error is the assertion message, so a failing row shows why its text was
        // refused.
        Assert.True(SqlFilter.TryParse(text, out var filter, out string error), error);
        Assert.Equal(matches, filter!.Matches(Room));
    }

    /// <summary>
    /// Most rows break the grammar or use a name outside the accepted form, such as "c0", "C01" or
    /// "C1000". The last two are well formed and are refused for size alone: 40 nested parentheses
    /// and a 250-character string. A line break is refused where spaces would pass, and so is a
    /// full-width digit.
    /// </summary>
    public static TheoryData<string> Refused => new()
    {
        "",
        "   ",
        "C0",
        "C0 =",
        "= 5",
        "C0 == 5",
        "C0 != 5",
        "C0 = 5;",
        "C0 = 5; DROP TABLE rooms",
        "C0 = 5 -- comment",
        "C0 = 5 /* comment */",
        "C0 = 'unclosed",
        "C0 = \"double\"",
        "(C0 = 5",
        "C0 = 5)",
        "()",
        "C0 = 5 AND",
        "OR C0 = 5",
        "NOT",
        "C0 = 5 C1 = 6",
        "levelName = 'x'",
        "c0 = 5",
        "C01 = 5",
        "C1000 = 5",
        "C0 LIKE 'p%'",
        "C0 IN (1, 2)",
        "C0 BETWEEN 1 AND 2",
        "C0 IS NULL",
        "LOWER(C1) = 'pro'",
        "C0 = 5.5",
        "C0 = 0x10",
        "C0 = 99999999999999999999",
        "C0 = -",
        "C0 = 5e3",
        "C0 = 5 AND C1 = ?",
        "C0 = @p",
        "C0 = 5 UNION SELECT 1",
        "C0 = 'a' || 'b'",
        "C0 = 5\nAND C1 = 'pro'",
        "C0 = １",
        new string('(', 40) + "C0 = 5" + new string(')', 40),
        "C0 = '" + new string('x', 250) + "'",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Hostile_or_malformed_filters_are_refused(string text)
    {
        // A refusal must leave no filter behind and must give a reason.
        Assert.False(SqlFilter.TryParse(text, out var filter, out string error));
        Assert.Null(filter);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void A_filtered_random_join_finds_the_room_its_filter_matches_and_a_refused_filter_fails_the_join()
    {
        var relay = fixture.Relay;
        var lobby = new RelayLobby(Unique("lobby"), LobbyType.SqlLobby);
        using var a = Connected(relay);
        Assert.True(a.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = Props(("levelName", lobby.Name), ("C0", 5), ("C1", "pro"), ("secret", 1)),
            CustomRoomPropertiesForLobby = ["C0", "C1"],
        }, lobby));
        Pump(() => a.InRoom, a);
        // Only C0 and C1 are listed, although the room also holds levelName and secret.
        Assert.Equal(["C0", "C1"], a.CurrentRoom!.PropertiesListedInLobby);

        using var b = Connected(relay);
        var rb = new Recorder(b);
        var expected = Props(("levelName", lobby.Name));
        // "secret = 1" is refused even though the room has that property, as filters may name only
        // C-numbered ones. The last text is valid apart from its 250 extra spaces, so it is
        // refused for length.
        foreach (string bad in new[] { "C0 = 5; DROP TABLE rooms", "C0 = 'x", "secret = 1", "C0 = 5 AND " + new string(' ', 250) + "C1 = 'pro'" })
        {
            Assert.True(b.JoinRandomRoom(expected, 2, MatchmakingMode.FillRoom, lobby, bad));
            Pump(() => rb.Failures.Count > 0, a, b);
            Assert.Equal(("random", ErrorCode.InvalidSqlFilter), rb.Failures[0]);
            // Cleared so that the next wait sees the next join's failure and not this one.
            rb.Failures.Clear();
        }
        // A well-formed filter that the room does not pass.
        Assert.True(b.JoinRandomRoom(expected, 2, MatchmakingMode.FillRoom, lobby, "C0 > 5"));
        // The room is there and the filter is valid, so the code must be NoRandomMatchFound, not
        // InvalidSqlFilter.
        Pump(() => rb.Failures.Count > 0, a, b);
        Assert.Equal(("random", ErrorCode.NoRandomMatchFound), rb.Failures[0]);

        // Lobby, expected properties and mode are as before; only the filter changes, so it alone
        // decides that this join succeeds.
        Assert.True(b.JoinRandomRoom(expected, 2, MatchmakingMode.FillRoom, lobby, "C0 = 5 AND C1 = 'pro'"));
        Pump(() => b.InRoom, a, b);
        Assert.Equal(a.CurrentRoom.Name, b.CurrentRoom!.Name);
        Assert.True(relay.Logged("refused a random-join filter"));
    }
}
