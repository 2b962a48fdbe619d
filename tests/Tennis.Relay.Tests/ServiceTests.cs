/*
 * Runs the relay as a separate process and judges it from outside, by exit code, console lines,
 * HTTP answers and what real clients experience. Tests of bad arguments or settings let the
 * process run to its end and read its output. The others keep a relay running for the length of
 * the test, connect clients to it and wait through Pump for a condition, since a client's answers
 * arrive only later. Ports are chosen by the system, and two small helpers at the end read the
 * metrics text and send a Unix signal.
 */
using System.Diagnostics;
using System.Reflection;
using System.Net;
using System.Text.Json;
using Tennis.Relay.Client;
using static Tennis.Relay.Tests.Net;

namespace Tennis.Relay.Tests;

/// <summary>The relay as a service: its command line, its log format, its address setting and its HTTP side port.</summary>
public sealed class ServiceTests
{
    /// <summary>
    /// The cases are an unknown option with a value, one without, an unknown key under Relay:, a
    /// stray word, and a known option whose value is missing.
    /// </summary>
    [Theory]
    [InlineData("--prot", "9999")]
    [InlineData("--verbose")]
    [InlineData("--Relay:Prot=9999")]
    [InlineData("extra")]
    [InlineData("--port")]
    public void Unknown_or_incomplete_arguments_are_refused_with_one_line_and_exit_code_2(params string[] args)
    {
        var (code, stdout, stderr) = RelayProcess.Run(null, args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Dropping empty entries removes the piece after the final line break, which would
        // otherwise count as a second line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("relay: ", lines[0]);
        // The message must name the culprit, with or without its prefix: "--Relay:Prot=9999" is
        // cut to "Prot", while "--prot" is looked for as it stands.
        Assert.Contains(args[0].Split('=')[0].Replace("--Relay:", ""), lines[0]);
    }

    [Fact]
    public void Help_and_version_answer_and_exit_without_listening()
    {
        var (code, stdout, _) = RelayProcess.Run(null, "--help");
        Assert.Equal(0, code);
        Assert.Contains("usage: Tennis.Relay", stdout);
        Assert.Contains("--http", stdout);
        (code, stdout, _) = RelayProcess.Run(null, "--version");
        Assert.Equal(0, code);
        // The build stamps the checkout's version into the program; --version prints that, whatever its form.
        string stamped = typeof(Tennis.Relay.Arguments).Assembly
            .GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Equal($"Tennis.Relay {stamped}", stdout.Trim());
        Assert.DoesNotContain("listening", stdout);
    }

    /// <summary>
    /// One case each for a number out of range, text where a number belongs, an address without its
    /// port, and an address part above 255. Each error has to name the setting at fault, not just
    /// report a failure.
    /// </summary>
    [Theory]
    [InlineData("--Relay:MaxClientsPerAddress=0", "MaxClientsPerAddress")]
    [InlineData("--Relay:Port=abc", "Relay:Port")]
    [InlineData("--http=127.0.0.1", "HttpAddress")]
    [InlineData("--address=300.1.2.3", "Address")]
    public void Settings_that_do_not_validate_stop_the_start_with_exit_code_2(string arg, string named)
    {
        var (code, _, stderr) = RelayProcess.Run(null, "--port", "0", arg);
        Assert.Equal(2, code);
        Assert.StartsWith("relay: bad settings:", stderr.Trim());
        Assert.Contains(named, stderr);
    }

    [Fact]
    public void The_games_host_and_port_address_variable_is_read_the_same_way_by_the_relay()
    {
        // The game reaches the relay through TENNIS_RELAY_ADDRESS=host:port; the relay listens there.
        int port = FreeUdpPort();
        // TENNIS_RELAY_PORT is passed as null, so the port checked below has to come from the
        // address variable.
        using var relay = RelayProcess.FromEnvironment(new Dictionary<string, string?> { ["TENNIS_RELAY_ADDRESS"] = $"127.0.0.1:{port}", ["TENNIS_RELAY_PORT"] = null });
        Assert.Equal(port, relay.Port);
        using var c = new RelayClient();
        Assert.True(c.ConnectToMaster("127.0.0.1", port, AppId, "test-1"));
        Pump(() => c.IsConnectedAndReady, c);
    }

    [Fact]
    public void The_json_console_format_takes_effect_and_a_stop_is_graceful()
    {
        // In environment variables a double underscore separates configuration levels, so this
        // sets Logging:Console:FormatterName.
        using var relay = new RelayProcess(new Dictionary<string, string?> { ["Logging__Console__FormatterName"] = "json" });
        using var c = Connected(relay);
        var rc = new Recorder(c);
        var line = relay.Lines.First(l => l.Contains("relay listening", StringComparison.Ordinal));
        using (var doc = JsonDocument.Parse(line))
        {
            Assert.Equal("Information", doc.RootElement.GetProperty("LogLevel").GetString());
            Assert.StartsWith("relay listening on udp 127.0.0.1:", doc.RootElement.GetProperty("Message").GetString());
        }
        // SIGTERM: the client is told the relay shuts down and the relay exits 0.
        Assert.Equal(0, Syscall.Kill(relay.Pid, 15));
        // The client has to be pumped before the wait for the exit, as it learns of the shutdown
        // only while it is being serviced.
        Pump(() => rc.Disconnected != null, c);
        Assert.Equal(Tennis.Relay.Protocol.DisconnectCause.ServerShutdown, rc.Disconnected);
        Assert.True(relay.WaitForExit(TimeSpan.FromSeconds(15)));
        Assert.Equal(0, relay.ExitCode);
        Assert.Contains(relay.Lines, l => l.Contains("\"relay stopped\"", StringComparison.Ordinal));
        // Parse throws on a line that is not JSON, which fails the check. Lines from standard
        // error carry the prefix "stderr:" and are left out.
        Assert.All(relay.Lines.Where(l => !l.StartsWith("stderr:", StringComparison.Ordinal)), l => JsonDocument.Parse(l).Dispose());
    }

    [Fact]
    public void The_side_port_is_off_by_default()
    {
        using var relay = new RelayProcess();
        Assert.False(relay.Logged("relay http on", 0.5));
    }

    [Fact]
    public async Task The_side_port_answers_health_and_prometheus_metrics()
    {
        // Port 0 lets the system pick the HTTP port, and HttpUrl gives the address that resulted.
        // With two clients allowed per address, a and b use up the places for the loopback address
        // and the third client is refused.
        using var relay = new RelayProcess("--http", "127.0.0.1:0", "--Relay:MaxClientsPerAddress=2");
        using var http = new HttpClient { BaseAddress = new Uri(relay.HttpUrl()), Timeout = TimeSpan.FromSeconds(10) };
        var health = await http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal("ready", (await health.Content.ReadAsStringAsync()).Trim());

        using var a = Connected(relay);
        Assert.True(a.CreateRoom(Unique("room"), new RoomOptions { MaxPlayers = 2 }));
        // The room must exist before the metrics are fetched, or relay_rooms could still be 0.
        Pump(() => a.InRoom, a);
        using var b = Connected(relay);
        using var refused = new RelayClient();
        // The recorder is attached before connecting so that it cannot miss the refusal.
        // ConnectToMaster returns true even here: it only starts the attempt.
        var rr = new Recorder(refused);
        Assert.True(refused.ConnectToMaster("127.0.0.1", relay.Port, AppId, "test-1"));
        Pump(() => rr.Disconnected != null, refused);

        var response = await http.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType!.ToString());
        var metrics = Metrics.Parse(await response.Content.ReadAsStringAsync());
        // The refused client is not counted, and b is connected without being in a room: two
        // clients, one room.
        Assert.Equal(2, metrics["relay_clients"]);
        Assert.Equal(1, metrics["relay_rooms"]);
        // The refused client may have asked more than once before its refusal reached it.
        Assert.True(metrics["relay_refusals_total{cause=\"address_limit\"}"] >= 1);
        // The indexer throws on a missing key, so this also requires the series to be present
        // while its count is 0.
        Assert.Equal(0, metrics["relay_refusals_total{cause=\"server_full\"}"]);
        Assert.True(metrics["relay_datagrams_received_total"] > 0);
        Assert.True(metrics["relay_datagrams_sent_total"] > 0);
        Assert.True(metrics["relay_service_passes_total"] > 0);
        Assert.True(metrics.ContainsKey("relay_service_pass_seconds_total"));
    }

    [Fact]
    public async Task Health_is_not_ready_while_the_directory_does_not_answer_and_rooms_still_work()
    {
        // A Redis port nobody listens on.
        int port;
        // The listener obtains a free port from the system and gives it up at the end of the
        // block, so connections to that port find no one.
        using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var relay = new RelayProcess("--http", "127.0.0.1:0", "--redis", $"127.0.0.1:{port}");
        using var http = new HttpClient { BaseAddress = new Uri(relay.HttpUrl()), Timeout = TimeSpan.FromSeconds(20) };
        var health = await http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Contains("redis", await health.Content.ReadAsStringAsync());

        // Without its directory the relay goes on with its own rooms.
        using var a = Connected(relay);
        var ra = new Recorder(a);
        string name = Unique("room");
        Assert.True(a.CreateRoom(name, new RoomOptions { MaxPlayers = 2 }));
        Pump(() => a.InRoom, TimeSpan.FromSeconds(20), a);
        using var b = Connected(relay);
        var rb = new Recorder(b);
        Assert.True(b.JoinRoom(name));
        // Waits for both sides, b being in the room and a having seen it enter, so that the event
        // below has a receiver.
        Pump(() => b.InRoom && ra.Entered.Count == 1, TimeSpan.FromSeconds(20), a, b);
        Assert.True(a.RaiseEvent(1, [4, 2], true, 0));
        Pump(() => rb.Events.Count == 1, a, b);
    }

    /// <summary>
    /// Binds to port 0 to have the system choose, reads the number and closes the socket on return,
    /// which leaves the port for the relay to bind.
    /// </summary>
    static int FreeUdpPort()
    {
        using var s = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    /// <summary>The Prometheus text format read into sample name (with labels) and value.</summary>
    static class Metrics
    {
        /// <summary>
        /// Splits at the last space, so label values may contain spaces:
        /// relay_refusals_total{cause="server_full"} 0 gives the name with its labels and the value
        /// 0. Blank lines and # comments are skipped, a repeated name keeps its last value, and the
        /// value must end the line, with no timestamp after it.
        /// </summary>
        public static Dictionary<string, double> Parse(string text)
        {
            var result = new Dictionary<string, double>();
            foreach (var raw in text.Split('\n'))
            {
                string line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                int space = line.LastIndexOf(' ');
                // The invariant culture keeps the decimal point a point whatever the machine's
                // locale.
                result[line[..space]] = double.Parse(line[(space + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            }
            return result;
        }
    }

    /// <summary>
    /// Process.Kill ends a Unix process with SIGKILL, which it cannot react to, so a graceful stop
    /// needs the C library's kill with signal 15. It returns 0 on success and -1 on failure.
    /// </summary>
    static class Syscall
    {
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        public static extern int Kill(int pid, int signal);
    }
}
