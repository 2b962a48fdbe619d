using System.Runtime.InteropServices;

namespace Tennis.Desktop;

/// <summary>
/// Mesa's software renderer (llvmpipe) shares each frame among as many drawing threads as the machine has cores,
/// and a frame is shown only when the last of them is done. While other programs keep some of the cores busy, one
/// of those threads waits for a core and the frame with it: at 1280x720 with half of the cores busy such frames took
/// 19 ms and more. Four threads leave room on a busy machine at about a tenth of the frames per second of a quiet one,
/// so the game asks for at most four, unless the player has set LP_NUM_THREADS. The setting is made only for the
/// moment the window opens (when the driver reads it) and only that driver reads it: a graphics card's driver, and
/// the programs the game starts, never see it.
/// </summary>
public static class SoftwareRendering
{
    /// <summary>The renderer's own setting for its number of drawing threads.</summary>
    public const string ThreadsVariable = "LP_NUM_THREADS";
    /// <summary>The most drawing threads the game asks for.</summary>
    public const int MaxThreads = 4;

    /// <summary>The number of threads to ask for, or nothing when the player chose one.</summary>
    public static int? ThreadsToAskFor(string? playerSetting, int processors)
        => playerSetting != null ? null : Math.Clamp(processors, 1, MaxThreads);

    /// <summary>Runs <paramref name="openWindow"/> with the renderer's thread count set for it; returns the count asked for.</summary>
    public static int? WhileOpening(Action openWindow)
    {
        int? threads = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? ThreadsToAskFor(Environment.GetEnvironmentVariable(ThreadsVariable), Environment.ProcessorCount)
            : null;
        // The driver reads the process's own environment (the runtime keeps a copy of its own): set through the C library.
        bool set = threads is int n && TrySet(ThreadsVariable, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try { openWindow(); }
        finally { if (set) TryUnset(ThreadsVariable); }
        return set ? threads : null;
    }

    /// <summary>Whether the driver drawing the window is Mesa's llvmpipe, from the renderer's name.</summary>
    public static bool IsLlvmpipe(string? rendererName) => rendererName != null && rendererName.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase);

    /// <summary>How many drawing threads the software renderer runs in this process (they are named llvmpipe-N), where the system says.</summary>
    public static int? RunningThreads()
    {
        try
        {
            int count = 0;
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
                if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe-", StringComparison.Ordinal)) count++;
            return count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static bool TrySet(string name, string value)
    {
        try { return setenv(name, value, 0) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    private static void TryUnset(string name)
    {
        try { unsetenv(name); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int unsetenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
