using System.Runtime.InteropServices;

namespace Tennis.Desktop;

/// <summary>
/// Keeps the C heap from handing memory back to the system between frames. The software OpenGL driver allocates
/// and frees its large per-frame buffers every frame; with the C library's defaults each of those is a fresh
/// mapping, and zeroing those pages cost more than drawing the scene.
/// </summary>
internal static class NativeHeap
{
    private const int TrimThreshold = -1, TopPad = -2, MmapThreshold = -3;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int parameter, int value);

    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            Mallopt(MmapThreshold, 256 << 20);
            Mallopt(TrimThreshold, 1 << 30);
            Mallopt(TopPad, 64 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not the GNU C library: the defaults stay, which is only slower.
        }
    }
}
