/*
 * Exercises the rankings client end to end over HTTP: the signed query it sends, how it reads an
 * answer, and what becomes of points and standings when something goes wrong. The constructor
 * freezes the game clock, points the settings at a loopback service and subscribes to the client's
 * two events. A typical test scripts an answer, calls Fetch, and then looks at the client and at
 * the requests the service recorded. Answers only take effect while frames run, so each request
 * has to be followed by RunUntilIdle before its outcome is checked. Many tests fetch one good
 * answer first, so that a later failure has standings to preserve.
 */
using System.Security.Cryptography;
using System.Text;
using Tennis.Game.Online;
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using static Tennis.Game.Tests.Online.RankingsAnswers;

namespace Tennis.Game.Tests.Online;

/// <summary>The rankings client against a canned service on loopback, driven frame by frame as the game drives it.</summary>
public sealed class OnlineRankingsTests : GameTestBase
{
    private const string Pid = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private const string Key = "local-dev-key";
    private static readonly DateTime Now = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Now as Unix milliseconds; the two must be changed together, since expected times are
    /// computed from this one.
    /// </summary>
    private const long NowMs = 1767225600000;
    /// <summary>The service's clock runs five seconds ahead of the device's.</summary>
    private const long ServerNow = NowMs + 5000;
    private const long Day = 24 * 3600 * 1000L;

    private readonly CannedRankingsService service = new();
    private readonly OnlineRankings client;
    private readonly List<string> callbacks = new();
    private readonly List<int> callbackThreads = new();

    /// <summary>
    /// Splits into 28 tab-separated fields: header at 0 to 5 (header index, end, end, start, start,
    /// service clock), players' count and stride at 6 and 7 with entries at 8 to 15, countries at
    /// 16 to 21, then two empty lists of three fields each. Times are on the service's clock, so
    /// the client should store them 5000 ms lower.
    /// </summary>
    private static readonly string GoodBody = Body(ServerNow, ServerNow - Day, ServerNow + 6 * Day,
        new[] { (6, "Anna", 40, "p1"), (6, "Ben", 12, "p2") },
        new[] { (6, 300), (18, 120) });

    public OnlineRankingsTests()
    {
        // The game clock stands still from here on, which lets tests expect exact timestamps
        // however long the requests take.
        SaveClock.Use(() => Now);
        var config = ConfigBase.instance!;
        config.rankingsServerUrl = service.url;
        config.rankingsKey = Key;
        config.rankingsApp = "swipe-tennis";
        ZelUID.uid = Pid;
        client = OnlineRankings.instance!;
        // The thread id is kept beside each outcome so that a test can prove the callback ran on
        // the thread that drives the frames.
        client.onSuccess += r => { callbacks.Add("success"); callbackThreads.Add(Environment.CurrentManagedThreadId); };
        client.onFail += r => { callbacks.Add("fail"); callbackThreads.Add(Environment.CurrentManagedThreadId); };
    }

    public override void Dispose()
    {
        // The service goes first, as its disposal cancels requests still held at the gate. The uid
        // is static and would otherwise carry over into the next test.
        service.Dispose();
        ZelUID.uid = null;
        base.Dispose();
    }

    /// <summary>Runs frames until no request is in flight, sleeping a little between them so the answer can arrive.</summary>
    private void RunUntilIdle()
    {
        // Uses real time because the game clock is frozen and would never reach a deadline.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        HeadlessHost.Run(1);
        // The client finishes a request inside a frame, so sleeping alone would not end this loop;
        // the short sleep gives the network threads time between frames.
        while (client.inRequest)
        {
            Assert.True(DateTime.UtcNow < deadline, "the request never completed");
            Thread.Sleep(2);
            HeadlessHost.Run(1);
        }
    }

    /// <summary>
    /// With donate set, the pending country points go out as the query's ns field; without it, ns
    /// is 0 and they stay pending.
    /// </summary>
    private void Fetch(bool donate = false)
    {
        client.RequestRankings(donate);
        RunUntilIdle();
    }

    [Fact]
    public void The_request_is_the_fixed_query_in_its_order_signed_with_the_shared_key()
    {
        // The name holds spaces and an ampersand, which must arrive as %20 and %26, or the
        // ampersand would split the query.
        CareerBackend.instance.CreateNewCarrer(6, "Ann Lee & co");
        client.myPoints = 7;
        client.countryPoints = 3;
        client.myPointsTimestamp = NowMs - 1000;
        service.AnswerWith(ServerNow, GoodBody);

        Fetch(donate: true);

        // The clock is asked first because the rankings query carries nt, the service's time,
        // which the client can only work out once it knows the difference.
        Assert.Equal(new[] { "/l/ts", "/l/r" }, service.requests.Select(r => r.Split('?')[0]));
        long nt = ServerNow; // device clock plus the learned difference
        // The signed text is s, ns, app, pid and nt joined by bars, which is not the order they
        // have in the query.
        string cs = IndependentChecksum(Key, "7|3|swipe-tennis|" + Pid + "|" + nt);
        Assert.Equal("/l/r?s=7&app=swipe-tennis&c=6&pid=" + Pid + "&n=Ann%20Lee%20%26%20co&t=" + (NowMs - 1000) + "&nt=" + nt + "&cs=" + cs + "&ns=3",
            service.rankingsRequests.Single());
    }

    [Fact]
    public void The_service_and_its_key_are_settings_and_the_key_can_come_from_the_environment()
    {
        // The constructor overwrote the settings on the shared instance. Dropping the singletons
        // and cached resources makes the next access load them afresh.
        SingletonRegistry.ResetAll();
        Resources.ClearCache();
        var config = ConfigBase.instance!;
        // Gives the trimmed environment value if one is set and not empty, else the default, so
        // the test also passes on a machine that overrides these settings.
        string Or(string variable, string value) => Environment.GetEnvironmentVariable(variable) is { Length: > 0 } v ? v.Trim() : value;
        Assert.Equal((Or("TENNIS_RANKINGS_URL", "http://127.0.0.1:5080"), "swipe-tennis", Or("TENNIS_RANKINGS_KEY", "local-dev-key"), 10f),
            (config.rankingsServerUrl, config.rankingsApp, config.rankingsKey, config.rankingsRequestTimeout));

        // Environment variables belong to the whole process, so the old value is put back even
        // when the assertion fails; a null here removes the variable again.
        var before = Environment.GetEnvironmentVariable("TENNIS_RANKINGS_KEY");
        try
        {
            Environment.SetEnvironmentVariable("TENNIS_RANKINGS_KEY", "from-env");
            var other = new ConfigBase { rankingsKey = "in-file" };
            ConfigOverrides.Apply(other);
            Assert.Equal("from-env", other.rankingsKey);
        }
        finally { Environment.SetEnvironmentVariable("TENNIS_RANKINGS_KEY", before); }
    }

    [Fact]
    public void The_checksum_matches_a_known_answer()
    {
        // Worked out apart from the game, with Python's hmac module.
        Assert.Equal("7284654637006550967", RankingsChecksum.Compute(Key, 7, 3, "swipe-tennis", Pid, 1767225600000));
        // A second key with zero scores shows that the result depends on the arguments and not on
        // the values above.
        Assert.Equal(IndependentChecksum("other", "0|0|app|id|1"), RankingsChecksum.Compute("other", 0, 0, "app", "id", 1));
    }

    [Fact]
    public void Without_a_career_the_request_names_you_from_no_country_and_donates_nothing()
    {
        // No career is created, so the query falls back to country 0 and the name You.
        service.AnswerWith(ServerNow, GoodBody);
        Fetch();
        var query = service.rankingsRequests.Single();
        Assert.Contains("&c=0&", query);
        Assert.Contains("&n=You&", query);
        Assert.EndsWith("&ns=0", query);
    }

    /// <summary>
    /// Recomputes the checksum without the game's code: HMAC-SHA256 of the text, its first eight
    /// bytes read big-endian, the top bit cleared, printed in decimal. Clearing that bit keeps the
    /// value within a signed long: eight FF bytes give 9223372036854775807, and 80 followed by
    /// seven zero bytes gives 0.
    /// </summary>
    private static string IndependentChecksum(string key, string text)
    {
        using var hmac = new HMACSHA256(Encoding.UTF8.GetBytes(key));
        var hash = hmac.ComputeHash(Encoding.UTF8.GetBytes(text));
        ulong v = 0;
        for (int i = 0; i < 8; i++) v = (v << 8) | hash[i];
        return (v & ~(1UL << 63)).ToString();
    }

    [Fact]
    public void An_answer_fills_the_tables_on_the_device_clock_and_calls_back_on_the_main_thread()
    {
        service.AnswerWith(ServerNow, GoodBody);
        Fetch();

        Assert.Equal(new[] { "success" }, callbacks);
        Assert.All(callbackThreads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        var r = client.rank;
        Assert.Equal(new[] { ("Anna", 40, "p1"), ("Ben", 12, "p2") }, r.byCountry.Select(p => (p.name, p.score, p.pid)));
        // The third value is the zero-based place, taken from the order in the answer.
        Assert.Equal(new[] { (6, 300, 0), (18, 120, 1) }, r.national.Select(c => (c.flag, c.score, c.position)));
        // The answer says ServerNow - Day; taking off the 5000 ms difference gives NowMs - Day.
        Assert.Equal(NowMs - Day, r.playerStart);
        Assert.Equal(NowMs + 6 * Day, r.nationalEnd);
        Assert.Equal(5000, client.timestampDifference);
        Assert.Equal((NowMs - Day, NowMs + 6 * Day), (PlayerSettings.instance.Model.competitionStart, PlayerSettings.instance.Model.competitionEnd));
        Assert.Equal(120, r.RankForCountry(18)!.score);
        // A country missing from the table gives null, so callers have to handle it.
        Assert.Null(r.RankForCountry(3));
    }

    [Fact]
    public void A_request_in_flight_never_holds_a_frame_and_a_second_one_is_dropped_without_a_callback()
    {
        service.AnswerWith(ServerNow, GoodBody);
        Fetch();
        callbacks.Clear();
        // A semaphore with no free count holds each later request at the service until Release.
        service.gate = new SemaphoreSlim(0);

        client.RequestRankings(false);
        var frameBefore = Time.frameCount;
        HeadlessHost.Run(30);
        Assert.Equal(frameBefore + 30, Time.frameCount);
        Assert.True(client.inRequest);
        client.RequestRankings(false);
        // Reporting a game also asks for rankings, so this is another request that must be dropped
        // while the first is in flight.
        client.ReportGameDone(500);
        Assert.Empty(callbacks);

        service.gate.Release(10);
        RunUntilIdle();
        Assert.Equal(new[] { "success" }, callbacks);
        // One request from the opening fetch and one from the held call; the two dropped ones
        // never reached the service.
        Assert.Equal(2, service.rankingsRequests.Length);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    public void A_failed_donation_gives_the_points_back(int status)
    {
        service.AnswerWith(ServerNow, GoodBody);
        Fetch();
        client.countryPoints = 9;
        // The status applies to rankings requests only; a clock request would still get 200.
        service.AnswerWith(ServerNow, "", status);

        Fetch(donate: true);

        // The points did leave with the request, so finding 9 again afterwards means they were
        // restored, not that they were never sent.
        Assert.EndsWith("&ns=9", service.rankingsRequests.Last());
        Assert.Equal(9, client.countryPoints);
        Assert.Equal(RankingsFailure.HttpError, client.lastFailure);
        Assert.Equal(new[] { "success", "fail" }, callbacks);
        Assert.Equal(300, client.rank.national[0].score);
    }

    [Fact]
    public void A_service_that_cannot_be_reached_gives_the_points_back_and_reads_as_offline()
    {
        service.AnswerWith(ServerNow, GoodBody);
        Fetch();
        // FreePort has closed its probe, so nothing listens on this port and the connection is
        // refused.
        ConfigBase.instance!.rankingsServerUrl = "http://127.0.0.1:" + CannedRankingsService.FreePort();
        client.countryPoints = 4;

        Fetch(donate: true);

        Assert.Equal(4, client.countryPoints);
        Assert.True(client.isOffline);
        Assert.Equal("fail", callbacks.Last());
    }

    [Fact]
    public void A_service_that_answers_too_late_counts_as_unreachable()
    {
        service.AnswerWith(ServerNow, GoodBody);
        Fetch();
        // Cut from the usual 10 so that the held request times out long before RunUntilIdle's own
        // ten-second limit.
        ConfigBase.instance!.rankingsRequestTimeout = 0.2f;
        service.gate = new SemaphoreSlim(0);
        client.countryPoints = 2;

        Fetch(donate: true);

        Assert.Equal(2, client.countryPoints);
        Assert.True(client.isOffline);
        service.gate.Release(10);
    }

    [Fact]
    public void A_clock_answer_that_is_not_a_number_fails_and_sends_no_rankings_request()
    {
        // This replaces the answer for every path, so the clock request fails to parse and the
        // client must stop before the rankings request, having learned no difference.
        service.answer = _ => (200, "soon");
        Fetch();
        Assert.Equal(new[] { "fail" }, callbacks);
        Assert.Empty(service.rankingsRequests);
        Assert.False(client.timestampDifferenceSet);
    }

    /// <summary>
    /// Each case damages one thing in the good answer and leaves the rest intact, so a rejection
    /// can be traced to that field. The first item names the case in the failure message. Indices
    /// follow the 28 fields of GoodBody: 0 is the header index, 5 the service clock, 6 the players'
    /// count and 7 their stride.
    /// </summary>
    public static IEnumerable<object[]> DamagedAnswers()
    {
        string good = GoodBody;
        var f = good.Split('\t');
        string Join(IEnumerable<string> parts) => string.Join('\t', parts);
        yield return new object[] { "empty", "" };
        yield return new object[] { "words", "Service Unavailable" };
        yield return new object[] { "H not a number", Join(f.Skip(1).Prepend("five")) };
        // With 4 the lists would start at field 5, and the service clock would be read as a count.
        yield return new object[] { "H shorter than the header", Join(f.Skip(1).Prepend("4")) };
        yield return new object[] { "H negative", Join(f.Skip(1).Prepend("-1")) };
        yield return new object[] { "H past the end", Join(f.Skip(1).Prepend("400")) };
        yield return new object[] { "H past the end of the int range", Join(f.Skip(1).Prepend("99999999999")) };
        yield return new object[] { "service clock not a number", Join(f.Take(5).Append("noon").Concat(f.Skip(6))) };
        yield return new object[] { "header cut short", Join(f.Take(4)) };
        yield return new object[] { "lists missing", Join(f.Take(6)) };
        // The last list is empty and takes three fields, so this removes exactly that list.
        yield return new object[] { "last list missing", Join(f.Take(f.Length - 3)) };
        yield return new object[] { "empty last list without its third field", Join(f.Take(f.Length - 1)) };
        // Leaves 13 fields: the header, count and stride, one whole player and only the flag of
        // the second.
        yield return new object[] { "entries cut off", Join(f.Take(6 + 2 + 5)) };
        yield return new object[] { "count past the end", Join(f.Take(6).Append("1000").Concat(f.Skip(7))) };
        yield return new object[] { "negative count", Join(f.Take(6).Append("-2").Concat(f.Skip(7))) };
        yield return new object[] { "stride shorter than an entry", Join(f.Take(7).Append("2").Concat(f.Skip(8))) };
        yield return new object[] { "score not a number", good.Replace("\t40\t", "\tforty\t") };
        yield return new object[] { "flag not a number", good.Replace("\t18\t120", "\tES\t120") };
        // Two entries of this stride come to 4294967294 fields, which wraps to -2 in 32-bit
        // arithmetic and could slip past a simple bounds check.
        yield return new object[] { "huge stride", Join(f.Take(7).Append(int.MaxValue.ToString()).Concat(f.Skip(8))) };
    }

    [Theory]
    [MemberData(nameof(DamagedAnswers))]
    public void A_damaged_answer_keeps_the_last_standings_and_the_donated_points_stay_given(string what, string body)
    {
        service.AnswerWith(ServerNow, GoodBody);
        Fetch();
        var before = client.rank;
        client.countryPoints = 5;
        service.AnswerWith(ServerNow, body);

        Fetch(donate: true);

        // Comparing references shows that the old standings object is still in place, not an equal
        // or half-filled new one.
        Assert.True(ReferenceEquals(before, client.rank), what);
        // The service answered 200, so the points count as delivered even though its text was
        // unusable; an error status gives them back instead.
        Assert.Equal(0, client.countryPoints);
        Assert.Equal(RankingsFailure.BadAnswer, client.lastFailure);
        Assert.Equal(new[] { "success", "fail" }, callbacks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_success_whose_body_is_lost_or_too_long_keeps_the_points_given(bool cut)
    {
        service.AnswerWith(ServerNow, GoodBody);
        Fetch();
        client.countryPoints = 6;
        // The cut answer declares 100 bytes more than it sends and then drops the connection. The
        // other case pads a valid answer beyond MaxBodyBytes. Both have already shown a success
        // status, so the donation stands.
        if (cut) service.cutBodies = true;
        else service.AnswerWith(ServerNow, GoodBody + "\t" + new string('x', RankingsWeb.MaxBodyBytes));

        Fetch(donate: true);

        Assert.Equal(0, client.countryPoints);
        Assert.Equal(RankingsFailure.BadAnswer, client.lastFailure);
        Assert.Equal(300, client.rank.national[0].score);
    }

    /// <summary>
    /// The first list starts one field after the header index: with 7, two filler fields sit at 6
    /// and 7 and the count moves to 8.
    /// </summary>
    [Theory]
    [InlineData(5, 6)]
    [InlineData(7, 8)]
    public void The_lists_start_after_the_header_index(int h, int firstListField)
    {
        var body = Body(ServerNow, 0, 0, new[] { (2, "Cleo", 9, "p9") }, new[] { (2, 9) }, h: h);
        Assert.Equal("1", body.Split('\t')[firstListField]);
        var r = Rankings.Parse(body, NowMs, out long diff);
        Assert.Equal(5000, diff);
        Assert.Equal("Cleo", r.byCountry.Single().name);
        Assert.Equal(9, r.national.Single().score);
    }

    [Fact]
    public void An_empty_list_takes_three_fields()
    {
        // The clock field and the time passed to Parse are both 5, so the difference is 0. Each
        // empty list still has a blank third field; a reader that skipped only count and stride
        // would take that blank for the next count.
        var body = string.Join('\t', "5", "1", "2", "3", "4", "5", "0", "4", "", "2", "2", "12", "300", "5", "120", "0", "4", "", "0", "2", "");
        var r = Rankings.Parse(body, 5, out _);
        Assert.Empty(r.byCountry);
        Assert.Equal(new[] { (12, 300, 0), (5, 120, 1) }, r.national.Select(c => (c.flag, c.score, c.position)));
        Assert.Empty(r.prevByCountry);
        Assert.Empty(r.prevNational);
    }

    [Fact]
    public void Fields_of_an_entry_past_those_known_are_skipped()
    {
        // Players come with stride 5 and countries with stride 3, one more than is read. Stepping
        // by a fixed 4 would take "extra" for Bo's flag.
        var body = string.Join('\t', "5", "1", "2", "3", "4", "5", "2", "5", "1", "Al", "3", "a", "extra", "2", "Bo", "1", "b", "extra",
            "1", "3", "7", "70", "extra", "0", "4", "", "0", "2", "");
        var r = Rankings.Parse(body, 5, out _);
        Assert.Equal(new[] { "Al", "Bo" }, r.byCountry.Select(p => p.name));
        Assert.Equal((7, 70), (r.national[0].flag, r.national[0].score));
    }

    /// <summary>
    /// The division drops the remainder: 99 gives 0, 250 gives 2 and 1000 gives 10. Even the 0 case
    /// must send a request.
    /// </summary>
    [Theory]
    [InlineData(99, 0)]
    [InlineData(1000, 10)]
    [InlineData(250, 2)]
    public void A_reward_becomes_a_hundredth_in_points_and_is_always_sent(int reward, int points)
    {
        service.AnswerWith(ServerNow, GoodBody);
        client.myPoints = 1;
        client.countryPoints = 1;
        // A second before now lies within the competition in the answer, so the existing point is
        // not dropped as an old one.
        client.myPointsTimestamp = NowMs - 1000;

        Assert.Equal(points, client.ReportGameDone(reward));
        RunUntilIdle();

        Assert.Equal((1 + points, 1 + points), (client.myPoints, client.countryPoints));
        Assert.StartsWith("/l/r?s=" + (1 + points) + "&", service.rankingsRequests.Single());
        Assert.Equal(1 + points, PlayerSettings.instance.Model.rankingsScore);
    }

    [Fact]
    public void The_first_points_of_a_new_install_survive_the_first_answer()
    {
        service.AnswerWith(ServerNow, GoodBody);
        // A timestamp of 0 lies before any real competition start, so the new points would be
        // thrown away if reporting the game did not stamp them with the current time.
        Assert.Equal(0, client.myPointsTimestamp);

        client.ReportGameDone(1000);
        RunUntilIdle();

        Assert.Equal(("success", 10L, NowMs), (callbacks.Single(), client.myPoints, client.myPointsTimestamp));
    }

    /// <summary>
    /// In order: no competition known keeps the points, collecting before the start drops them,
    /// inside the range keeps them, and exactly at the end drops them, so the end is exclusive.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, false)]
    [InlineData(100, 0, 50, true)]
    [InlineData(100, 200, 150, false)]
    [InlineData(100, 200, 200, true)]
    public void Points_from_outside_the_competition_are_dropped_at_the_next_check(long start, long end, long collected, bool dropped)
    {
        client.competitionStart = start;
        client.competitionEnd = end;
        client.myPointsTimestamp = collected;
        client.myPoints = 8;

        client.CheckPoints();

        Assert.Equal(dropped ? 0 : 8, client.myPoints);
        // Dropping also moves the timestamp to now, while kept points retain the time they were
        // collected.
        Assert.Equal(dropped ? NowMs : collected, client.myPointsTimestamp);
    }

    [Fact]
    public void A_career_result_reports_its_experience_and_shows_the_country_points()
    {
        service.AnswerWith(ServerNow, GoodBody);
        var opponent = new CareerGameMode.CareerPlayer { playerDef = 0, balls = 30, oneStar = 0, twoStars = 1, threeStars = 2 };
        var group = new CareerGameMode.CareerGroup { name = "Club", playerDefs = { opponent } };
        var career = new CareerGameMode { groups = { group } };
        career.Init();

        var result = career.CereerGameComplete(true, 1, opponent);
        RunUntilIdle();

        // 30 balls x 10 + 20 + the group's 150: 470 experience, 4 points.
        Assert.Equal(4, result.addedCountryScore);
        // The request after a game does not donate, so the 4 points are still pending once it has
        // completed.
        Assert.Equal(4, client.countryPoints);
        Assert.Single(service.rankingsRequests);
    }
}
