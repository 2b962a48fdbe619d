using System.Collections;
using System.Globalization;
using System.Text;
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.Online;

/// <summary>Why the last rankings request did not bring standings.</summary>
public enum RankingsFailure
{
    None,
    /// <summary>The service could not be reached (no connection, refused, timed out).</summary>
    NoConnection,
    /// <summary>The service answered with an error.</summary>
    HttpError,
    /// <summary>The answer could not be read.</summary>
    BadAnswer,
}

/// <summary>
/// The client of the rankings service. Match rewards become competition points kept in the profile; every
/// request sends the player's points (and, when asked, donates the points waiting for the country) and brings
/// back the players of the player's country and the countries. At most one request is in flight; requests made
/// meanwhile are dropped. Requests run off the frame loop, and their answers are taken up by routines of this
/// object, so everything it does and every callback it raises happens on the game's main thread.
/// </summary>
public sealed class OnlineRankings : BehaviourSingleton<OnlineRankings>
{
    public const string ServerTimePath = "/l/ts";
    public const string RankingsPath = "/l/r";
    public const int PointsPerReward = 100;

    public event Action<OnlineRankings>? onSuccess;
    public event Action<OnlineRankings>? onFail;

    public Rankings rankings = new();
    public Rankings rank => rankings;

    /// <summary>The service's clock minus this device's, in ms.</summary>
    public long timestampDifference;
    public bool timestampDifferenceSet;
    public bool inRequest { get; private set; }
    /// <summary>Country points carried by the request in flight (0 when none).</summary>
    public long sentCountryPoints;
    /// <summary>How the last request ended; <see cref="RankingsFailure.None"/> after a success (or before any).</summary>
    public RankingsFailure lastFailure { get; private set; }
    /// <summary>The last request could not reach the service.</summary>
    public bool isOffline => lastFailure == RankingsFailure.NoConnection;

    private static PlayerModel profile => PlayerSettings.instance.Model;

    public long countryPoints { get => profile.countryPoints; set => profile.countryPoints = value; }
    public long myPoints { get => profile.rankingsScore; set => profile.rankingsScore = value; }
    public long myPointsTimestamp { get => profile.timeStartedCollectingPoints; set => profile.timeStartedCollectingPoints = value; }
    public long competitionStart { get => profile.competitionStart; set => profile.competitionStart = value; }
    public long competitionEnd { get => profile.competitionEnd; set => profile.competitionEnd = value; }

    public void Save() => PlayerSettings.instance.Save();

    /// <summary>Whole ms from 1970-01-01 UTC to <paramref name="time"/>.</summary>
    public static long timestamp(DateTime time) => (time.ToUniversalTime().Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>This device's clock, ms since 1970-01-01 UTC.</summary>
    public static long now => timestamp(SaveClock.UtcNow);

    /// <summary>Turns a match reward into competition points (a hundredth of it) and sends them. Answers the points added.</summary>
    public int ReportGameDone(int addedScore)
    {
        CheckPoints();
        // Points collected before any were stamped start counting now; unstamped they would read as older than
        // the first competition the service names, and be dropped by the first answer.
        if (myPointsTimestamp == 0) myPointsTimestamp = now;
        int points = Math.Max(0, addedScore) / PointsPerReward;
        countryPoints += points;
        myPoints += points;
        Save();
        RequestRankings(false);
        return points;
    }

    /// <summary>Points collected outside the current competition count nothing.</summary>
    public void CheckPoints()
    {
        bool stale = (competitionStart != 0 && myPointsTimestamp < competitionStart)
            || (competitionEnd != 0 && myPointsTimestamp >= competitionEnd);
        if (!stale) return;
        myPoints = 0;
        myPointsTimestamp = now;
        Save();
    }

    /// <summary>The most country points one request gives away: the rankings service's own cap on a donation.</summary>
    public const long MaxDonationPerReport = 1000;

    /// <summary>Sends the player's points, donating the country points when <paramref name="addCountryPoints"/>, and fetches the tables.</summary>
    public void RequestRankings(bool addCountryPoints)
    {
        if (!timestampDifferenceSet) StartRoutine(ServerTimeRequest(addCountryPoints));
        CheckPoints();
        // The service refuses a larger donation whole; what is over waits for the next one.
        long donated = addCountryPoints ? Math.Min(countryPoints, MaxDonationPerReport) : 0;
        string url = BuildRankingsUrl(donated);
        if (inRequest) return;
        sentCountryPoints = donated;
        if (addCountryPoints) countryPoints -= donated;
        Save();
        StartRoutine(RankingsRequest(url, donated));
    }

    /// <summary>The rankings request's address for this moment, donating <paramref name="donated"/> country points.</summary>
    public string BuildRankingsUrl(long donated)
    {
        var config = ConfigBase.instance;
        string app = config?.rankingsApp ?? "";
        string pid = ZelUID.InstallId() ?? "";
        var career = CareerBackend.instance;
        int flag = career.isInitialized() ? career.Flag() : 0;
        string name = career.isInitialized() ? career.Name() : CareerBackend.DefaultName;
        long s = myPoints;
        long nt = now + timestampDifference;
        string cs = RankingsChecksum.Compute(config?.rankingsKey ?? "", s, donated, app, pid, nt);
        var sb = new StringBuilder(BaseUrl());
        sb.Append(RankingsPath)
            .Append("?s=").Append(Num(s))
            .Append("&app=").Append(Uri.EscapeDataString(app))
            .Append("&c=").Append(Num(flag))
            .Append("&pid=").Append(Uri.EscapeDataString(pid))
            .Append("&n=").Append(Uri.EscapeDataString(name))
            .Append("&t=").Append(Num(myPointsTimestamp))
            .Append("&nt=").Append(Num(nt))
            .Append("&cs=").Append(cs)
            .Append("&ns=").Append(Num(donated));
        return sb.ToString();
    }

    private static string BaseUrl() => (ConfigBase.instance?.rankingsServerUrl ?? "").TrimEnd('/');

    private static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);

    private static TimeSpan Timeout()
    {
        float seconds = ConfigBase.instance?.rankingsRequestTimeout ?? 10f;
        return TimeSpan.FromSeconds(float.IsFinite(seconds) && seconds > 0f ? seconds : 10f);
    }

    private void StartRoutine(IEnumerator routine)
    {
        if (isActiveAndEnabled) StartCoroutine(routine);
        else Log.Warning("Rankings request not sent: '" + this + "' is inactive");
    }

    /// <summary>Learns the service's clock, then asks for the rankings.</summary>
    private IEnumerator ServerTimeRequest(bool addCountryPoints)
    {
        if (inRequest) yield break;
        inRequest = true;
        var request = RankingsWeb.Get(BaseUrl() + ServerTimePath, Timeout());
        yield return new WaitUntil(() => request.IsCompleted);
        inRequest = false;
        var answer = Result(request);
        if (answer.ok && long.TryParse(answer.body.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long serverTime))
        {
            timestampDifference = serverTime - now;
            timestampDifferenceSet = true;
            RequestRankings(addCountryPoints);
            yield break;
        }
        lastFailure = Failure(answer);
        Log.Info("Rankings: the service's clock could not be read (" + answer.outcome + " " + answer.status + ")");
        onFail?.Invoke(this);
    }

    private IEnumerator RankingsRequest(string url, long donated)
    {
        if (inRequest) yield break;
        inRequest = true;
        var request = RankingsWeb.Get(url, Timeout());
        yield return new WaitUntil(() => request.IsCompleted);
        inRequest = false;
        var answer = Result(request);
        if (!answer.ok)
        {
            lastFailure = Failure(answer);
            if (answer.outcome != WebOutcome.BadBody && donated > 0)
            {
                // The service never took them: they wait for the next donation.
                countryPoints += donated;
                sentCountryPoints = 0;
                Save();
            }
            Log.Info("Rankings request failed (" + answer.outcome + " " + answer.status + ")");
            onFail?.Invoke(this);
            yield break;
        }
        Rankings parsed;
        long diff;
        try { parsed = Rankings.Parse(answer.body, now, out diff); }
        catch (FormatException e)
        {
            // The service has the points; only its answer is lost, and the last standings stay.
            lastFailure = RankingsFailure.BadAnswer;
            Log.Info("Rankings answer could not be read: " + e.Message);
            onFail?.Invoke(this);
            yield break;
        }
        timestampDifference = diff;
        timestampDifferenceSet = true;
        rankings = parsed;
        competitionStart = parsed.playerStart;
        competitionEnd = parsed.playerEnd;
        Save();
        CheckPoints();
        lastFailure = RankingsFailure.None;
        onSuccess?.Invoke(this);
    }

    private static WebAnswer Result(Task<WebAnswer> request)
        => request.IsCompletedSuccessfully ? request.Result : new WebAnswer(WebOutcome.NoConnection, 0, "");

    private static RankingsFailure Failure(WebAnswer answer) => answer.outcome switch
    {
        WebOutcome.NoConnection => RankingsFailure.NoConnection,
        WebOutcome.HttpError => RankingsFailure.HttpError,
        _ => RankingsFailure.BadAnswer,
    };

    // A routine stopped with its object leaves no request marked as in flight.
    protected override void OnDisable() => inRequest = false;
}
