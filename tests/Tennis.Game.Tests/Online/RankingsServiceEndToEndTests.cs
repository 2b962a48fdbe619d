using Tennis.Game.Online;
using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.Online;

/// <summary>
/// The game's rankings client against the real rankings service, started as its own process on loopback with
/// its own SQLite store: several installs in two countries report, donate and read the standings back.
/// </summary>
[Collection(GameContext.Name)]
public sealed class RankingsServiceEndToEndTests : IDisposable
{
    private const string Key = "end-to-end-key";
    private readonly string root = Path.Combine(Path.GetTempPath(), "tennis-tests", "rankings-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly ServerProcess service;
    private readonly string url;

    public RankingsServiceEndToEndTests()
    {
        service = new ServerProcess("Tennis.Rankings",
            ["--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(root, "service")],
            new Dictionary<string, string?> { ["TENNIS_RANKINGS_KEY"] = Key, ["TENNIS_RANKINGS_POSTGRES"] = null });
        url = service.WaitForLine(@"Now listening on: (http://\S+)");
    }

    /// <summary>A fresh install of the game: its own data folder, install id, career name and flag.</summary>
    private OnlineRankings Install(string name, int flag)
    {
        EngineLoop.Reset();
        SingletonRegistry.ResetAll();
        Resources.ClearCache();
        Application.SetPersistentDataPath(Path.Combine(root, name));
        GameSetup.Initialize();
        ZelUID.uid = Guid.NewGuid().ToString("D");
        var config = ConfigBase.instance!;
        config.rankingsServerUrl = url;
        config.rankingsKey = Key;
        CareerBackend.instance.CreateNewCarrer(flag, name);
        return OnlineRankings.instance!;
    }

    private static void Settle(OnlineRankings client)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        HeadlessHost.Run(1);
        while (client.inRequest)
        {
            Assert.True(DateTime.UtcNow < deadline, "the request to the service never completed");
            Thread.Sleep(5);
            HeadlessHost.Run(1);
        }
    }

    /// <summary>Wins a career match worth <paramref name="score"/> and, if asked, gives the country points away.</summary>
    private static OnlineRankings Play(OnlineRankings client, int score, bool donate)
    {
        client.ReportGameDone(score);
        Settle(client);
        Assert.Equal(RankingsFailure.None, client.lastFailure);
        if (donate) { client.RequestRankings(true); Settle(client); Assert.Equal(RankingsFailure.None, client.lastFailure); }
        return client;
    }

    [Fact]
    public void Installs_in_two_countries_show_in_both_tables_in_order_and_a_donation_counts_once()
    {
        const int Germany = 6, Spain = 18;
        Play(Install("Anna", Germany), 4000, donate: true);    // 40 points, 40 to Germany
        Play(Install("Ben", Germany), 1500, donate: false);    // 15 points, kept
        Play(Install("Carla", Spain), 2500, donate: true);     // 25 points, 25 to Spain

        var reader = Install("Dora", Germany);
        // Other installs' reports show once the service's snapshot of the tables is renewed: within two seconds.
        Thread.Sleep(2100);
        reader.RequestRankings(false);
        Settle(reader);
        Assert.Equal(RankingsFailure.None, reader.lastFailure);
        var rankings = reader.rankings;

        Assert.Equal(new[] { ("Anna", 40), ("Ben", 15) },
            rankings.byCountry.Where(p => p.score > 0).Select(p => (p.name, p.score)).ToArray());
        Assert.Equal(new[] { (Germany, 40), (Spain, 25) },
            rankings.national.Select(c => (c.flag, c.score)).ToArray());
        Assert.Equal(0, reader.countryPoints);
    }

    [Fact]
    public void Country_points_past_the_services_cap_on_one_donation_go_in_parts_and_none_is_lost()
    {
        const int Germany = 6;
        var client = Install("Eva", Germany);
        client.countryPoints = 2500;
        var given = new List<long>();
        while (client.countryPoints > 0 && given.Count < 5)
        {
            client.RequestRankings(true);
            Settle(client);
            Assert.Equal(RankingsFailure.None, client.lastFailure);
            given.Add(client.sentCountryPoints);
        }
        Assert.Equal(new long[] { 1000, 1000, 500 }, given);
        Assert.Equal(0, client.countryPoints);

        // The tables answered are renewed within a second or two: read them until the donations show.
        var reader = Install("Finn", Germany);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        int germany;
        do
        {
            reader.RequestRankings(false);
            Settle(reader);
            Assert.Equal(RankingsFailure.None, reader.lastFailure);
            germany = reader.rankings.national.Where(c => c.flag == Germany).Sum(c => c.score);
        } while (germany < 2500 && DateTime.UtcNow < deadline);
        Assert.Equal(2500, germany);
    }

    public void Dispose()
    {
        service.Dispose();
        ZelUID.uid = null;
        EngineLoop.Reset();
        SingletonRegistry.ResetAll();
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
