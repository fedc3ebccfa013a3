using System.Runtime.InteropServices;

namespace Kerbside.Desktop.Backend;

/// <summary>
/// The two OpenGL entry points Raylib does not wrap: the renderer's name (to spot a software
/// rasteriser) and glFlush (to let a software rasteriser's threads start on one batch of triangles
/// while the next is being set up). Missing either just means no such help.
/// </summary>
internal static unsafe class GlNative
{
    static bool _loaded;
    static delegate* unmanaged<uint, byte*> _getString;
    static delegate* unmanaged<void> _flush;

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

    public static void Flush()
    {
        Load();
        if (_flush != null) _flush();
    }
}
