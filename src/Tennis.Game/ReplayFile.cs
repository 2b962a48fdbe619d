using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tennis.Game.Match;
using Tennis.Game.Match.Stats;
using Tennis.Game.Platform;
using Tennis.Game.Players;

namespace Tennis.Game;

/// <summary>
/// A whole match as a small file: what the run was started with (scene, mode, opponent, games, the random seed,
/// autoplay), the build that played it, the person's input frame by frame, and every stroke, which a replay must
/// play again exactly. The game runs at a fixed step while it records or replays, so the same start, seed and
/// input give the same match; the strokes are there to prove it, stroke by stroke.
/// </summary>
public sealed class ReplayFile
{
    public const string Format = "swipe-tennis-replay";

    /// <summary>Always <see cref="Format"/>; a file without it is no replay.</summary>
    public string format { get; set; } = "";
    /// <summary>The build that recorded it (<see cref="BuildVersion"/>).</summary>
    public string version { get; set; } = "";

    /// <summary>A recording of this build, to be filled in.</summary>
    public static ReplayFile New() => new() { format = Format, version = BuildVersion };
    public int seed { get; set; }
    public string scene { get; set; } = SceneNames.MatchScene;
    /// <summary>The command line's --match (arcade or split), or none.</summary>
    public string? match { get; set; }
    public int opponent { get; set; } = MatchController.MatchParameters.DefaultOpponent;
    public int? games { get; set; }
    public bool autoplay { get; set; }
    /// <summary>Frames the recorded run lasted.</summary>
    public int frames { get; set; }
    public List<InputEvent> inputs { get; set; } = new();
    public List<StrokeRecord> strokes { get; set; } = new();

    /// <summary>One change of the person's input, applied before the engine steps frame <see cref="frame"/>.</summary>
    public sealed class InputEvent
    {
        public int frame { get; set; }
        /// <summary>"p" a pointer's position and press, "t" a tap, "k" a key, "c" typed text.</summary>
        public string kind { get; set; } = "p";
        public int id { get; set; }
        public float x { get; set; }
        public float y { get; set; }
        public bool down { get; set; }
        public string? text { get; set; }
    }

    /// <summary>One stroke as it left the racket.</summary>
    public sealed class StrokeRecord : IEquatable<StrokeRecord>
    {
        public int frame { get; set; }
        public int tag { get; set; }
        public float x { get; set; }
        public float y { get; set; }
        public float z { get; set; }
        public float time { get; set; }
        public float height { get; set; }
        public float penalty { get; set; }
        public float spinX { get; set; }
        public bool natural { get; set; }

        public static StrokeRecord Of(int frame, int tag, HitParams p) => new()
        {
            frame = frame, tag = tag, x = p.landingPosition.X, y = p.landingPosition.Y, z = p.landingPosition.Z,
            time = p.time, height = p.heightOverTheNet, penalty = p.penalty, spinX = p.spinX, natural = p.naturalTime,
        };

        public bool Equals(StrokeRecord? o) => o != null && frame == o.frame && tag == o.tag && x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z)
            && time.Equals(o.time) && height.Equals(o.height) && penalty.Equals(o.penalty) && spinX.Equals(o.spinX) && natural == o.natural;
        public override bool Equals(object? obj) => Equals(obj as StrokeRecord);
        public override int GetHashCode() => HashCode.Combine(frame, tag, x, z, time);
        public override string ToString() => FormattableString.Invariant($"frame {frame}, player {tag}, to ({x:0.###}, {z:0.###}) in {time:0.###} s, penalty {penalty:0.###}");
    }

    /// <summary>The version of the build: a replay plays again exactly only in the build that recorded it.</summary>
    public static string BuildVersion { get; } =
        typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ReplayFile).Assembly.GetName().Version?.ToString() ?? "unknown";


    public void Write(string path)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(this, ReplayFileJson.Default.ReplayFile);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <summary>Reads a replay, or says in a sentence why it cannot be played (unreadable, not a replay, another build's).</summary>
    public static ReplayFile? Read(string path, out string problem)
    {
        problem = "";
        ReplayFile? file;
        try { file = JsonSerializer.Deserialize(File.ReadAllBytes(path), ReplayFileJson.Default.ReplayFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"The replay {path} cannot be read: {e.Message}";
            return null;
        }
        catch (JsonException)
        {
            problem = $"{path} is not a replay of this game (it does not read as one)";
            return null;
        }
        if (file == null || file.format != Format)
        {
            problem = $"{path} is not a replay of this game";
            return null;
        }
        if (file.version != BuildVersion)
        {
            problem = $"The replay {path} was recorded by version {file.version} of the game; this is version {BuildVersion}. "
                      + "A replay plays back only in the version that recorded it.";
            return null;
        }
        if (file.inputs == null || file.strokes == null || file.frames < 0)
        {
            problem = $"The replay {path} is incomplete";
            return null;
        }
        return file;
    }
}

/// <summary>Keeps the strokes of the run being recorded.</summary>
public sealed class ReplayRecorder : IMatchListener
{
    public readonly ReplayFile file;

    public ReplayRecorder(ReplayFile file) => this.file = file;

    public void Stroke(MatchController match, PlayerBase player, HitParams p) => file.strokes.Add(ReplayFile.StrokeRecord.Of(Time.frameCount, player.playerTag, p));
}

/// <summary>
/// Follows a replay: each stroke played must be the recorded one, on the same frame. The first that differs is
/// reported; a replay that went apart from its recording is never passed off as the same match.
/// </summary>
public sealed class ReplayCheck : IMatchListener
{
    private readonly ReplayFile _file;
    public int strokesChecked { get; private set; }
    /// <summary>Why the replay differs from its recording, once it does.</summary>
    public string? divergence { get; private set; }

    public ReplayCheck(ReplayFile file) => _file = file;

    public void Stroke(MatchController match, PlayerBase player, HitParams p)
    {
        if (divergence != null) return;
        var played = ReplayFile.StrokeRecord.Of(Time.frameCount, player.playerTag, p);
        int i = strokesChecked++;
        if (i >= _file.strokes.Count) Differs($"stroke {i + 1} was played ({played}) but the recording ended after {_file.strokes.Count}");
        else if (!_file.strokes[i].Equals(played)) Differs($"stroke {i + 1} was recorded as {_file.strokes[i]} and replayed as {played}");
    }

    /// <summary>After the run: a replay that played fewer strokes than were recorded differs too.</summary>
    public void Finish()
    {
        if (divergence == null && strokesChecked < _file.strokes.Count)
            Differs($"only {strokesChecked} of the {_file.strokes.Count} recorded strokes were played");
    }

    private void Differs(string what)
    {
        divergence = "The replay went apart from its recording: " + what;
        Log.Error(divergence);
    }
}

/// <summary>The replay file's reader and writer, made at build time (trimmed and ahead-compiled builds have no reflection).</summary>
[JsonSerializable(typeof(ReplayFile))]
internal sealed partial class ReplayFileJson : JsonSerializerContext;
