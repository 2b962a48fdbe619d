/*
 * Turns the command line into configuration keys and values that Program adds after the other
 * sources, so they win. Parse walks the arguments once, maps each name to a key through Switches
 * or a checked prefix, and returns a Parsed. Bad input does not throw: the first argument that
 * cannot be used ends the walk and sets Error, which Program tests before Help and Version.
 */
using System.Reflection;

namespace Tennis.Relay;

/// <summary>The relay's command line: a few switches, settings as --Relay:Name=value, --help and --version.</summary>
static class Arguments
{
    /// <summary>
    /// The targets are plain text and are not checked against SettingNames: when a property of
    /// RelaySettings is renamed, its entry here must follow, or the switch sets a key that binds to
    /// nothing.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Switches = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["--port"] = "Relay:Port",
        ["--address"] = "Relay:Address",
        ["--redis"] = "Relay:Redis",
        ["--public-address"] = "Relay:PublicAddress",
        ["--http"] = "Relay:HttpAddress",
    };

    /// <summary>
    /// Read by reflection, so a new settable property is accepted as --Relay:Name without a change
    /// here. The check matters because configuration binding ignores unknown keys, and a misspelt
    /// setting would go unnoticed.
    /// </summary>
    static readonly HashSet<string> SettingNames = typeof(RelaySettings)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite)
        .Select(p => p.Name)
        .ToHashSet(StringComparer.OrdinalIgnoreCase);

    public sealed record Parsed(Dictionary<string, string?> Values, bool Help, bool Version, string? Error);

    public static Parsed Parse(IReadOnlyList<string> args)
    {
        // Keys ignore case and a later argument replaces an earlier one: "--port 1 --relay:port=2"
        // leaves one entry with the value 2.
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        bool help = false, version = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // The walk goes on after a flag, so "--help --bogus" still reports the unknown
            // argument.
            if (arg is "--help" or "-h" or "-?") { help = true; continue; }
            if (arg == "--version") { version = true; continue; }
            string name = arg, value;
            // Only the first '=' splits, so "--redis=h:6379,ssl=true" gives the name "--redis" and
            // the value "h:6379,ssl=true".
            int eq = arg.IndexOf('=');
            bool inline = eq > 0;
            if (inline) name = arg[..eq];
            string? key = null;
            if (Switches.TryGetValue(name, out var mapped)) key = mapped;
            else if (name.StartsWith("--Relay:", StringComparison.OrdinalIgnoreCase))
            {
                string setting = name["--Relay:".Length..];
                if (!SettingNames.Contains(setting)) return Fail($"unknown setting '{setting}' in '{arg}' (see --help)");
                key = "Relay:" + setting;
            }
            else if (name.StartsWith("--Logging:", StringComparison.OrdinalIgnoreCase) && name.Length > "--Logging:".Length)
                key = name[2..];
            if (key == null) return Fail($"unknown argument '{arg}' (see --help)");
            // An inline value may be empty. A separate one is taken from the next argument unless
            // that starts with "--", so "--port --help" fails for want of a value.
            if (inline) value = arg[(eq + 1)..];
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else return Fail($"'{arg}' needs a value");
            values[key] = value;
        }
        return new Parsed(values, help, version, null);

        Parsed Fail(string error) => new(values, false, false, error);
    }

    public const string Usage = """
        usage: Tennis.Relay [--address A] [--port P] [--redis CONFIG] [--public-address A] [--http HOST:PORT]
                            [--Relay:<Setting>=value ...] [--Logging:<Key>=value ...] [--help] [--version]
          --address A         where the UDP sockets listen: an IP address or a name, optionally with :port (default 127.0.0.1)
          --port P            UDP port (default 5055; 0: any free port)
          --redis CONFIG      share the room directory through Redis (host:port[,password=...])
          --public-address A  the address other relays send clients to for rooms hosted here
          --http HOST:PORT    the HTTP side port with /health and /metrics (default: off)
        Settings also come from appsettings.json (section Relay) and the environment (TENNIS_RELAY_<NAME> or
        Relay__<Name>); the command line wins. Logging: Logging__Console__FormatterName=json for JSON lines.
        See the README, section 'The relay server', for every setting.
        """;

    public static string VersionText()
    {
        var asm = typeof(Arguments).Assembly;
        string version = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? asm.GetName().Version?.ToString() ?? "0";
        return $"Tennis.Relay {version}";
    }
}
