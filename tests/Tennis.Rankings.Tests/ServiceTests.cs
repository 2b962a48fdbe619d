/*
 * Covers the request checksum, the rate limit, the longest query, forwarded addresses, and the
 * service run as a separate process. Most tests start a ServiceHost on a fresh SQLite store and
 * look at status codes over HTTP. ServiceProcessTests instead launches the built program twice on
 * one data folder, to show that the key comes from the environment and that standings survive a
 * stop and restart. Requests are built and signed by GameRequests, so its key has to match the
 * service's for a report to be accepted.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace Tennis.Rankings.Tests;

/// <summary>
/// Without the top bit, the eight bytes read as a long are never negative. The rows cover zero
/// values, a key with a space in it and very short inputs.
/// </summary>
public class ChecksumTests
{
    // Worked out independently (Python's hmac module) from the rule the game and the service share.
    [Theory]
    [InlineData("local-dev-key", "10", "3", "swipe-tennis", "3f2a9c1e-0000-4000-8000-000000000001", "1798060751676", 453616442682346446L)]
    [InlineData("local-dev-key", "0", "0", "swipe-tennis", "a", "0", 7337173205398974233L)]
    [InlineData("another key", "123456", "0", "swipe-tennis", "b", "1700000000000", 7077802477746480503L)]
    [InlineData("k", "0", "0", "a", "p", "1", 8154324248134443556L)] // the hash's top bit is set here
    public void Checksum_is_the_first_eight_bytes_of_the_hmac_without_the_top_bit(string key, string s, string ns, string app, string pid, string nt, long expected) =>
        Assert.Equal(expected, RequestChecksum.Compute(key, s, ns, app, pid, nt));
}

public class ServiceLimitsTests
{
    [Fact]
    public async Task Health_and_server_time_answer()
    {
        using var store = new SqliteKind();
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
        await using var host = await ServiceHost.StartAsync(store, clock);
        Assert.Equal("ok sqlite", await host.Http.GetStringAsync("/health"));
        // The manual clock stands still, so the answer can be compared to the millisecond.
        Assert.Equal(clock.NowMs.ToString(), await host.Http.GetStringAsync("/l/ts"));
    }

    [Fact]
    public async Task One_address_is_limited_to_its_requests_a_second()
    {
        using var store = new SqliteKind();
        // This test runs on real time, unlike its neighbours with a manual clock.
        await using var host = await ServiceHost.StartAsync(store, TimeProvider.System, "--Rankings:RequestsPerSecondPerAddress", "5");
        var statuses = new List<HttpStatusCode>();
        // Thirty requests in a row against five a second. How many pass depends on the machine's
        // speed, so the test asks just for at least one of each status.
        for (var i = 0; i < 30; i++) statuses.Add((await host.Http.GetAsync("/l/ts")).StatusCode);
        Assert.Contains(HttpStatusCode.OK, statuses);
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
    }
}

/// <summary>The built service as its own process: its appsettings.json, its key setting, Ctrl-C, and a restart.</summary>
public class ServiceProcessTests
{
    private static string ServiceDll => Path.Combine(AppContext.BaseDirectory, "Tennis.Rankings.dll");

    private sealed class ServiceProcess : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Completed from the output callback; continuations run elsewhere so that the callback is
        /// not held up by the test.
        /// </summary>
        private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Uri BaseAddress { get; private set; } = null!;

        /// <summary>
        /// Port 0 lets the system choose a free port, which is then read from the "Now listening
        /// on" line. The key is given through the environment alone, as that is what the test is
        /// about.
        /// </summary>
        public ServiceProcess(string dataDir, string key)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { ServiceDll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir }) start.ArgumentList.Add(a);
            start.Environment["TENNIS_RANKINGS_KEY"] = key;
            // A PostgreSQL setting on the test machine must not lead the service away from the
            // data folder.
            start.Environment.Remove("TENNIS_RANKINGS_POSTGRES");
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, e) =>
            {
                var m = e.Data == null ? null : Regex.Match(e.Data, @"Now listening on: (http://\S+)");
                if (m is { Success: true }) _listening.TrySetResult(new Uri(m.Groups[1].Value));
            };
            // The error text is thrown away but still has to be read: a redirected pipe that
            // nobody empties fills up and blocks the child.
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        // Limits for a machine whose cores are all busy: the waits end as soon as the line or the exit comes.
        public async Task StartedAsync() => BaseAddress = await _listening.Task.WaitAsync(TimeSpan.FromSeconds(120));

        /// <summary>Ctrl-C, as a person at the terminal would stop it.</summary>
        public async Task<int> InterruptAsync()
        {
            // SIGINT is the signal a terminal sends for Ctrl-C; an exit code of 0 then means the
            // service ended in order.
            using (var kill = Process.Start("kill", ["-INT", _process.Id.ToString()])) await kill.WaitForExitAsync();
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
            return _process.ExitCode;
        }

        public void Dispose()
        {
            // Reached with a live process when an assertion failed before InterruptAsync.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }

    [Fact]
    public async Task The_service_process_takes_its_key_from_the_environment_stops_on_ctrl_c_and_keeps_its_standings()
    {
        Assert.True(File.Exists(ServiceDll), ServiceDll);
        using var store = new SqliteKind();
        var game = new GameRequests("ci-key");
        string tables;
        using (var service = new ServiceProcess(store.DataDir, "ci-key"))
        {
            await service.StartedAsync();
            using var http = new HttpClient { BaseAddress = service.BaseAddress };
            // The report's time is taken from the service's own clock, so it cannot be out of step
            // with it.
            var now = long.Parse(await http.GetStringAsync("/l/ts"));
            // Signed with GameRequests' default key while the service runs with "ci-key": the 403
            // shows that the variable took effect.
            var withDefaultKey = await http.GetAsync(new GameRequests().Url("ann", 5, 10, 2, now));
            Assert.Equal(HttpStatusCode.Forbidden, withDefaultKey.StatusCode);
            var accepted = await http.GetAsync(game.Url("ann", 5, 10, 2, now + 1, "Ann"));
            Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
            tables = Answer.Parse(await accepted.Content.ReadAsStringAsync()).Tables;
            Assert.Equal(0, await service.InterruptAsync());
        }
        // The same folder and key, but a new process, so whatever it knows of Ann comes from the
        // files.
        using (var service = new ServiceProcess(store.DataDir, "ci-key"))
        {
            await service.StartedAsync();
            using var http = new HttpClient { BaseAddress = service.BaseAddress };
            var now = long.Parse(await http.GetStringAsync("/l/ts"));
            // The time must differ from the first report's, or this would be a replay. The score
            // is the same and the donation is 0, so the tables should come back as they were.
            var again = await http.GetAsync(game.Url("ann", 5, 10, 0, now + 2, "Ann"));
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
            Assert.Equal(tables, Answer.Parse(await again.Content.ReadAsStringAsync()).Tables);
            Assert.Equal(0, await service.InterruptAsync());
        }
    }
}

public class QueryLengthAndProxyTests
{
    /// <summary>
    /// Shared by the tests of this class, none of which moves it.
    /// </summary>
    private static readonly ManualClock Clock = new(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));

    [Theory]
    [InlineData(1024, HttpStatusCode.OK)]
    [InlineData(1025, HttpStatusCode.RequestUriTooLong)]
    [InlineData(200, HttpStatusCode.OK)]
    public async Task A_query_of_the_longest_length_is_accepted_and_one_character_more_is_not(int length, HttpStatusCode expected)
    {
        using var store = new SqliteKind();
        await using var host = await ServiceHost.StartAsync(store, Clock);
        var game = new GameRequests();
        var nt = game.NextNt(Clock);
        // The URL with an empty name shows how long everything else is. The checksum does not
        // cover the name, so it keeps its digits when the name grows.
        var bare = game.Url("ann", 5, 0, 0, nt, name: "");
        // The five characters of "/l/r?" are not part of the query. If the bare query had 180
        // characters, a length of 1024 would need a name of 844; x is not escaped, so each adds
        // exactly one.
        var url = game.Url("ann", 5, 0, 0, nt, name: new string('x', length - (bare.Length - "/l/r?".Length)));
        // Checks the sum itself, so that a wrong length is not mistaken for a wrong answer by the
        // service.
        Assert.Equal(length, url.Length - "/l/r?".Length);
        Assert.Equal(expected, (await host.Http.GetAsync(url)).StatusCode);
    }

    /// <summary>Twenty requests at once, each forwarded for another player, with room for five a second per address.</summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.0.0.0/8,::1", true)]
    [InlineData("10.0.0.0/8", false)]
    [InlineData(null, false)]
    public async Task Behind_a_trusted_proxy_each_player_has_a_rate_limit_of_their_own(string? trusted, bool ownBuckets)
    {
        using var store = new SqliteKind();
        // With null the setting is left out altogether, which is a different case from a proxy
        // list that does not match.
        string[] settings = ["--Rankings:RequestsPerSecondPerAddress", "5", .. trusted == null ? Array.Empty<string>() : ["--Rankings:TrustedProxies", trusted]];
        await using var host = await ServiceHost.StartAsync(store, Clock, settings);
        // The twenty requests are started together and differ in nothing but the X-Forwarded-For
        // header.
        async Task<HttpStatusCode[]> Send(Func<int, string> forwardedFor) =>
            await Task.WhenAll(Enumerable.Range(0, 20).Select(async i =>
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, "/l/ts");
                request.Headers.Add("X-Forwarded-For", forwardedFor(i));
                return (await host.Http.SendAsync(request)).StatusCode;
            }));

        var players = await Send(i => "203.0.113." + (i + 1));
        // When the header is believed, each address spends one of its five. Otherwise all twenty
        // count for the one connecting address, which is more than five.
        if (ownBuckets) Assert.All(players, s => Assert.Equal(HttpStatusCode.OK, s));
        else Assert.Contains(HttpStatusCode.TooManyRequests, players);
        // One player behind the proxy is still held to the limit, whatever the address of the proxy.
        var one = await Send(_ => "198.51.100.7");
        Assert.Contains(HttpStatusCode.TooManyRequests, one);
    }
}
