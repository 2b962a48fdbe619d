/*
 * Runs the built game as a child process to record seeded matches, play the recordings back and
 * compare what the two runs report. Run launches one game and hands back its exit code and output,
 * while replay and result files pass between runs through a folder reached by F. xUnit makes a new
 * instance for each test case, so the constructor and Dispose bracket a single case and fixed
 * names such as match.replay do not collide. Recording comes first, because playback or the
 * altered copies start from its file.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tennis.Desktop.Tests;

/// <summary>
/// Replay files through the real executable, headless: a seeded computer match recorded and replayed gives the same
/// points and statistics; a changed stroke is caught; a file of another version, or no replay at all, is refused.
/// </summary>
public sealed class ReplayFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tennis-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayFileTests() => Directory.CreateDirectory(_dir);

    private string F(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Adds a fresh --data-dir behind the caller's arguments. After three minutes the wait throws
    /// OperationCanceledException, which fails the test.
    /// </summary>
    private async Task<(int code, string output)> Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tennis.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Each run on a data folder of its own: a replay needs none of the recording's saves.
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(F("data-" + Guid.NewGuid().ToString("N")));
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the game runs; left unread, a full pipe would block the
        // game and the wait would not end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await p.WaitForExitAsync(timeout.Token);
        return (p.ExitCode, await stdout + await stderr);
    }

    /// <summary>
    /// Leaves the JsonDocument undisposed, as the returned element reads from it.
    /// </summary>
    private static JsonElement Match(string resultPath) => JsonDocument.Parse(File.ReadAllText(resultPath)).RootElement.GetProperty("matches")[0];

    [Theory]
    [InlineData("--scene", "AiMatch")]                          // computer against computer
    [InlineData("--match", "arcade", "--autoplay", "--opponent", "3")] // the person's side played by the game's own swipes
    public async Task A_recorded_seeded_match_replays_point_by_point(params string[] start)
    {
        var (code, output) = await Run([.. start, "--headless", "--seed", "31", "--games", "1", "--record", F("match.replay"), "--result", F("recorded.json")]);
        Assert.True(code == 0, output);
        var (code2, output2) = await Run("--replay", F("match.replay"), "--headless", "--result", F("replayed.json"));
        Assert.True(code2 == 0, output2);
        Assert.Contains("strokes as recorded", output2);

        var recorded = Match(F("recorded.json"));
        var replayed = Match(F("replayed.json"));
        // Each point is compared as its JSON text, so a difference in any recorded field counts,
        // not only who won the point.
        var a = recorded.GetProperty("points").EnumerateArray().Select(p => p.ToString()).ToList();
        var b = replayed.GetProperty("points").EnumerateArray().Select(p => p.ToString()).ToList();
        // Two empty lists would also be equal, so this makes sure there was something to compare.
        Assert.True(a.Count >= 4, "a set of one game has at least four points");
        Assert.Equal(a, b);
        Assert.Equal(recorded.GetProperty("stats").ToString(), replayed.GetProperty("stats").ToString());
        Assert.Equal(recorded.GetProperty("winner").GetString(), replayed.GetProperty("winner").GetString());

        // Small: a whole match is a few kilobytes.
        Assert.InRange(new FileInfo(F("match.replay")).Length, 200, 100_000);
    }

    [Fact]
    public async Task A_replay_that_differs_from_its_recording_says_where_and_fails()
    {
        var (code, output) = await Run("--scene", "AiMatch", "--headless", "--seed", "7", "--games", "1", "--record", F("match.replay"));
        Assert.True(code == 0, output);
        var json = JsonNode.Parse(File.ReadAllText(F("match.replay")))!;
        // The index counts from 0 and the game's message from 1: changing strokes[3] is reported
        // as stroke 4.
        var stroke = json["strokes"]![3]!;
        stroke["penalty"] = stroke["penalty"]!.GetValue<float>() + 0.01f;
        File.WriteAllText(F("changed.replay"), json.ToJsonString());

        var (code2, output2) = await Run("--replay", F("changed.replay"), "--headless");
        // Exit code 6 tells a playback that diverged from a file refused outright, which gives 2
        // in the test below.
        Assert.True(code2 == 6, output2);
        Assert.Contains("The replay went apart from its recording: stroke 4 was recorded as", output2);
    }

    [Fact]
    public async Task A_replay_of_another_version_or_a_file_that_is_no_replay_is_refused_with_a_clear_message()
    {
        var (code, output) = await Run("--scene", "AiMatch", "--headless", "--seed", "7", "--games", "1", "--record", F("match.replay"));
        Assert.True(code == 0, output);
        var json = JsonNode.Parse(File.ReadAllText(F("match.replay")))!;
        // Only the version changes here, so the refusal cannot come from damaged content. The
        // other files are valid JSON without a replay's content, and text that is not JSON;
        // missing.replay is never written.
        json["version"] = "0.1.0+0000000";
        File.WriteAllText(F("old.replay"), json.ToJsonString());
        File.WriteAllText(F("other.json"), "{\"seed\": 3}");
        File.WriteAllText(F("garbage.replay"), "\u0001\u0002 not json");

        foreach (var (file, said) in new[]
                 {
                     ("old.replay", "was recorded by version 0.1.0+0000000 of the game; this is version"),
                     ("other.json", "is not a replay of this game"),
                     ("garbage.replay", "is not a replay of this game"),
                     ("missing.replay", "cannot be read"),
                 })
        {
            var (c, o) = await Run("--replay", F(file), "--headless");
            Assert.True(c == 2, file + ": " + o);
            Assert.Contains(said, o);
            Assert.DoesNotContain("Replay played back", o);
        }
    }

    public void Dispose()
    {
        // Cleanup is best effort: a folder that cannot be deleted must not fail a test that
        // passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
