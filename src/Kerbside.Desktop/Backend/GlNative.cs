using System.Runtime.InteropServices;

namespace Kerbside.Desktop.Backend;

/// <summary>
/// The OpenGL entry points Raylib does not wrap: the renderer's name (to spot a software
/// rasteriser), glFlush (to let a software rasteriser's threads start on one batch of triangles
/// while the next is being set up) and glMultiDrawElements (several index ranges of one mesh in
/// one call). Missing any just means no such help.
/// </summary>
internal static unsafe class GlNative
{
    static bool _loaded;
    static delegate* unmanaged<uint, byte*> _getString;
    static delegate* unmanaged<void> _flush;
    static delegate* unmanaged<uint, int*, uint, void**, int, void> _multiDrawElements;
    static bool _multiLoaded;

    const uint GL_RENDERER = 0x1F01;

    static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var n in names)
        {
            if (!NativeLibrary.TryLoad(n, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var gs)) _getString = (delegate* unmanaged<uint, byte*>)gs;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var fl)) _flush = (delegate* unmanaged<void>)fl;
            if (_getString != null) return;
        }
    }

    /// <summary>GL_RENDERER of the current context (a window must be open), or "" when unknown.</summary>
    public static string Renderer()
    {
        Load();
        if (_getString == null) return "";
        var p = _getString(GL_RENDERER);
        return p == null ? "" : Marshal.PtrToStringUTF8((nint)p) ?? "";
    }

    /// <summary>Mesa's CPU rasterisers.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("lavapipe", StringComparison.OrdinalIgnoreCase);

    /// <summary>glMultiDrawElements, looked up once a context is current; null when the driver has none.</summary>
    public static delegate* unmanaged<uint, int*, uint, void**, int, void> MultiDrawElements
    {
        get
        {
            if (_multiLoaded) return _multiDrawElements;
            _multiLoaded = true;
            Load();
            _multiDrawElements = (delegate* unmanaged<uint, int*, uint, void**, int, void>)ProcAddress("glMultiDrawElements");
            return _multiDrawElements;
        }
    }

    // Entry points past GL 1.1 come from the context's loader, not the library's export table.
    static nint ProcAddress(string name)
    {
        nint nameBytes = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            if (OperatingSystem.IsWindows())
            {
                if (NativeLibrary.TryLoad("opengl32.dll", out var gl) && NativeLibrary.TryGetExport(gl, "wglGetProcAddress", out var wgl))
                    return ((delegate* unmanaged<nint, nint>)wgl)(nameBytes);
                return 0;
            }
            if (OperatingSystem.IsMacOS())
            {
                return NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out var mac)
                    && NativeLibrary.TryGetExport(mac, name, out var f) ? f : 0;
            }
            foreach (var n in (string[])["libGL.so.1", "libGL.so"])
            {
                if (!NativeLibrary.TryLoad(n, out var lib)) continue;
                if (NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var glx)
                    || NativeLibrary.TryGetExport(lib, "glXGetProcAddress", out glx))
                    return ((delegate* unmanaged<nint, nint>)glx)(nameBytes);
            }
            return 0;
        }
        finally { Marshal.FreeCoTaskMem(nameBytes); }
    }

    public static void Flush()
    {
        Load();
        if (_flush != null) _flush();
    }
}
