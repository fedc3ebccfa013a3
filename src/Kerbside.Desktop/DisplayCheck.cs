using System.Runtime.InteropServices;
using Kerbside.Engine.Services;

namespace Kerbside.Desktop;

/// <summary>
/// Whether a window can open at all, asked before the window library is: without a display it
/// crashes the process instead of failing.
/// </summary>
public static class DisplayCheck
{
    public const string Message = "no display found; run with --headless, or set DISPLAY";

    public static bool Available() =>
        Available(DesktopPlatforms.Current, Environment.GetEnvironmentVariable, XServerAnswers);

    internal static bool Available(DesktopPlatform platform, Func<string, string?> env, Func<string, bool> xServerAnswers)
    {
        // Windows and macOS always have a desktop to draw on.
        if (platform != DesktopPlatform.Linux) return true;
        // The window library speaks X11 (XWayland under Wayland sets DISPLAY too).
        string? display = env("DISPLAY");
        return !string.IsNullOrWhiteSpace(display) && xServerAnswers(display);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int XCloseDisplay(IntPtr display);

    /// <summary>Opens and closes a connection to the X server DISPLAY names.</summary>
    static bool XServerAnswers(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
            return false; // the window library could not speak to a display either
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return false;
            var conn = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(open)(IntPtr.Zero);
            if (conn == IntPtr.Zero) return false;
            Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(close)(conn);
            return true;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
