using System.Numerics;
using Kerbside.Engine.Services;
using Raylib_cs;

namespace Kerbside.Desktop;

/// <summary>
/// Keeps the first window on the monitor it opens on: a stored or asked-for size larger than the
/// monitor would put the title bar and the window's edges out of reach, and so would a position
/// off the monitor.
/// </summary>
public static class WindowFit
{
    public readonly record struct Box(int X, int Y, int Width, int Height)
    {
        public bool IsEmpty => Width <= 0 || Height <= 0;
    }

    /// <summary>No larger than the monitor; a window that had to shrink, or that is not wholly on the monitor, is centred on it.</summary>
    public static Box Fit(Box window, Box monitor)
    {
        if (monitor.IsEmpty || window.IsEmpty) return window;
        int w = Math.Min(window.Width, monitor.Width), h = Math.Min(window.Height, monitor.Height);
        bool shrunk = w != window.Width || h != window.Height;
        bool off = window.X < monitor.X || window.Y < monitor.Y
            || window.X + w > monitor.X + monitor.Width || window.Y + h > monitor.Y + monitor.Height;
        if (!shrunk && !off) return window;
        return new Box(monitor.X + (monitor.Width - w) / 2, monitor.Y + (monitor.Height - h) / 2, w, h);
    }

    /// <summary>The monitor Raylib's window is on (an initialised window, even a hidden one); empty when it reports none.</summary>
    public static Box CurrentMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        if (m < 0 || m >= Raylib.GetMonitorCount()) return default;
        Vector2 at = Raylib.GetMonitorPosition(m);
        return new Box((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
    }

    /// <summary>The size to open at: <paramref name="width"/> × <paramref name="height"/> cut to the monitor, with a log line when cut.</summary>
    public static (int Width, int Height) SizeFor(int width, int height, Box monitor)
    {
        var fit = Fit(new Box(monitor.X, monitor.Y, width, height), monitor);
        if (fit.Width != width || fit.Height != height)
            Log.Warning($"A window of {width} x {height} does not fit the monitor ({monitor.Width} x {monitor.Height}); opening it at {fit.Width} x {fit.Height}");
        return (fit.Width, fit.Height);
    }

    /// <summary>Moves (and if need be shrinks) the open window onto its monitor, with a log line when it does.</summary>
    public static void KeepOnMonitor()
    {
        var monitor = CurrentMonitor();
        Vector2 at = Raylib.GetWindowPosition();
        var window = new Box((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var fit = Fit(window, monitor);
        if (fit == window) return;
        Log.Warning($"The window ({window.Width} x {window.Height} at {window.X}, {window.Y}) was not wholly on the monitor ({monitor.Width} x {monitor.Height} at {monitor.X}, {monitor.Y}); now {fit.Width} x {fit.Height} at {fit.X}, {fit.Y}");
        if (fit.Width != window.Width || fit.Height != window.Height) Raylib.SetWindowSize(fit.Width, fit.Height);
        Raylib.SetWindowPosition(fit.X, fit.Y);
    }
}
