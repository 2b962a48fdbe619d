/*
 * Checks the ranking service from the game's side: signed reports go in over HTTP, and the tables
 * in the answers are compared with what earlier reports add up to. A typical test takes a
 * StoreKind from NewStore, starts a ServiceHost on it with the hand-moved Clock, sends reports
 * through Report and compares the parsed Answer. To look at the standings, a test reports again
 * with an unchanged or zero score and no donation. The store is declared before the host and so
 * disposed after it, which lets a second host open the same data. The derived classes choose the
 * database and add one test each.
 */
using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using Tennis.Rankings.Store;

namespace Tennis.Rankings.Tests;

/// <summary>The service over real HTTP on loopback; each derived class runs every test on one store.</summary>
public abstract class StoreTests
{
    // A Wednesday noon: two and a half days into the week's competition.
    protected static readonly DateTimeOffset Noon = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// RefusedRequests edits the literal text "&amp;c=5", so a change of France's number must be
    /// made there too, or that case would send an untouched, valid request.
    /// </summary>
    protected const int France = 5, Germany = 6;

    /// <summary>
    /// May throw a skip instead of returning, as PostgresKind does without a server; that is why
    /// the shared tests are marked Skippable and not plain Fact or Theory.
    /// </summary>
    protected abstract StoreKind NewStore();

    /// <summary>
    /// The test and its host share this one object, so moving it moves the service's time as well.
    /// xUnit builds a new instance of the class for each test case, so clock and request counter
    /// start afresh.
    /// </summary>
    protected readonly ManualClock Clock = new(Noon);
    protected readonly GameRequests Game = new();

    /// <summary>
    /// Takes a fresh nt for each call, so two otherwise equal reports are not refused as replays.
    /// Anything but 200 fails the test with the body in the message; a test that expects a refusal
    /// must therefore call host.Http itself.
    /// </summary>
    protected async Task<Answer> Report(ServiceHost host, string pid, int country, long score, long donated = 0, string name = "Player")
    {
        var response = await host.Http.GetAsync(Game.Url(pid, country, score, donated, Game.NextNt(Clock), name));
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{(int)response.StatusCode}: {body}");
        return Answer.Parse(body);
    }

    [SkippableFact]
    public async Task Installs_in_two_countries_are_listed_in_order_in_both_tables()
    {
        using var store = NewStore();
        await using var host = await ServiceHost.StartAsync(store, Clock);
        // Donations and scores are chosen to rank differently: France collects 4 + 2 = 6 points
        // against Germany's 9, although its players have the higher scores.
        await Report(host, "ann", France, 30, donated: 4, name: "Ann");
        Clock.Advance(TimeSpan.FromSeconds(1));
        await Report(host, "bob", France, 50, donated: 2, name: "Bob");
        Clock.Advance(TimeSpan.FromSeconds(1));
        await Report(host, "cat", France, 30, name: "Cat"); // ties with Ann, who scored first
        await Report(host, "dirk", Germany, 10, donated: 9, name: "Dirk");

        // Ann's score is unchanged and she donates nothing, so this report only fetches the
        // tables; France must stay at 6.
        var french = await Report(host, "ann", France, 30, name: "Ann");
        Assert.Equal([(France, "Bob", 50, "bob"), (France, "Ann", 30, "ann"), (France, "Cat", 30, "cat")], french.Players);
        Assert.Equal([(Germany, 9), (France, 6)], french.Countries);
        Assert.Empty(french.PreviousPlayers);
        Assert.Empty(french.PreviousCountries);

        var german = await Report(host, "dirk", Germany, 10, name: "Dirk");
        Assert.Equal([(Germany, "Dirk", 10, "dirk")], german.Players);
        Assert.Equal(french.Countries, german.Countries);
    }

    [SkippableFact]
    public async Task A_donation_counts_once_and_its_replay_is_refused()
    {
        using var store = NewStore();
        await using var host = await ServiceHost.StartAsync(store, Clock);
        // The address is kept because a replay means the same nt and checksum; building it again
        // with NextNt would make a new report.
        var url = Game.Url("ann", France, 12, 7, Game.NextNt(Clock));
        var first = await host.Http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal([(France, 7)], Answer.Parse(await first.Content.ReadAsStringAsync()).Countries);

        var replay = await host.Http.GetAsync(url);
        Assert.Equal(HttpStatusCode.Conflict, replay.StatusCode);
        // Bob donates nothing, so his answer shows whether the refused replay was added anyway:
        // the total would then be 14 and not 7.
        var after = await Report(host, "bob", France, 0);
        Assert.Equal([(France, 7)], after.Countries);

        // The next donation with a fresh nt adds again.
        Assert.Equal([(France, 10)], (await Report(host, "ann", France, 12, donated: 3)).Countries);
    }

    /// <summary>
    /// Each entry turns a request builder and a current nt into one address the service must
    /// refuse. Values passed to Url get a checksum that matches them, while edits made with Replace
    /// come after the checksum was computed. The search texts must match what Url writes, since
    /// Replace leaves the address as it was when it finds nothing.
    /// </summary>
    private static readonly Dictionary<string, Func<GameRequests, long, string>> RefusedRequests = new()
    {
        { "forged checksum", (g, nt) => g.Url("eve", France, 40, 5, nt).Replace("&cs=", "&cs=1") },
        { "checksum with another key", (g, nt) => new GameRequests("guessed-key").Url("eve", France, 40, 5, nt) },
        { "nt five minutes and a second old", (g, nt) => g.Url("eve", France, 40, 5, nt - 301_000) },
        { "nt five minutes and a second ahead", (g, nt) => g.Url("eve", France, 40, 5, nt + 301_000) },
        { "s not a number", (g, nt) => g.Url("eve", France, 40, 5, nt).Replace("?s=40", "?s=4x0") },
        { "s negative", (g, nt) => g.Url("eve", France, 40, 5, nt).Replace("?s=40", "?s=-40") },
        { "s past 32 bits", (g, nt) => g.Url("eve", France, 3_000_000_000, 5, nt) },
        { "ns negative", (g, nt) => g.Url("eve", France, 40, 5, nt).Replace("&ns=5", "&ns=-5") },
        { "ns not a number", (g, nt) => g.Url("eve", France, 40, 5, nt).Replace("&ns=5", "&ns=5.0") },
        { "c not a number", (g, nt) => g.Url("eve", France, 40, 5, nt).Replace("&c=5", "&c=five") },
        { "t negative", (g, nt) => g.Url("eve", France, 40, 5, nt).Replace("&t=", "&t=-") },
        { "nt not a number", (g, nt) => g.Url("eve", France, 40, 5, nt).Replace("&nt=", "&nt=x") },
        { "unknown flag 25", (g, nt) => g.Url("eve", 25, 40, 5, nt) },
        { "unknown app", (g, nt) => g.Url("eve", France, 40, 5, nt, appName: "other-game") },
        { "score rising faster than allowed", (g, nt) => g.Url("eve", France, 10_000_000, 5, nt) },
        { "ns missing", (g, nt) => g.Url("eve", France, 40, 5, nt).Replace("&ns=5", "") },
        { "s given twice", (g, nt) => g.Url("eve", France, 40, 5, nt) + "&s=40" },
        { "empty pid", (g, nt) => g.Url("", France, 40, 5, nt) },
        { "query too long", (g, nt) => g.Url("eve", France, 40, 5, nt, name: new string('x', 2000)) },
        { "a donation of 2147483647", (g, nt) => g.Url("eve", France, 40, int.MaxValue, nt) },
        { "a donation past the cap of one report", (g, nt) => g.Url("eve", France, 40, 1001, nt) },
    };

    /// <summary>
    /// Hands out only the names, which xUnit can show in the test's title; the test looks up the
    /// builder by that name.
    /// </summary>
    public static TheoryData<string> Refused => new(RefusedRequests.Keys);

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task Refused_requests_change_nothing(string what)
    {
        using var store = NewStore();
        await using var host = await ServiceHost.StartAsync(store, Clock);
        await Report(host, "ann", France, 20, donated: 3, name: "Ann");
        // This read also renames Ann to "Player", just as the read at the end does. Comparing with
        // the first answer instead would report the new name as a change.
        var before = await Report(host, "ann", France, 20);

        var response = await host.Http.GetAsync(RefusedRequests[what](Game, Game.NextNt(Clock)));
        // The cases are refused for different reasons, so any 4xx will do, but a 5xx fails: bad
        // input must not end as a server error.
        Assert.True((int)response.StatusCode is >= 400 and < 500, what + " answered " + (int)response.StatusCode);

        var after = await Report(host, "ann", France, 20);
        Assert.Equal(before.Tables, after.Tables);
    }

    [SkippableFact]
    public async Task Donations_past_the_cap_of_a_report_or_of_an_install_s_day_are_refused_and_change_nothing()
    {
        using var store = NewStore();
        await using var host = await ServiceHost.StartAsync(store, Clock,
            "--Rankings:MaxDonationPerReport", "50", "--Rankings:MaxDonationPerInstallPerDay", "120");
        Assert.Equal([(France, 50)], (await Report(host, "ann", France, 10, donated: 50)).Countries);

        // Compares the tables before and after the refused donation. The reader is already listed
        // in Germany by the first read, so the second adds no row of its own, and France's total
        // is visible to it in the country table.
        async Task Refused(string pid, long donated, string why)
        {
            var before = await Report(host, "reader", Germany, 0);
            var response = await host.Http.GetAsync(Game.Url(pid, France, 10, donated, Game.NextNt(Clock)));
            Assert.Equal(HttpStatusCode.UnprocessableEntity, response.StatusCode);
            Assert.Contains(why, await response.Content.ReadAsStringAsync());
            Assert.Equal(before.Tables, (await Report(host, "reader", Germany, 0)).Tables);
        }
        await Refused("ann", 51, "50 points a report");
        await Refused("ann", int.MaxValue, "50 points a report");
        // Brings Ann's day to 50 + 50 = 100, so the refused 51 and int.MaxValue must not have been
        // counted towards her 120.
        Assert.Equal([(France, 100)], (await Report(host, "ann", France, 10, donated: 50)).Countries);
        // 21 is well within the 50 allowed for one report, so only the daily cap can refuse it.
        await Refused("ann", 21, "120 points"); // 121 in one day
        // 100 + 20 reaches the cap exactly and is accepted; the limit itself is still allowed, and
        // the single point after it is not.
        Assert.Equal([(France, 120)], (await Report(host, "ann", France, 10, donated: 20)).Countries);
        await Refused("ann", 1, "120 points");
        // The cap is each install's own, and a new UTC day starts it again.
        Assert.Equal([(France, 170)], (await Report(host, "bob", France, 0, donated: 50)).Countries);
        // Thursday 00:00 UTC, twelve hours on. It is a new day but the same competition week, so
        // Ann may give again and the total runs on from 170 to 220.
        Clock.Now = new DateTimeOffset(Noon.Date.AddDays(1), TimeSpan.Zero);
        Assert.Equal([(France, 220)], (await Report(host, "ann", France, 10, donated: 50)).Countries);
    }

    [SkippableFact]
    public async Task A_score_may_rise_as_fast_as_the_setting_allows_and_no_faster()
    {
        using var store = NewStore();
        // 60 points a minute is one a second, which makes the limits below easy to count.
        await using var host = await ServiceHost.StartAsync(store, Clock, "--Rankings:MaxPointsPerMinute", "60");
        await Report(host, "ann", France, 10);
        Clock.Advance(TimeSpan.FromMinutes(2));
        await Report(host, "ann", France, 130); // 120 points in two minutes
        Clock.Advance(TimeSpan.FromSeconds(30));
        // From 130, half a minute allows 30 more points: 161 is one too many.
        var tooFast = await host.Http.GetAsync(Game.Url("ann", France, 161, 0, Game.NextNt(Clock)));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, tooFast.StatusCode);
        // The clock has not moved since the refusal. Had the refused report restarted the pace, no
        // time would have passed and 160 would be refused too.
        var answer = await Report(host, "ann", France, 160);
        Assert.Equal(160, Assert.Single(answer.Players).score);
    }

    /// <summary>
    /// The first name has 25 characters, so the cut takes one dash and the rest comes back as plain
    /// text. Control characters must go because answers separate their fields with tabs, and one
    /// inside a name would shift each later field. The literal "%20" shows that a name is decoded
    /// just once.
    /// </summary>
    [SkippableTheory]
    [InlineData("'; DROP TABLE players; --", "'; DROP TABLE players; -")]
    [InlineData("Tab\there\nnew\u0001line", "Tabherenewline")]
    [InlineData("Zoë & <b>%20</b>", "Zoë & <b>%20</b>")]
    [InlineData("", "")]
    [InlineData("A name far longer than twenty-four characters", "A name far longer than t")]
    public async Task Names_come_back_as_written_less_control_characters_and_cut_to_24(string name, string shown)
    {
        using var store = NewStore();
        await using var host = await ServiceHost.StartAsync(store, Clock);
        await Report(host, "ann", France, 5, name: name);
        // Ann's name is read from Bob's answer, so it has been through the store and is not merely
        // echoed to its sender.
        var answer = await Report(host, "bob", France, 1, name: "Bob");
        Assert.Equal([(France, shown, 5, "ann"), (France, "Bob", 1, "bob")], answer.Players);
    }

    [SkippableFact]
    public async Task An_answer_from_an_older_snapshot_still_counts_the_senders_own_report()
    {
        using var store = NewStore();
        // Ten minutes, overriding the 0 that ServiceHost sets. The clock moves one minute in this
        // test, so the snapshot does not grow old enough to be replaced.
        await using var host = await ServiceHost.StartAsync(store, Clock, "--Rankings:SnapshotMilliseconds", "600000");
        await Report(host, "ann", France, 10, donated: 2, name: "Ann"); // the snapshot is read here and kept

        var bob = await Report(host, "bob", France, 20, donated: 5, name: "Bob");
        Assert.Equal([(France, "Bob", 20, "bob"), (France, "Ann", 10, "ann")], bob.Players);
        Assert.Equal([(France, 7)], bob.Countries);

        Clock.Advance(TimeSpan.FromMinutes(1));
        var again = await Report(host, "bob", France, 25, donated: 3, name: "Bob");
        Assert.Equal([(France, "Bob", 25, "bob"), (France, "Ann", 10, "ann")], again.Players);
        // Bob's two donations are both newer than the snapshot, which knows only Ann's 2, so the
        // answer has to add them up: 2 + 5 + 3 = 10.
        Assert.Equal([(France, 10)], again.Countries);

        var dirk = await Report(host, "dirk", Germany, 1, donated: 9, name: "Dirk");
        Assert.Equal([(Germany, "Dirk", 1, "dirk")], dirk.Players);
        // France has 10 points by now, yet Germany leads with 9: Dirk still sees France as the
        // snapshot has it, and only his own report is added.
        Assert.Equal((Germany, 9), dirk.Countries[0]);
    }

    [SkippableFact]
    public async Task Standings_and_replay_records_survive_a_restart_of_the_service()
    {
        using var store = NewStore();
        string tables;
        // Built by hand and kept, so that the very same request can be sent to the second host.
        var donation = Game.Url("ann", France, 25, 6, Game.NextNt(Clock), "Ann");
        // The block disposes the first host before the next one starts; only the StoreKind
        // outlives both, so whatever the second host knows must come from the database.
        await using (var host = await ServiceHost.StartAsync(store, Clock))
        {
            Assert.Equal(HttpStatusCode.OK, (await host.Http.GetAsync(donation)).StatusCode);
            tables = (await Report(host, "bob", Germany, 5, donated: 2)).Tables;
        }
        await using (var host = await ServiceHost.StartAsync(store, Clock))
        {
            Assert.Equal(HttpStatusCode.Conflict, (await host.Http.GetAsync(donation)).StatusCode);
            Assert.Equal(tables, (await Report(host, "bob", Germany, 5)).Tables);
            // Take(1) leaves out Cat herself, whom this report puts into the French list below
            // Ann.
            Assert.Equal([(France, "Ann", 25, "ann")], (await Report(host, "cat", France, 0)).Players.Take(1));
        }
    }

    [SkippableFact]
    public async Task A_report_of_the_same_score_renames_the_install_keeps_its_place_and_restarts_its_pace_after_a_restart()
    {
        using var store = NewStore();
        string[] settings = ["--Rankings:MaxPointsPerMinute", "60"];
        await using (var host = await ServiceHost.StartAsync(store, Clock, settings))
        {
            await Report(host, "ann", France, 30, name: "Ann");
            Clock.Advance(TimeSpan.FromSeconds(1));
            await Report(host, "cat", France, 30, name: "Cat");
            Clock.Advance(TimeSpan.FromMinutes(1));
            // Same score, 61 seconds after her first report. It changes her name and the start of
            // her pace but not the time she reached 30, which keeps her ahead of Cat.
            await Report(host, "ann", France, 30, name: "Annie");
        }
        await using (var host = await ServiceHost.StartAsync(store, Clock, settings))
        {
            // Still ahead of Cat, who reached 30 later, under her new name.
            var answer = await Report(host, "bob", France, 0, name: "Bob");
            Assert.Equal([(France, "Annie", 30, "ann"), (France, "Cat", 30, "cat"), (France, "Bob", 0, "bob")], answer.Players);
            // Her pace counts from the last report, a minute after the first: 31 points in 30 s is too fast, 30 is not.
            Clock.Advance(TimeSpan.FromSeconds(30));
            // 91 seconds have passed since Ann's first report, which would allow 30 + 91 = 121.
            // Refusing 61 therefore proves that the restarted service counts from her last report,
            // 30 seconds ago.
            var tooFast = await host.Http.GetAsync(Game.Url("ann", France, 61, 0, Game.NextNt(Clock), "Annie"));
            Assert.Equal(HttpStatusCode.UnprocessableEntity, tooFast.StatusCode);
            Assert.Equal((France, "Annie", 60, "ann"), (await Report(host, "ann", France, 60, name: "Annie")).Players[0]);
        }
    }

    [SkippableFact]
    public async Task When_a_competition_ends_its_final_standings_become_the_previous_lists()
    {
        using var store = NewStore();
        await using var host = await ServiceHost.StartAsync(store, Clock);
        await Report(host, "ann", France, 40, donated: 5, name: "Ann");
        var during = await Report(host, "bob", France, 20, name: "Bob");
        var start = DateTimeOffset.FromUnixTimeMilliseconds(during.Header[4]);
        // Noon is Wednesday 23 December, so the start must be Monday 21 December, 00:00 UTC, and
        // the end seven days later.
        Assert.Equal((DayOfWeek.Monday, TimeSpan.Zero), (start.DayOfWeek, start.TimeOfDay));
        Assert.Equal(start.AddDays(7).ToUnixTimeMilliseconds(), during.Header[2]);
        // The header carries two pairs of start and end, fields 3 and 1 and fields 4 and 2; under
        // the default settings they are the same week.
        Assert.Equal((during.Header[3], during.Header[1]), (during.Header[4], during.Header[2]));
        Assert.Equal(Clock.NowMs, during.Header[5]);

        // The end is exclusive: at this exact millisecond the new week has begun, and the old end
        // becomes the new start.
        Clock.Now = DateTimeOffset.FromUnixTimeMilliseconds(during.Header[2]); // Monday 00:00, the next week
        var after = await Report(host, "bob", France, 0, name: "Bob");
        Assert.Equal(during.Header[2], after.Header[4]);
        Assert.Equal([(France, "Bob", 0, "bob")], after.Players);
        // Bob has reported a score but nobody has donated this week, and a country without points
        // is not listed.
        Assert.Empty(after.Countries);
        Assert.Equal([(France, "Ann", 40, "ann"), (France, "Bob", 20, "bob")], after.PreviousPlayers);
        Assert.Equal([(France, 5)], after.PreviousCountries);

        // A score carried over from the week before is a new week's score and must be earned at the allowed pace.
        var carried = await host.Http.GetAsync(Game.Url("ann", France, 40, 0, Game.NextNt(Clock)));
        // No time has passed since the week began, so the pace leaves room for no points at all;
        // Bob's 0 was accepted at the same moment.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, carried.StatusCode);
    }
}

/// <summary>
/// Runs the shared tests on SQLite and adds one on the store itself, without HTTP, to reach a write
/// rate that keeps the log busy.
/// </summary>
public sealed class SqliteStoreTests : StoreTests
{
    protected override StoreKind NewStore() => new SqliteKind();

    /// <summary>
    /// Under a stream of reports that never pauses, the write-ahead log must still be copied into the database
    /// all the way and start again from its beginning; otherwise it grows by every page written, without end.
    /// </summary>
    [Fact]
    public async Task The_log_starts_again_while_reports_keep_coming()
    {
        using var kind = new SqliteKind();
        // Lifts the pace limit, since the scores below climb by thousands within the same moment
        // of service time.
        var options = new RankingsOptions { MaxPointsPerMinute = int.MaxValue };
        var store = new SqliteRankingsStore(kind.DataDir, NullLogger<SqliteRankingsStore>.Instance);
        // The store is closed at the end of this block, before kind deletes its folder.
        await using (store)
        {
            await store.InitializeAsync(CancellationToken.None);
            var now = Noon.ToUnixTimeMilliseconds();
            var windows = CompetitionWindows.At(now, options);
            const int Senders = 32, Installs = 20_000;
            var sent = 0L;
            // Real time, not the manual clock: the load has to last two actual seconds.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(2);
            var senders = Enumerable.Range(0, Senders).Select(sender => Task.Run(async () =>
            {
                // Starting at its own number and stepping by 32 gives each sender its own values:
                // sender 3 sends 3, 35, 67. No two reports share a k, so none is taken for a
                // replay.
                for (var k = sender; DateTime.UtcNow < until; k += Senders)
                {
                    var report = new Report(RankingsOptions.DefaultApp, "install-" + k % Installs, k % Countries.Names.Length, "P", k, 0, now + k, now);
                    var result = await store.ApplyAsync(new ReportCommand(report, now + k, windows, options.MaxPointsPerMinute), CancellationToken.None);
                    Assert.Equal(ReportOutcome.Accepted, result.Outcome);
                    Interlocked.Increment(ref sent);
                }
            })).ToList();
            // Gives the senders time to write, so that the log file exists with a full header
            // before it is first read.
            await Task.Delay(200);
            var first = LogRestarts(store.Path);
            await Task.WhenAll(senders);
            // Read while the store is still open, because SQLite normally deletes the log when the
            // last connection closes.
            var last = LogRestarts(store.Path);
            // Guards the next check: with too few reports the log would have little cause to start
            // again, and a failure there would say nothing.
            Assert.True(sent > 5_000, $"only {sent} reports were sent");
            Assert.True(last - first >= 2, $"the log started again {last - first} times while {sent} reports came in");
        }
    }

    /// <summary>The log's checkpoint sequence number (bytes 12 to 15 of its header), which counts its new beginnings.</summary>
    private static uint LogRestarts(string databasePath)
    {
        // The store has the file open for writing, so this handle must share both writing and
        // deletion.
        using var log = new FileStream(databasePath + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var header = new byte[32];
        log.ReadExactly(header);
        // SQLite stores the numbers of this header in big-endian order, whatever the machine's own
        // order.
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(12));
    }
}

public sealed class PostgresStoreTests : StoreTests
{
    protected override StoreKind NewStore() => new PostgresKind();

    [SkippableFact]
    public async Task Two_instances_over_one_database_agree_after_100_concurrent_donations()
    {
        using var store = NewStore();
        // Both hosts are alive at once with nothing in common but the database and the clock, so
        // they can agree only through what is stored.
        await using var one = await ServiceHost.StartAsync(store, Clock);
        await using var two = await ServiceHost.StartAsync(store, Clock);
        // ToArray starts all the requests before any is awaited, odd numbers going to two and even
        // ones to one.
        var requests = Enumerable.Range(1, 100).Select(i =>
        {
            var host = i % 2 == 0 ? one : two;
            return host.Http.GetAsync(Game.Url("install-" + i, France, i % 7, i, Clock.NowMs + i, "P" + i));
        }).ToArray();
        var responses = await Task.WhenAll(requests);
        Assert.All(responses, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));

        var fromOne = await Report(one, "reader", France, 0);
        var fromTwo = await Report(two, "reader", France, 0);
        // Install i donates i points, and 1 + 2 + ... + 100 = 5050; an update lost between the
        // instances would leave less.
        Assert.Equal([(France, 5050)], fromOne.Countries);
        Assert.Equal(fromOne.Tables, fromTwo.Tables);
        // With the reader, 101 installs have reported in France, so this also shows the list being
        // cut at 100.
        Assert.Equal(100, fromOne.Players.Count);
    }
}
