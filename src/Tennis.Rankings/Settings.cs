/*
 * Checks the service's command line and turns its configuration into a RankingsOptions, gathering
 * the problems it meets so that the operator can mend them in one go. The two halves do not call
 * each other: CommandLine.Problems looks only at the shape of the arguments and returns its
 * findings, while SettingsReader.Read looks at the settings' values and throws a
 * SettingsException. Read fills the options by reflection, lays environment variables and the data
 * directory over them, then has Check test the result. The static tables are filled once and only
 * read afterwards.
 */
using System.Globalization;
using System.Net;
using System.Reflection;

namespace Tennis.Rankings;

/// <summary>Settings the service cannot start with, one line each, as the operator reads them.</summary>
public sealed class SettingsException(IReadOnlyList<string> problems) : Exception(string.Join(Environment.NewLine, problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>The command line: what it may hold, --help and --version.</summary>
public static class CommandLine
{
    /// <summary>Options of their own; any other must be a setting of one of <see cref="SettingPrefixes"/>.</summary>
    private static readonly string[] Options = ["urls", "data-dir", "environment"];
    /// <summary>
    /// The closing colon keeps a name such as "--LoggingX" from passing. What follows a prefix is
    /// not examined here; for the Rankings section, SettingsReader.Read reports a name that is no
    /// setting.
    /// </summary>
    private static readonly string[] SettingPrefixes = [RankingsOptions.Section + ":", "Logging:", "Kestrel:"];

    public const string Usage =
        """
        usage: Tennis.Rankings [--urls URL[;URL...]] [--data-dir DIR] [--environment NAME] [--Rankings:<Setting> VALUE ...]
                               [--Logging:<...> VALUE] [--Kestrel:<...> VALUE] [--help] [--version]
        Serves /l/ts, /l/r, /health and /metrics. Every setting can also be given in appsettings.json (section Rankings)
        or as an environment variable (Rankings__<Setting>); TENNIS_RANKINGS_KEY and TENNIS_RANKINGS_POSTGRES set the
        key and the PostgreSQL connection string. The settings are listed in the README (The online rankings service).
        """;

    public static string Version =>
        "Tennis.Rankings " + (typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(CommandLine).Assembly.GetName().Version?.ToString() ?? "unknown");

    /// <summary>What is wrong with the arguments, one line each: arguments that are no option or setting, options without a value.</summary>
    public static List<string> Problems(string[] args)
    {
        // "--help" and "--version" are in neither table, so they come back from here as unknown
        // arguments; a caller that accepts them has to pick them out first.
        var problems = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                problems.Add($"unknown argument \"{arg}\"");
                continue;
            }
            var name = arg[2..];
            // Only the first "=" splits, so a value may hold more of them: "--Rankings:Key=a=b"
            // has the name "Rankings:Key". "--urls=" counts as having a value, an empty one.
            var equals = name.IndexOf('=');
            var hasValue = equals >= 0;
            if (hasValue) name = name[..equals];
            if (!Options.Contains(name, StringComparer.OrdinalIgnoreCase)
                && !SettingPrefixes.Any(p => name.StartsWith(p, StringComparison.OrdinalIgnoreCase) && name.Length > p.Length))
            {
                problems.Add($"unknown argument \"{arg}\" (see --help)");
                // Skips what looks like the unknown option's value, or it would be reported as a
                // second problem: "--foo bar" gives one line, not two.
                if (!hasValue && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) i++;
                continue;
            }
            if (!hasValue)
            {
                // Two dashes start the next option, so "--urls --data-dir d" leaves urls without a
                // value. A single dash does not: in "--Rankings:PlayersListed -5" the value is
                // "-5", and its range is left to Check.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) problems.Add($"argument \"{arg}\" needs a value");
                else i++;
            }
        }
        return problems;
    }
}

/// <summary>
/// Reads the "Rankings" section setting by setting, so that every bad one is named on its own line
/// (a name that is no setting, a value that does not read as its kind or is out of its range).
/// </summary>
internal static class SettingsReader
{
    /// <summary>
    /// Looked up without regard to case, as configuration keys are. A new writable public property
    /// of RankingsOptions becomes a setting by itself, provided Convert or the string[] branch in
    /// Read handles its type.
    /// </summary>
    private static readonly Dictionary<string, PropertyInfo> Properties =
        typeof(RankingsOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite)
            .ToDictionary(p => p.Name, StringComparer.OrdinalIgnoreCase);

    public static RankingsOptions Read(IConfiguration configuration, bool production)
    {
        var options = new RankingsOptions();
        var problems = new List<string>();
        foreach (var child in configuration.GetSection(RankingsOptions.Section).GetChildren())
        {
            var path = RankingsOptions.Section + ":" + child.Key;
            if (!Properties.TryGetValue(child.Key, out var property))
            {
                problems.Add($"unknown setting {path}");
                continue;
            }
            if (property.PropertyType == typeof(string[]))
            {
                // A list in appsettings.json arrives as numbered children, and these win over a
                // single value. The single value "a, ,b" becomes "a" and "b". With neither, the
                // property is set to an empty list, replacing its default.
                var items = child.GetChildren().Select(c => c.Value ?? "").ToArray();
                // A single value (from the command line or the environment) is a list separated by commas.
                if (items.Length == 0 && !string.IsNullOrWhiteSpace(child.Value))
                    items = child.Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                property.SetValue(options, items);
                continue;
            }
            // A setting that holds a nested section instead of a value reads as empty text, which
            // a string property accepts and the other kinds refuse.
            var text = child.Value ?? "";
            var (value, error) = Convert(text, property.PropertyType);
            // After a failed conversion the property keeps its default, so Check still runs over
            // usable options and can report further problems.
            if (error != null) problems.Add($"bad setting {path} = \"{text}\": {error}");
            else property.SetValue(options, value);
        }

        if (options.Apps.Length == 0) options.Apps = [RankingsOptions.DefaultApp];
        // From here on later sources win: a non-empty variable replaces the section's value, and
        // an empty one counts as unset. This has to come before Check, which must judge the values
        // the service will run with.
        var key = Environment.GetEnvironmentVariable(RankingsOptions.KeyEnvironmentVariable);
        if (!string.IsNullOrEmpty(key)) options.Key = key;
        var postgres = Environment.GetEnvironmentVariable(RankingsOptions.PostgresEnvironmentVariable);
        if (!string.IsNullOrEmpty(postgres)) options.Postgres = postgres;
        // A top-level key, as "--data-dir" sets it, beats DataDir in the Rankings section; the
        // default directory is asked for only when both are empty.
        var dataDir = configuration["data-dir"];
        if (!string.IsNullOrEmpty(dataDir)) options.DataDir = dataDir;
        if (string.IsNullOrEmpty(options.DataDir)) options.DataDir = RankingsServer.DefaultDataDir();

        Check(options, production, problems);
        if (problems.Count > 0) throw new SettingsException(problems);
        return options;
    }

    /// <summary>
    /// Exactly one of value and error matters to the caller: a null error means success. Strings
    /// are returned untrimmed, since spaces may belong to them; the other kinds are parsed from the
    /// trimmed text, independent of the machine's culture.
    /// </summary>
    private static (object? value, string? error) Convert(string text, Type type)
    {
        var t = text.Trim();
        if (type == typeof(string)) return (text, null);
        // No thousands separators or decimals, and a number beyond 32 bits, such as 3000000000,
        // fails with the same message.
        if (type == typeof(int))
            return int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) ? (i, null) : (null, "not a whole number");
        if (type == typeof(bool))
            return bool.TryParse(t, out var b) ? (b, null) : (null, "not true or false");
        // A bare number is read as days: "7" is seven days, "0:07" seven minutes.
        if (type == typeof(TimeSpan))
            return TimeSpan.TryParse(t, CultureInfo.InvariantCulture, out var span) ? (span, null) : (null, "not a length of time (d.hh:mm:ss)");
        // A moment written without an offset is taken as UTC, not as the machine's local time.
        if (type == typeof(DateTimeOffset))
            return DateTimeOffset.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at) ? (at, null) : (null, "not a moment (2024-01-01T00:00:00Z)");
        return (null, "of a kind this service cannot read");
    }

    private static void Check(RankingsOptions o, bool production, List<string> problems)
    {
        // Records a failure and carries on, so one start lists the broken rules together.
        void Need(bool ok, string name, object value, string rule)
        {
            if (!ok) problems.Add($"bad setting {RankingsOptions.Section}:{name} = \"{value}\": {rule}");
        }
        Need(!string.IsNullOrEmpty(o.Key), nameof(o.Key), o.Key, "must not be empty");
        Need(o.PlayerCompetitionLength >= TimeSpan.FromMinutes(1), nameof(o.PlayerCompetitionLength), o.PlayerCompetitionLength, "at least one minute");
        Need(o.CountryCompetitionLength >= TimeSpan.FromMinutes(1), nameof(o.CountryCompetitionLength), o.CountryCompetitionLength, "at least one minute");
        Need(o.MaxPointsPerMinute >= 0, nameof(o.MaxPointsPerMinute), o.MaxPointsPerMinute, "0 or more");
        Need(o.MaxDonationPerReport >= 0, nameof(o.MaxDonationPerReport), o.MaxDonationPerReport, "0 or more");
        Need(o.MaxDonationPerInstallPerDay >= 0, nameof(o.MaxDonationPerInstallPerDay), o.MaxDonationPerInstallPerDay, "0 or more");
        // Zero is allowed but strict: ReportParser then accepts only an nt equal to its own clock
        // to the millisecond. A negative value would refuse every report.
        Need(o.MaxClockSkewSeconds >= 0, nameof(o.MaxClockSkewSeconds), o.MaxClockSkewSeconds, "0 or more");
        Need(o.RequestsPerSecondPerAddress >= 1, nameof(o.RequestsPerSecondPerAddress), o.RequestsPerSecondPerAddress, "1 or more");
        Need(o.MaxQueryLength >= 64, nameof(o.MaxQueryLength), o.MaxQueryLength, "64 or more");
        // With 0 no snapshot counts as fresh in SnapshotCache, so each request waits for a read of
        // the store.
        Need(o.SnapshotMilliseconds >= 0, nameof(o.SnapshotMilliseconds), o.SnapshotMilliseconds, "0 or more");
        Need(o.PlayersListed >= 1, nameof(o.PlayersListed), o.PlayersListed, "1 or more");
        Need(o.StoreRetryMaxSeconds >= 1, nameof(o.StoreRetryMaxSeconds), o.StoreRetryMaxSeconds, "1 or more");
        // Each bad entry gets its own line, including the empty text that Read puts in place of a
        // null list item.
        foreach (var proxy in o.TrustedProxies)
            Need(TryProxy(proxy, out _), nameof(o.TrustedProxies), proxy, "not an address or a network (10.0.0.0/8)");
        if (production && o.Key == RankingsOptions.DevelopmentKey && !o.AllowDevelopmentKeyInProduction)
            problems.Add($"bad setting {RankingsOptions.Section}:Key: the development key \"{RankingsOptions.DevelopmentKey}\" is not for the Production "
                + $"environment (set {RankingsOptions.KeyEnvironmentVariable}, or {RankingsOptions.Section}:{nameof(o.AllowDevelopmentKeyInProduction)} true to run with it)");
    }

    /// <summary>An address alone is a network of one address.</summary>
    public static bool TryProxy(string text, out System.Net.IPNetwork network)
    {
        if (IPAddress.TryParse(text, out var address))
        {
            network = new System.Net.IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
            return true;
        }
        return System.Net.IPNetwork.TryParse(text, out network);
    }
}
