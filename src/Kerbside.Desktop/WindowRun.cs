using System.Diagnostics;
using System.Globalization;
using Kerbside.Desktop.Backend;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;
using Raylib_cs;

namespace Kerbside.Desktop;

/// <summary>The windowed game loop: input in, engine frame, drawing, end of frame.</summary>
public static class WindowRun
{
    public static int Run(Runtime runtime, CommandLine cl, string dataDir, InputDriver input)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling on a CPU rasteriser costs more than the rest of the frame, and can only be
        // chosen before the window opens: a hidden window asks the driver first.
        string renderer = ProbeRenderer(out var monitor);
        bool software = GlNative.IsSoftware(renderer);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (!software) flags |= ConfigFlags.Msaa4xHint;
        else Log.Info($"Software renderer ({renderer}): drawing without multisampling");
        if (cl.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetConfigFlags(flags);
        var (width, height) = cl.Fullscreen ? (cl.Width, cl.Height) : WindowFit.SizeFor(cl.Width, cl.Height, monitor);
        Raylib.InitWindow(width, height, "Kerbside");
        if (!Raylib.IsWindowReady() && renderer.Length > 0)
        {
            // The probe's window opened, so there is a display: give a busy X server a moment.
            Thread.Sleep(250);
            Raylib.InitWindow(width, height, "Kerbside");
        }
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window (no display?). Try --headless.");
            return 1;
        }
        // The probe's hidden flag sticks in Raylib's state.
        if (Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (!cl.Fullscreen) WindowFit.KeepOnMonitor();
        // Vsync where the display offers it, and a 60 fps cap kept by deadlines either way.
        Raylib.SetTargetFPS(0);
        var pacer = new FramePacer(60);
        Raylib.SetExitKey(KeyboardKey.Null);

        long frameLimit = cl.Frames ?? long.MaxValue;
        double secondsLimit = cl.Seconds ?? double.PositiveInfinity;
        var wall = Stopwatch.StartNew();
        long frames = 0;
        using var times = FrameTimesWriter.Open(cl.FrameTimes);

        using (var backend = new RaylibBackend(runtime, input, new BackendOptions { ScreenshotFolder = Path.Combine(dataDir, "screenshots"), Mute = cl.Mute }) { OverlayVisible = cl.DebugOverlay })
        {
            backend.FocusPause = Kerbside.Game.Core.GameMenu.PauseForFocusLoss;
            while (!Raylib.WindowShouldClose() && !runtime.QuitRequested)
            {
                // A played script runs to its end unless a limit says otherwise.
                bool last = frames + 1 >= frameLimit || wall.Elapsed.TotalSeconds >= secondsLimit
                    || (input.IsPlayingScript && !cl.Frames.HasValue && !cl.Seconds.HasValue && input.ScriptAtLastFrame);
                long frameStart = Stopwatch.GetTimestamp();
                backend.PollWindow();
                if (last && cl.Screenshot != null) backend.RequestScreenshot(cl.Screenshot);
                bool run = !backend.Paused;
                if (run)
                {
                    backend.FeedInput();
                    runtime.BeginFrame(backend.FrameTime(Raylib.GetFrameTime()));
                    // Quit closes the window after this frame: the screenshot asked for is this one.
                    if (runtime.QuitRequested && cl.Screenshot != null) backend.RequestScreenshot(cl.Screenshot);
                }
                backend.DrawFrame(runGui: run);
                if (run)
                {
                    runtime.EndFrame();
                    backend.AfterFrame();
                }
                frames++;
                long beforeWait = Stopwatch.GetTimestamp();
                pacer.FramesPerSecond = Screen.targetFrameRate;
                if (!last) pacer.Wait();
                times?.Add(frames, runtime, backend, frameStart, beforeWait, Stopwatch.GetTimestamp());
                if (last) break;
            }
            if (cl.Seconds.HasValue || cl.Frames.HasValue || cl.InputScript != null)
            {
                // From the first frame drawn: the scene's build before it is not frame time.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps: {backend.Fps:0}"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draw_calls: {backend.DrawCallsPerFrame:0}"));
                times?.PrintSummary();
            }
            if (cl.Screenshot != null && backend.LastScreenshotSaved != true)
            {
                Raylib.CloseWindow();
                return 1;
            }
        }
        Raylib.CloseWindow();
        return 0;
    }

    static string ProbeRenderer(out WindowFit.Box monitor)
    {
        monitor = default;
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Kerbside");
        if (!Raylib.IsWindowReady()) return "";
        // Asked here so the real window is never made larger than the monitor, even for a moment.
        monitor = WindowFit.CurrentMonitor();
        string r = GlNative.Renderer();
        Raylib.CloseWindow();
        return r;
    }
}
