using System.Globalization;

namespace Tennis.Desktop;

/// <summary>
/// How long this process has run, from the kernel's own clock since boot (the process's start tick in
/// /proc/self/stat against /proc/uptime), so a wall clock that was set since boot does not skew it.
/// </summary>
public static class ProcessAge
{
    private const double TicksPerSecond = 100; // USER_HZ, 100 on Linux

    public static double? Milliseconds()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            // Fields after the command name, which is in parentheses and may hold spaces.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double startTicks = double.Parse(fields[19], CultureInfo.InvariantCulture); // field 22 of the whole line
            double uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
            return (uptime - startTicks / TicksPerSecond) * 1000.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }
}
