using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tennis.Desktop;

/// <summary>
/// Counts the left button's press events as they come. Raylib only keeps the button's state at each poll, so a press
/// and release that both fall between two frames (a touchpad's tap does that) leave no trace in it. Here the
/// window's own button events are watched: on Linux through the windowing library's button callback inside
/// libraylib (found by its symbol, the previous callback still called), on Windows by a window procedure in front
/// of the window's. Where neither can be set up, nothing is counted and clicks work as before.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private static int _presses;
    private static bool _installed;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previousGlfw;
    private static IntPtr _previousWndProc;

    public static bool isWatching => _installed;

    /// <summary>Presses of the left button since the last call.</summary>
    public static int TakePresses() => Interlocked.Exchange(ref _presses, 0);

    /// <summary>Starts watching the open window's button events; says in the log whether it could.</summary>
    public static void Install()
    {
        if (_installed) return;
        try
        {
            if (OperatingSystem.IsLinux()) _installed = InstallGlfw();
            else if (OperatingSystem.IsWindows()) _installed = InstallWindows();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or FormatException)
        {
            _installed = false;
        }
        if (!_installed) Tennis.Engine.Log.Info("Mouse: a press and release within one frame may not count here");
    }

    // ---- Linux: the windowing library's callback inside libraylib.so ----

    private static bool InstallGlfw()
    {
        var (path, bias) = LoadedLibrary("libraylib.so");
        if (path == null) return false;
        var symbols = ElfSymbols.Read(path, "glfwSetMouseButtonCallback", "GetGestureDetected");
        if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out var setCallback) || !symbols.TryGetValue("GetGestureDetected", out var known)) return false;
        // The load bias is right when a function raylib exports lands where the loader put it.
        if (!NativeLibrary.TryLoad(path, out var handle) || !NativeLibrary.TryGetExport(handle, "GetGestureDetected", out var exported)
            || exported != (IntPtr)(bias + (long)known)) return false;
        var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)(bias + (long)setCallback);
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return false;
        _previousGlfw = set(window, &OnGlfwButton);
        return _previousGlfw != null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnGlfwButton(IntPtr window, int button, int action, int mods)
    {
        if (button == 0 && action == 1) Interlocked.Increment(ref _presses);
        if (_previousGlfw != null) _previousGlfw(window, button, action, mods);
    }

    /// <summary>The file of a loaded library and where it was loaded (the start of its first mapping).</summary>
    private static (string? path, long bias) LoadedLibrary(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].EndsWith("/" + fileName, StringComparison.Ordinal) || parts[2] != "00000000") continue;
            long start = long.Parse(parts[0][..parts[0].IndexOf('-')], System.Globalization.NumberStyles.HexNumber);
            return (parts[5].Trim(), start);
        }
        return (null, 0);
    }

    // ---- Windows: a window procedure in front of the window's own ----

    private const int GWLP_WNDPROC = -4, WM_LBUTTONDOWN = 0x0201, WM_LBUTTONDBLCLK = 0x0203;

    [DllImport("user32.dll", EntryPoint = "SetWindowLongPtrW")]
    private static extern IntPtr SetWindowLongPtr(IntPtr hwnd, int index, IntPtr value);

    [DllImport("user32.dll", EntryPoint = "CallWindowProcW")]
    private static extern IntPtr CallWindowProc(IntPtr previous, IntPtr hwnd, uint message, IntPtr wParam, IntPtr lParam);

    private static bool InstallWindows()
    {
        var hwnd = (IntPtr)Raylib.GetWindowHandle();
        if (hwnd == IntPtr.Zero) return false;
        delegate* unmanaged[Stdcall]<IntPtr, uint, IntPtr, IntPtr, IntPtr> proc = &OnWindowMessage;
        _previousWndProc = SetWindowLongPtr(hwnd, GWLP_WNDPROC, (IntPtr)proc);
        return _previousWndProc != IntPtr.Zero;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvStdcall) })]
    private static IntPtr OnWindowMessage(IntPtr hwnd, uint message, IntPtr wParam, IntPtr lParam)
    {
        if (message is WM_LBUTTONDOWN or WM_LBUTTONDBLCLK) Interlocked.Increment(ref _presses);
        return CallWindowProc(_previousWndProc, hwnd, message, wParam, lParam);
    }
}

/// <summary>Reads the values of named symbols from an ELF64 file's symbol tables (.symtab and .dynsym).</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F' || data[4] != 2 || data[5] != 1)
            throw new FormatException("not a little-endian ELF64 file");
        var span = data.AsSpan();
        long shoff = BitConverter.ToInt64(data, 0x28);
        int shentsize = BitConverter.ToUInt16(data, 0x3A), shnum = BitConverter.ToUInt16(data, 0x3C);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            long sh = shoff + (long)i * shentsize;
            if (sh + 64 > data.Length) throw new FormatException("section table out of the file");
            uint type = BitConverter.ToUInt32(data, (int)sh + 4);
            if (type is not (2 or 11)) continue; // SHT_SYMTAB, SHT_DYNSYM
            long offset = BitConverter.ToInt64(data, (int)sh + 0x18), size = BitConverter.ToInt64(data, (int)sh + 0x20);
            int link = BitConverter.ToInt32(data, (int)sh + 0x28);
            long entsize = BitConverter.ToInt64(data, (int)sh + 0x38);
            long strSh = shoff + (long)link * shentsize;
            long strOffset = BitConverter.ToInt64(data, (int)strSh + 0x18), strSize = BitConverter.ToInt64(data, (int)strSh + 0x20);
            if (entsize < 24 || offset + size > data.Length || strOffset + strSize > data.Length) throw new FormatException("symbol table out of the file");
            for (long e = offset; e + entsize <= offset + size; e += entsize)
            {
                int nameAt = BitConverter.ToInt32(data, (int)e);
                ulong value = BitConverter.ToUInt64(data, (int)e + 8);
                if (value == 0 || nameAt <= 0 || nameAt >= strSize) continue;
                var rest = span.Slice((int)(strOffset + nameAt));
                int end = rest.IndexOf((byte)0);
                if (end <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }
}
