/*
 * Checks the numbers the service publishes at /metrics against a known series of requests. The
 * test sends seven reports, each meant to end in a given status, then reads /metrics until a
 * checkpoint pass has been measured. Samples turns the text answer into a dictionary, and the
 * assertions compare its counters, its duration histogram and its write-ahead log size with what
 * was sent and with the file on disk. The counts are exact, so another service counting in the
 * same process would upset them.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Tennis.Rankings.Tests;

/// <summary>
/// Metrics are collected by instrument name across the process, so while this test's service runs no other may:
/// its collection runs alone, after the others.
/// </summary>
[CollectionDefinition(nameof(MetricsTests), DisableParallelization = true)]
public sealed class MetricsCollection;

[Collection(nameof(MetricsTests))]
public class MetricsTests
{
    /// <summary>The samples of a Prometheus text answer: name with its labels (less the scope) to value.</summary>
    private static Dictionary<string, double> Samples(string text)
    {
        // A key that occurs twice keeps its last value.
        var samples = new Dictionary<string, double>();
        foreach (var line in text.Split('\n'))
        {
            // The groups are the name, the optional labels and the value; a trailing timestamp is
            // allowed and dropped. Lines starting with # (HELP, TYPE) do not match and are
            // skipped.
            var m = Regex.Match(line, @"^([a-z_]+)(?:\{([^}]*)\})? ([0-9.eE+-]+|NaN|\+Inf)(?: \d+)?$");
            if (!m.Success) continue;
            // Labels whose name begins with otel_scope are left out, so the keys used below need
            // no library name or version.
            var labels = m.Groups[2].Value.Split(',', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("otel_scope")).ToArray();
            // For example, x_total{otel_scope_name="m",outcome="accepted"} 2 is stored as
            // x_total{outcome="accepted"} with value 2. The invariant culture keeps the decimal
            // point a point on every machine.
            samples[m.Groups[1].Value + (labels.Length == 0 ? "" : "{" + string.Join(",", labels) + "}")] = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        }
        return samples;
    }

    [Fact]
    public async Task Metrics_count_requests_by_outcome_time_reports_and_show_the_writer_and_its_log()
    {
        using var store = new SqliteKind();
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
        await using var host = await ServiceHost.StartAsync(store, clock);
        var game = new GameRequests();
        // Kept in a variable because the same URL is sent twice: the second time it must be
        // answered as a replay.
        var first = game.Url("ann", 5, 10, 2, game.NextNt(clock));
        // The order matters, since the repeat of the first URL has to come after the original. The
        // refused rows differ from a good report in one thing each: the key, the donation, the
        // score, or missing parameters.
        var sent = new (string url, HttpStatusCode status)[]
        {
            (first, HttpStatusCode.OK),
            (game.Url("bob", 5, 10, 0, game.NextNt(clock)), HttpStatusCode.OK),
            (first, HttpStatusCode.Conflict),
            (new GameRequests("guessed-key").Url("eve", 5, 10, 0, game.NextNt(clock)), HttpStatusCode.Forbidden),
            (game.Url("eve", 5, 10, 5000, game.NextNt(clock)), HttpStatusCode.UnprocessableEntity),
            (game.Url("eve", 5, 1_000_000, 0, game.NextNt(clock)), HttpStatusCode.UnprocessableEntity),
            ("/l/r?s=1", HttpStatusCode.BadRequest),
        };
        foreach (var (url, status) in sent) Assert.Equal(status, (await host.Http.GetAsync(url)).StatusCode);

        Dictionary<string, double> samples;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            var response = await host.Http.GetAsync("/metrics");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.MediaType);
            samples = Samples(await response.Content.ReadAsStringAsync());
            // Checkpoint passes run every quarter of a second beside the writer.
            if (samples.GetValueOrDefault("rankings_checkpoint_duration_seconds_count") >= 1) break;
            Assert.True(DateTime.UtcNow < deadline, "no checkpoint pass measured");
            await Task.Delay(100);
        }
        // Ann's first report and Bob's make 2; each of the other outcomes below was caused by a
        // single request.
        Assert.Equal(2, samples["rankings_requests_total{outcome=\"accepted\"}"]);
        Assert.Equal(1, samples["rankings_requests_total{outcome=\"replayed\"}"]);
        Assert.Equal(1, samples["rankings_requests_total{outcome=\"bad_checksum\"}"]);
        Assert.Equal(1, samples["rankings_requests_total{outcome=\"donation_too_large\"}"]);
        Assert.Equal(1, samples["rankings_requests_total{outcome=\"too_fast\"}"]);
        Assert.Equal(1, samples["rankings_requests_total{outcome=\"bad_request\"}"]);
        // Refused and malformed reports are timed too, so the count is 7; the requests to /metrics
        // are not in it.
        Assert.Equal(sent.Length, samples["rankings_report_duration_seconds_count"]);
        // Prometheus buckets are cumulative, so the +Inf bucket has to equal the count.
        Assert.Equal(sent.Length, samples["rankings_report_duration_seconds_bucket{le=\"+Inf\"}"]);
        Assert.True(samples["rankings_report_duration_seconds_sum"] > 0);
        // Each report was awaited before this, so none can still be queued.
        Assert.Equal(0, samples["rankings_writer_queue"]);
        Assert.True(samples["rankings_wal_size_bytes"] > 0);
        // No report was sent after the metrics were read, so the gauge is compared with the length
        // of the file as it is now.
        Assert.Equal(new FileInfo(Path.Combine(store.DataDir, "rankings.db-wal")).Length, samples["rankings_wal_size_bytes"]);
    }
}
