using System.Runtime.InteropServices;

namespace Tennis.Desktop;

/// <summary>The few OpenGL 1.0 entry points raylib does not wrap, looked up in the system's GL library.</summary>
internal static unsafe class NativeGl
{
    private const uint StencilTest = 0x0B90, StencilBufferBit = 0x0400, DepthBufferBit = 0x0100, ColorBufferBit = 0x4000;
    private const uint Equal = 0x0202, Keep = 0x1E00, Increment = 0x1E02;

    private static readonly nint _library = Load();
    private static readonly delegate* unmanaged<uint, void> _enable = (delegate* unmanaged<uint, void>)Export("glEnable");
    private static readonly delegate* unmanaged<uint, void> _disable = (delegate* unmanaged<uint, void>)Export("glDisable");
    private static readonly delegate* unmanaged<uint, void> _clear = (delegate* unmanaged<uint, void>)Export("glClear");
    private static readonly delegate* unmanaged<int, void> _clearStencil = (delegate* unmanaged<int, void>)Export("glClearStencil");
    private static readonly delegate* unmanaged<uint, int, uint, void> _stencilFunc = (delegate* unmanaged<uint, int, uint, void>)Export("glStencilFunc");
    private static readonly delegate* unmanaged<uint, uint, uint, void> _stencilOp = (delegate* unmanaged<uint, uint, uint, void>)Export("glStencilOp");

    private static readonly delegate* unmanaged<uint, byte*> _getString = (delegate* unmanaged<uint, byte*>)Export("glGetString");
    private const uint Renderer = 0x1F01;

    /// <summary>The name the driver gives the renderer drawing the window ("llvmpipe (LLVM 15.0.6, 256 bits)"), if it says.</summary>
    public static string? RendererName() => _getString == null ? null : Marshal.PtrToStringUTF8((nint)_getString(Renderer));

    private static readonly delegate* unmanaged<void> _flush = (delegate* unmanaged<void>)Export("glFlush");

    /// <summary>Hands what was drawn so far to the driver, so that a software renderer starts on it at once.</summary>
    public static void Flush() { if (_flush != null) _flush(); }

    /// <summary>Whether the stencil calls below do anything.</summary>
    public static bool hasStencil => _enable != null && _disable != null && _clear != null && _clearStencil != null && _stencilFunc != null && _stencilOp != null;

    /// <summary>Clears the stencil buffer (within the scissor box, when one is set).</summary>
    public static void ClearStencil()
    {
        if (!hasStencil) return;
        _clearStencil(0);
        _clear(StencilBufferBit);
    }

    /// <summary>
    /// Clears colour, depth and stencil in one pass. A software renderer keeps depth and stencil in one buffer,
    /// so clearing them apart makes it go over that buffer twice, and the second time it must keep half of each value.
    /// </summary>
    public static void ClearAll(float r, float g, float b, float a)
    {
        Raylib_cs.Rlgl.ClearColor((byte)MathF.Round(r * 255f), (byte)MathF.Round(g * 255f), (byte)MathF.Round(b * 255f), (byte)MathF.Round(a * 255f));
        if (!hasStencil) { Raylib_cs.Rlgl.ClearScreenBuffers(); return; }
        _clearStencil(0);
        _clear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }

    /// <summary>From now on each pixel is drawn at most once, until <see cref="EndOncePerPixel"/>.</summary>
    public static void BeginOncePerPixel()
    {
        if (!hasStencil) return;
        _enable(StencilTest);
        _stencilFunc(Equal, 0, 0xFF);
        _stencilOp(Keep, Keep, Increment);
    }

    public static void EndOncePerPixel()
    {
        if (hasStencil) _disable(StencilTest);
    }

    private static nint Load()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var handle)) return handle;
        return 0;
    }

    private static void* Export(string name)
        => _library != 0 && NativeLibrary.TryGetExport(_library, name, out var address) ? (void*)address : null;
}
