/*
 * Turns the words of the command line into one object of settings and builds the help text. Parse
 * sends the words through SplitEquals, walks the result once while filling the public fields of a
 * new object, and throws ArgumentException at the first bad value. Rules that tie several options
 * together are checked after the walk, so the order in which options are typed does not matter to
 * them. The field initialisers are the defaults, and a null there stands for an option that was
 * not given. The help is assembled once in static fields, and Usage puts the program's name into
 * it on each read.
 */
using System.Globalization;

namespace Tennis.Desktop;

/// <summary>The command line of the desktop game.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Null means no screenshot. Once set, DesktopHost also drops vsync, the frame rate cap and the
    /// window's border, and leaves full screen to --fullscreen alone.
    /// </summary>
    public string? screenshotPath;
    /// <summary>
    /// -1 means not given, which no typed value can be, since Parse refuses anything below 1. With
    /// a screenshot, Parse replaces the -1 by a default at its end.
    /// </summary>
    public int frames = -1;
    public string? scene;
    /// <summary>
    /// Null and empty differ for DataFolder.TryOpen: null selects the default folder, an empty or
    /// blank name is refused. Parse therefore keeps an empty value as it is.
    /// </summary>
    public string? dataDir;
    public bool headless;
    public bool fullscreen;
    public bool showHelp;
    public bool showVersion;
    /// <summary>The smallest window: the interface, laid out for 1280x720, is drawn at no less than 0.625 of its size there, so its
    /// smallest labels stay readable (10 px and up); --size and resizing both stop here.</summary>
    public const int MinWidth = 800, MinHeight = 450;
    /// <summary>Whether --size was given: then it wins over the size the window last had.</summary>
    public bool sizeGiven;
    /// <summary>
    /// Width and height open the window only when --size was given, in a benchmark, or when no
    /// earlier window is remembered. Otherwise DesktopHost takes the remembered size.
    /// </summary>
    public int width = 1280;
    public int height = 720;
    /// <summary>
    /// Turned off by --no-vsync and also by --benchmark; no option turns it back on, so their order
    /// is of no matter.
    /// </summary>
    public bool vsync = true;
    public int? seed;
    public string? match;
    public bool autoplay;
    /// <summary>Widget names to click one after another once the scene is up (scripted input for screenshots).</summary>
    public readonly List<string> clicks = new();
    /// <summary>With --screenshot: take it once an object of this name has been shown for half a second
    /// (--screenshot-on-stroke names the timing word of a stroke).</summary>
    public string? screenshotWhen;
    /// <summary>With --headless: run until an object of this name has been shown for half a second (at most --frames frames).</summary>
    public string? until;
    public bool shadows = true;
    public bool msaa;
    /// <summary>
    /// 0 means no benchmark. Above 0, DesktopHost adds a BenchmarkDriver, lifts the frame rate cap,
    /// and neither restores nor saves the player's window place.
    /// </summary>
    public float benchmarkSeconds;
    /// <summary>With --benchmark: then time the court alone for as long, and print the ratio of the two.</summary>
    public bool benchmarkAnchor;
    public int opponent = Tennis.Game.Match.MatchController.MatchParameters.DefaultOpponent;
    /// <summary>
    /// Words that matched no option, in the order typed. Parse does not judge them, so a caller
    /// that wants to refuse a misspelled option has to look here.
    /// </summary>
    public readonly List<string> rest = new();
    public bool online;
    public string? playerName;
    public string? resultPath;
    public int onlineGames = Tennis.Game.Multiplayer.OnlineMode.DefaultGamesInSet;
    public int rematches;
    public int leaveAfterPoints = -1;
    public float onlineTimeoutSeconds = 600f;
    public float onlineSpeed = 1f;
    public float autoplayMisses = 0.2f;
    /// <summary>Games that win a set of the match started with --match or --scene AiMatch (the mode's own when absent).</summary>
    public int? games;
    /// <summary>--record FILE: write the run as a replay file; --replay FILE: play one back.</summary>
    public string? recordPath, replayPath;
    public float rankedWidenSeconds = Tennis.Game.Multiplayer.RankedSearch.DefaultWidenSeconds;
    public float rankedAnyoneSeconds = Tennis.Game.Multiplayer.RankedSearch.DefaultAnyoneAfterSeconds;

    /// <summary>The --help text; its scene list is the game's own table of scenes.</summary>
    public static string Usage => UsageText.Replace("{program}", ProgramName.Value);

    /// <summary>How the program was started, as the help names it: ./run.sh (which says so), or the command itself.</summary>
    public static readonly Lazy<string> ProgramName = new(FindProgramName);

    /// <summary>
    /// Tries the environment variable first, then the process's own path, then on Linux the typed
    /// command. ProgramName is lazy, so this runs at the first read of its value and the answer is
    /// kept from then on.
    /// </summary>
    private static string FindProgramName()
    {
        var named = Environment.GetEnvironmentVariable("TENNIS_PROGRAM_NAME");
        if (!string.IsNullOrWhiteSpace(named)) return named;
        var path = Environment.ProcessPath;
        var file = path == null ? "" : Path.GetFileNameWithoutExtension(path);
        // Started as "dotnet Tennis.Desktop.dll", the process is the dotnet host, whose own name
        // would be no use in the help. An unknown path gives an empty name and ends here too.
        if (file.Length == 0 || file == "dotnet") return "dotnet Tennis.Desktop.dll";
        // On Linux the command line's first word is exactly what was typed (./swipe-tennis, or a full path).
        try
        {
            if (OperatingSystem.IsLinux())
            {
                // The kernel separates the words in this file with NUL characters, so the piece
                // before the first one is the command. Split returns at least one piece even for
                // an empty file, so the index holds; an empty piece falls through to the file name
                // below.
                var first = File.ReadAllText("/proc/self/cmdline").Split('\0')[0];
                if (first.Length > 0) return first;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // The path cannot be null here, because a null path made the name empty and returned
        // above. Unlike the name compared there, this one keeps its extension, such as .exe.
        return Path.GetFileName(path!);
    }

    /// <summary>The version stamped into the program at build time (the checkout's `git describe`).</summary>
    public static string Version
        => typeof(DesktopOptions).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute v, ..] ? v.InformationalVersion : "unknown";

    /// <summary>
    /// Not an interpolated string, so {program} stays as literal text until Usage replaces it, in
    /// the part from SimulateCommand as well. SceneLines runs while the static fields are being
    /// set, so the scene table must be complete by then. A raw string has no line break at its end,
    /// hence the added "\n"; SceneLines already ends with one.
    /// </summary>
    private static readonly string UsageText = """
        Swipe Tennis - a 3D tennis game played with swipes of the mouse or a finger.

        Usage: {program} [options]
        """ + "\n" + SceneLines() + """
          --screenshot FILE    save a PNG of the window after --frames frames, then quit
          --frames N           number of frames to draw before the screenshot or quitting (default 30 with --screenshot)
          --data-dir DIR       keep saves and settings in DIR (default $XDG_DATA_HOME/swipe-tennis)
          --headless           run the scene without a window for --frames frames (--click works here too)
          --until NAME         with --headless: stop once the object NAME has been shown for half a second
          --fullscreen         start in fullscreen
          --size WxH           window size (default 1280x720; a smaller one than 800x450 is raised to it)
          --no-vsync           draw as fast as possible
          --no-shadows         no sun shadows (faster on slow or software graphics)
          --msaa               smooth edges with 4x multisampling (slower)
          --match arcade|split start a match: against the computer, or two players on one screen
          --autoplay           the game swipes for you (for demonstrations and screenshots)
          --screenshot-on-stroke  --screenshot-when on a stroke's timing word
          --screenshot-when NAME  with --screenshot: take it once the object NAME has been shown for half a second
          --click A,B,...      click the widgets named A, B, ... one after another (scripted input)
          --benchmark SECONDS  play a computer-against-computer match in the window with vsync off and
                               print frames per second and frame-time percentiles
          --benchmark-anchor   with --benchmark: then draw only the court for as long in the same window
                               and print the ratio of frames per second, game / court
          --opponent N         the computer opponent of an arcade match (0 gentlest .. 24 strongest)
          --seed S             seed the game's random generator
          --online             go from start-up through the lobby into a random online match against whoever
                               else is looking (the relay: TENNIS_RELAY_ADDRESS, default 127.0.0.1:5055)
          --name NAME          play online under NAME for this run (default: the career profile's name)
          --result FILE        when the match (or the online series) ends or is forfeited, write it as JSON to
                               FILE (both names, the final score, every point in order with its winner, the
                               match statistics) and quit with 0
          --games N            games that win the set of a match started with --match or --scene AiMatch
          --record FILE        write the run (seed, what it started, your input, every stroke, the game's
                               version) to FILE as a replay; the game runs at a fixed step while it records
          --replay FILE        play a replay back, in the window (Space pause, H half speed, N normal speed,
                               D double speed) or with --headless; a replay that differs from its recording
                               says so and exits with 6; a replay of another version is refused (exit 2)
          --online-games N     games that win the set of the online match (default 3; both players must agree)
          --rematches N        with --online --autoplay: ask for N rematches before leaving
          --leave-after-points N  with --online --autoplay: leave (forfeit) the match after N points
          --online-speed X     run online matches X times faster than normal (tests; both players must agree)
          --autoplay-misses P  with --online --autoplay: the chance (0..1) that a return is swung far too late
          --online-timeout S   with --online: give up after S seconds (default 600), exit code 4
          --ranked-widen S     with --online: the rating band (first +-100) widens by 100 every S seconds (default 5)
          --ranked-anyone S    with --online: after S seconds of looking any opponent will do (default 30)
          --version            print the game's version
          --help               show this text
        """ + "\n" + SimulateCommand.Usage;

    /// <summary>With --autoplay or --click the game moves the pointers, and the mouse is left out.</summary>
    public bool scriptedPointers => autoplay || clicks.Count > 0;

    /// <summary>
    /// Names are padded to 20 characters to line up the meanings: AiMatch, 7 long, gets 13 spaces.
    /// A longer name is not cut, it only pushes its meaning to the right.
    /// </summary>
    private static string SceneLines()
        => "  --scene NAME         start in scene NAME, one of:\n"
           + string.Concat(Tennis.Game.GameScenes.All.Select(scene => $"      {scene.name,-20} {scene.meaning}\n"));

    /// <summary>--name=value is --name value (an option's value may hold '=' itself: only the first one splits).</summary>
    internal static string[] SplitEquals(string[] args)
    {
        // The argument count is only a starting capacity; each split adds one entry more, and the
        // list grows as needed.
        var list = new List<string>(args.Length);
        foreach (var a in args)
        {
            // Only words starting with "--" are searched, so a plain value such as a=b stays
            // whole.
            int eq = a.StartsWith("--", StringComparison.Ordinal) ? a.IndexOf('=') : -1;
            // --name=a=b has its first '=' at 6 and becomes "--name" and "a=b"; --name= becomes
            // "--name" and an empty value. An index of 2 would mean no name between the dashes and
            // the '=', so such a word is left alone.
            if (eq > 2) { list.Add(a[..eq]); list.Add(a[(eq + 1)..]); }
            else list.Add(a);
        }
        return list.ToArray();
    }

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on a bad one.</summary>
    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        // Must come before the loop: the index and Next count in the split list, where a value is
        // a word of its own.
        args = SplitEquals(args);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index forward, so the value is not read again as an option. The
            // value is taken whatever it looks like, even if it starts with dashes; only the end
            // of the list counts as missing.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"Option {a} needs a value");
            float NextSeconds(bool allowZero)
            {
                var v = Next();
                // The invariant culture makes 2.5 read the same on every system, and 2,5 is
                // refused. NaN and infinity fail the finite test. 3600 is still accepted; 0 passes
                // only where the caller allows it.
                return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && (s > 0f || allowZero && s == 0f) && s <= 3600f
                    ? s : throw new ArgumentException($"Option {a} needs a number of seconds{(allowZero ? " from 0" : " above 0")} to 3600, not '{v}'");
            }
            int NextInt()
            {
                var v = Next();
                // A sign is accepted, so callers that need a lower bound check it themselves. Text
                // such as 3.0, or a number too large for an int such as 3000000000, gets the same
                // message as a word.
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"Option {a} needs a whole number, not '{v}'");
            }
            // Names are matched exactly, including case. An option with a single value that is
            // given twice keeps the later one, while --click adds to the names already listed.
            switch (a)
            {
                case "--screenshot": o.screenshotPath = Next(); break;
                case "--frames": o.frames = NextInt(); if (o.frames < 1) throw new ArgumentException("--frames must be at least 1"); break;
                case "--scene": o.scene = Next(); break;
                case "--data-dir": o.dataDir = Next(); break;
                case "--headless": o.headless = true; break;
                case "--fullscreen": o.fullscreen = true; break;
                case "--no-vsync": o.vsync = false; break;
                case "--no-shadows": o.shadows = false; break;
                case "--msaa": o.msaa = true; break;
                case "--seed": o.seed = NextInt(); break;
                case "--match":
                    o.match = Next();
                    if (o.match is not ("arcade" or "split")) throw new ArgumentException("--match needs arcade or split");
                    break;
                case "--autoplay": o.autoplay = true; break;
                // Shares its field with --screenshot-when, so if both are given the later one
                // decides.
                case "--screenshot-on-stroke": o.screenshotWhen = Tennis.Game.MatchUI.MatchUILook.TimingWordName; break;
                case "--screenshot-when": o.screenshotWhen = Next(); break;
                case "--until": o.until = Next(); break;
                // Names are trimmed and empty ones dropped, so "A, ,B" gives A and B. A lone comma
                // gives no names, and then scriptedPointers does not change either.
                case "--click": o.clicks.AddRange(Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)); break;
                case "--benchmark":
                    var secondsText = Next();
                    if (!float.TryParse(secondsText, NumberStyles.Float, CultureInfo.InvariantCulture, out o.benchmarkSeconds) || o.benchmarkSeconds <= 0f)
                        throw new ArgumentException("--benchmark needs a number of seconds above 0");
                    o.vsync = false;
                    break;
                case "--benchmark-anchor": o.benchmarkAnchor = true; break;
                case "--opponent": o.opponent = NextInt(); break; // checked against the roster once it is loaded
                case "--size":
                    // Only a small x separates the numbers: 1280x720 gives two parts, 1280X720
                    // one, which is refused. Any size from 1x1 passes here; DesktopHost sets
                    // MinWidth and MinHeight on the window once it is open.
                    var parts = Next().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out o.width) || !int.TryParse(parts[1], out o.height) || o.width < 1 || o.height < 1)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, e.g. 1280x720");
                    o.sizeGiven = true;
                    break;
                case "--online": o.online = true; break;
                case "--name":
                    // Trimmed before the length check, so a name of spaces only counts as empty
                    // and is refused, while spaces inside a name stay and count.
                    o.playerName = Next().Trim();
                    if (o.playerName.Length is 0 or > 24) throw new ArgumentException("--name needs 1 to 24 characters");
                    break;
                case "--result": o.resultPath = Next(); break;
                case "--record": o.recordPath = Next(); break;
                case "--replay": o.replayPath = Next(); break;
                case "--games": o.games = NextInt(); if (o.games < 1) throw new ArgumentException("--games must be at least 1"); break;
                case "--online-games": o.onlineGames = NextInt(); if (o.onlineGames < 1) throw new ArgumentException("--online-games must be at least 1"); break;
                case "--rematches": o.rematches = NextInt(); if (o.rematches < 0) throw new ArgumentException("--rematches must be 0 or more"); break;
                case "--leave-after-points": o.leaveAfterPoints = NextInt(); break;
                case "--online-speed":
                    var speedText = Next();
                    if (!float.TryParse(speedText, NumberStyles.Float, CultureInfo.InvariantCulture, out o.onlineSpeed) || o.onlineSpeed < 0.1f || o.onlineSpeed > 20f)
                        throw new ArgumentException("--online-speed needs a number from 0.1 to 20");
                    break;
                case "--autoplay-misses":
                    var missText = Next();
                    if (!float.TryParse(missText, NumberStyles.Float, CultureInfo.InvariantCulture, out o.autoplayMisses) || o.autoplayMisses < 0f || o.autoplayMisses > 1f)
                        throw new ArgumentException("--autoplay-misses needs a number from 0 to 1");
                    break;
                case "--online-timeout":
                    var timeoutText = Next();
                    if (!float.TryParse(timeoutText, NumberStyles.Float, CultureInfo.InvariantCulture, out o.onlineTimeoutSeconds) || o.onlineTimeoutSeconds <= 0f)
                        throw new ArgumentException("--online-timeout needs a number of seconds above 0");
                    break;
                case "--ranked-widen":
                    o.rankedWidenSeconds = NextSeconds(allowZero: false);
                    break;
                case "--ranked-anyone":
                    // Zero is allowed here, meaning any opponent will do from the start, but not
                    // for --ranked-widen, where it would be the time between two widenings.
                    o.rankedAnyoneSeconds = NextSeconds(allowZero: true);
                    break;
                case "--help": case "-h": o.showHelp = true; break;
                case "--version": o.showVersion = true; break;
                // A value given to a switch lands here too: --headless=1 is split, the switch is
                // set, and "1" is added to rest.
                default: o.rest.Add(a); break;
            }
        }
        // From here on the options are checked against each other, which has to wait until all of
        // them have been read.
        if (o.recordPath != null && o.replayPath != null) throw new ArgumentException("--record and --replay cannot be used together");
        if ((o.recordPath != null || o.replayPath != null) && o.online) throw new ArgumentException("--record and --replay are for matches on this machine, not --online");
        if (o.benchmarkAnchor && o.benchmarkSeconds <= 0f) throw new ArgumentException("--benchmark-anchor needs --benchmark SECONDS");
        if (o.until != null && !o.headless) throw new ArgumentException("--until needs --headless (with a window, --screenshot-when takes the picture)");
        bool waits = o.screenshotWhen != null;
        if (waits && o.screenshotPath == null) throw new ArgumentException("--screenshot-on-stroke and --screenshot-when need --screenshot FILE");
        // A negative count means --frames was absent. A plain screenshot then comes after 30
        // frames; one that waits for an object gets 10800, which is 180 seconds at 60 frames a
        // second, as the object may take long to appear. A given --frames is kept in both cases.
        if (o.screenshotPath != null && o.frames < 0) o.frames = waits ? 60 * 180 : 30;
        return o;
    }
}
