/*
 * Checks what happens between launching the service and its first answer: bad settings, help and
 * version, the development key, damaged store files and HTTPS. Tests that care about exit codes
 * and printed lines launch a ServiceRun, while others call RankingsServer.Build or a ServiceHost
 * within the test process. For damaged stores, DamagedFile writes a real store, closes it and
 * spoils its bytes; the tests then compare hashes to show that those bytes are kept. SqliteKind
 * mostly serves as a temporary folder here.
 */
using System.Net;
using System.Reflection;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging.Abstractions;
using Tennis.Rankings.Store;

namespace Tennis.Rankings.Tests;

/// <summary>What the service does with its command line and settings before it serves.</summary>
public class SettingsTests
{
    /// <summary>
    /// Each row holds a description for the failure message, the arguments, and one fragment for
    /// each error line expected. The number of fragments is therefore also the number of lines.
    /// </summary>
    public static TheoryData<string, string[], string[]> BadStarts => new()
    {
        { "a number that is not one", ["--Rankings:MaxPointsPerMinute", "abc"], ["Rankings:MaxPointsPerMinute = \"abc\": not a whole number"] },
        {
            "three bad settings, one line each",
            ["--Rankings:MaxPointsPerMinute", "abc", "--Rankings:PlayersListed=0", "--Rankings:Nonsense", "1"],
            ["Rankings:MaxPointsPerMinute", "Rankings:PlayersListed = \"0\": 1 or more", "unknown setting Rankings:Nonsense"]
        },
        { "a network that is not one", ["--Rankings:TrustedProxies:0", "10.0.0.0/33"], ["Rankings:TrustedProxies = \"10.0.0.0/33\""] },
        { "an unknown option", ["--frobnicate", "yes"], ["unknown argument \"--frobnicate\""] },
        { "a stray word", ["stray"], ["unknown argument \"stray\""] },
        { "an option without its value", ["--data-dir"], ["\"--data-dir\" needs a value"] },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public async Task A_bad_start_prints_one_line_per_problem_and_exits_with_2(string what, string[] args, string[] lines)
    {
        using var dir = new SqliteKind();
        // The arguments under test go first. In the last row "--data-dir" is thus followed by
        // "--urls", so the service has to notice that the next word is another option and not a
        // value.
        using var run = new ServiceRun([.. args, "--urls", "http://127.0.0.1:0", "--data-dir", dir.DataDir],
            new Dictionary<string, string?> { ["TENNIS_RANKINGS_KEY"] = "operator-key" });
        // Assert.True is used in place of Equal so that a failure shows the case and what the
        // service printed.
        Assert.True(2 == await run.ExitCodeAsync(), what + ": " + run.Error);
        var printed = run.ErrorLines;
        Assert.Equal(lines.Length, printed.Length);
        // Each fragment may be in any line, so the order in which problems are reported is left
        // open.
        for (var i = 0; i < lines.Length; i++) Assert.Contains(printed, l => l.StartsWith("rankings: ") && l.Contains(lines[i]));
        Assert.DoesNotContain("   at ", run.Error + run.Output);
    }

    [Fact]
    public async Task A_bad_setting_from_the_environment_is_named_too()
    {
        using var dir = new SqliteKind();
        // .NET configuration reads a double underscore in a variable's name as a colon; the
        // message is expected to use the colon form.
        using var run = new ServiceRun(["--data-dir", dir.DataDir],
            new Dictionary<string, string?> { ["TENNIS_RANKINGS_KEY"] = "operator-key", ["Rankings__MaxClockSkewSeconds"] = "soon" });
        Assert.Equal(2, await run.ExitCodeAsync());
        // The whole output is compared, so a second line would fail the test too.
        Assert.Equal(["rankings: bad setting Rankings:MaxClockSkewSeconds = \"soon\": not a whole number"], run.ErrorLines);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--version")]
    public async Task Help_and_version_answer_and_exit_with_0(string arg)
    {
        // The build stamps the checkout's version into the program; --version prints that, whatever its form.
        string version = typeof(RankingsServer).Assembly
            .GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        using var run = new ServiceRun([arg]);
        Assert.Equal(0, await run.ExitCodeAsync());
        // Just the beginning is compared, which leaves room for the rest of the usage text and for
        // the line end.
        Assert.StartsWith(arg == "--help" ? "usage: Tennis.Rankings" : "Tennis.Rankings " + version, run.Output);
    }

    [Fact]
    public async Task In_production_the_development_key_stops_the_start_unless_allowed()
    {
        using var dir = new SqliteKind();
        // No environment named: ASP.NET's default, Production.
        using (var refused = new ServiceRun(["--urls", "http://127.0.0.1:0", "--data-dir", dir.DataDir]))
        {
            // ServiceRun removes the key variable and none is given here, so the service falls
            // back on its development key and must exit with 2.
            Assert.Equal(2, await refused.ExitCodeAsync());
            var line = Assert.Single(refused.ErrorLines);
            Assert.Contains("development key", line);
            Assert.Contains("TENNIS_RANKINGS_KEY", line);
        }
        // The same start with one more setting has to reach the listening line, and then stop with
        // 0 on SIGTERM.
        using (var allowed = new ServiceRun(["--urls", "http://127.0.0.1:0", "--data-dir", dir.DataDir, "--Rankings:AllowDevelopmentKeyInProduction", "true"]))
        {
            await allowed.ListeningAsync();
            Assert.Equal(0, await allowed.StopAsync());
        }
    }

    [Theory]
    [InlineData("Production", null, false)]
    [InlineData("Production", "--Rankings:Key=operator-key", true)]
    [InlineData("Production", "--Rankings:AllowDevelopmentKeyInProduction=true", true)]
    [InlineData("Development", null, true)]
    [InlineData("Staging", null, true)]
    public async Task The_development_key_is_refused_only_in_production(string environment, string? setting, bool starts)
    {
        using var dir = new SqliteKind();
        // With a null setting the list ends after the environment name.
        string[] args = [.. dir.Args, "--environment", environment, .. setting == null ? Array.Empty<string>() : [setting]];
        // Build alone is enough for this check: the refusal comes as an exception from it, before
        // the server is started. Where it succeeds, the result is disposed at once.
        if (starts) await RankingsServer.Build(args).DisposeAsync();
        else Assert.Contains("development key", Assert.Single(Assert.Throws<SettingsException>(() => RankingsServer.Build(args)).Problems));
    }
}

/// <summary>A store file that SQLite cannot use: the service does not start on it and leaves it as it is.</summary>
public class DamagedStoreTests
{
    /// <summary>
    /// These names are matched in DamagedFile's switch; a name it does not know gets the "not
    /// SQLite" content.
    /// </summary>
    public static TheoryData<string> Damages => new(["truncated", "byte-flipped", "zeroed", "not SQLite"]);

    /// <summary>A real store file with standings in it, closed cleanly, then damaged.</summary>
    private static async Task<byte[]> DamagedFile(string dataDir, string damage)
    {
        // The block disposes the store before the file is read. With a connection still open, part
        // of the data could be in the write-ahead log and not in the file.
        await using (var store = new SqliteRankingsStore(dataDir, NullLogger<SqliteRankingsStore>.Instance))
        {
            await store.InitializeAsync(CancellationToken.None);
            var options = new RankingsOptions();
            var now = new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
            // 300 players in 25 countries make the file grow over several pages; the check below
            // asks for at least four of 4096 bytes.
            for (var i = 0; i < 300; i++)
            {
                // Install id and time differ with i, so no two reports are the same.
                var report = new Report(RankingsOptions.DefaultApp, "install-" + i, i % 25, "Player " + i, 0, 1, now + i, now);
                await store.ApplyAsync(new ReportCommand(report, now, CompetitionWindows.At(now, options), 100), CancellationToken.None);
            }
        }
        var path = Path.Combine(dataDir, SqliteRankingsStore.FileName);
        var bytes = File.ReadAllBytes(path);
        // The damages need this size: flipping at offset 4096 requires a second page, and half the
        // file should still hold a whole one.
        Assert.True(bytes.Length >= 4 * 4096, "the store file has " + bytes.Length + " bytes");
        // Truncating a file of 16384 bytes leaves 8292, two pages and 100 bytes, so the cut falls
        // inside a page. Flipping turns a page mark such as 0x0D (table leaf) into 0xF2, which
        // SQLite does not know. Zeroing keeps the length, and the text is 20 characters repeated
        // 400 times, 8000 bytes.
        var damaged = damage switch
        {
            "truncated" => bytes[..(bytes.Length / 2 + 100)],
            // The second page is a table page: its first byte says what kind; 0xFF is none.
            "byte-flipped" => bytes.Select((b, i) => i == 4096 ? (byte)~b : b).ToArray(),
            "zeroed" => new byte[bytes.Length],
            _ => System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("player,score\nann,40\n", 400))),
        };
        File.WriteAllBytes(path, damaged);
        // Side files such as a write-ahead log could give SQLite good pages back, so the damaged
        // file is left as the only one in the folder.
        foreach (var f in Directory.GetFiles(dataDir).Where(f => f != path)) File.Delete(f);
        return damaged;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task The_service_names_the_file_and_its_fault_in_one_line_and_leaves_it_untouched(string damage)
    {
        using var dir = new SqliteKind();
        var damaged = await DamagedFile(dir.DataDir, damage);
        var path = Path.Combine(dir.DataDir, SqliteRankingsStore.FileName);
        using var run = new ServiceRun(["--urls", "http://127.0.0.1:0", "--data-dir", dir.DataDir],
            new Dictionary<string, string?> { ["TENNIS_RANKINGS_KEY"] = "operator-key" });
        // A damaged store has an exit code of its own, so an operator's script can tell it from
        // other failures.
        Assert.Equal(RankingsServer.DamagedStoreExit, await run.ExitCodeAsync());
        var line = Assert.Single(run.ErrorLines);
        Assert.Contains(path + " is damaged (", line);
        Assert.Contains("StartAfreshWhenDamaged", line);
        Assert.DoesNotContain("   at ", run.Output + run.Error);
        // Comparing hashes keeps a failure message short; comparing the bytes themselves could
        // print thousands of them.
        Assert.Equal(SHA256.HashData(damaged), SHA256.HashData(File.ReadAllBytes(path)));
        // Nothing else may be left either: no copy, no log or shared-memory file beside it.
        Assert.Equal([path], Directory.GetFiles(dir.DataDir));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task When_the_operator_says_so_the_damaged_file_is_kept_aside_byte_for_byte_and_a_fresh_one_serves(string damage)
    {
        using var dir = new SqliteKind();
        var damaged = await DamagedFile(dir.DataDir, damage);
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        // The host is disposed at the end of this block, before the folder is searched for the
        // file kept aside.
        await using (var host = await ServiceHost.StartAsync(new DataDirOnly(dir.DataDir), clock, "--Rankings:StartAfreshWhenDamaged", "true"))
        {
            Assert.Equal("ok sqlite", await host.Http.GetStringAsync("/health"));
            var game = new GameRequests();
            var answer = await host.Http.GetAsync(game.Url("ann", 5, 0, 3, game.NextNt(clock)));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            // The fresh store knows this one report: country 5 with 3.
            Assert.Equal([(5, 3)], Answer.Parse(await answer.Content.ReadAsStringAsync()).Countries);
            Assert.Contains(host.Log.Lines, l => l.Contains("is damaged") && l.Contains("kept aside"));
        }
        // SQLite's -wal and -shm files may have been moved along under similar names, so they are
        // left out before a single match is required.
        var aside = Assert.Single(Directory.GetFiles(dir.DataDir, SqliteRankingsStore.FileName + ".damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(SHA256.HashData(damaged), SHA256.HashData(File.ReadAllBytes(aside)));
    }

    /// <summary>A folder the test owns and deletes itself.</summary>
    private sealed class DataDirOnly(string dataDir) : StoreKind
    {
        public override string[] Args => ["--data-dir", dataDir];
        public override void Dispose() { }
    }
}

public class TlsTests
{
    [Fact]
    public async Task The_service_speaks_https_with_a_certificate_given_in_kestrel_s_settings()
    {
        using var dir = new SqliteKind();
        // The certificate is made for this run and signed with its own key, so no key file has to
        // be stored with the tests.
        using var key = System.Security.Cryptography.ECDsa.Create();
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        // Valid from a day ago to a day ahead, so the present lies well inside whatever the time
        // zone.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var certPath = Path.Combine(dir.DataDir, "rankings.crt");
        var keyPath = Path.Combine(dir.DataDir, "rankings.key");
        File.WriteAllText(certPath, certificate.ExportCertificatePem());
        // The key is written apart from the certificate, because Kestrel is given the two paths
        // separately below.
        File.WriteAllText(keyPath, key.ExportPkcs8PrivateKeyPem());

        // The data goes to a subfolder, so the store's files do not mix with the certificate and
        // key.
        using var run = new ServiceRun(["--urls", "https://127.0.0.1:0", "--data-dir", Path.Combine(dir.DataDir, "data"),
                "--Kestrel:Certificates:Default:Path", certPath, "--Kestrel:Certificates:Default:KeyPath", keyPath],
            new Dictionary<string, string?> { ["TENNIS_RANKINGS_KEY"] = "operator-key" });
        var address = await run.ListeningAsync();
        Assert.Equal("https", address.Scheme);
        var thumbprint = certificate.Thumbprint;
        // No authority vouches for a self-signed certificate, so the default check would reject
        // it. The callback accepts a certificate with the thumbprint made above and refuses
        // others, which also proves that the service presents the configured one.
        using var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == thumbprint,
        };
        using var http = new HttpClient(handler) { BaseAddress = address };
        Assert.Equal("ok sqlite", await http.GetStringAsync("/health"));
        Assert.Equal(0, await run.StopAsync());
    }
}
