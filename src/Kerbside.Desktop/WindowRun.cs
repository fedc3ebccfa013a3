using System.Diagnostics;
using Kerbside.Engine;
using Kerbside.Engine.Services;
using Raylib_cs;

namespace Kerbside.Desktop;

/// <summary>The windowed game loop: input in, engine frame, drawing, end of frame.</summary>
public static class WindowRun
{
    public static int Run(Runtime runtime, CommandLine cl, string dataDir)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint;
        if (cl.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(cl.Width, cl.Height, "Kerbside");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window (no display?). Try --headless.");
            return 1;
        }
        // Vsync where the display offers it, else a 60 fps cap.
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);

        long frameLimit = cl.Frames ?? long.MaxValue;
        double secondsLimit = cl.Seconds ?? double.PositiveInfinity;
        var wall = Stopwatch.StartNew();
        long frames = 0;
        bool wasFocused = true, paused = false;

        while (!Raylib.WindowShouldClose())
        {
            bool last = frames + 1 >= frameLimit || wall.Elapsed.TotalSeconds >= secondsLimit;
            float dt = Raylib.GetFrameTime();

            bool focused = Raylib.IsWindowFocused();
            if (wasFocused && !focused) paused = true;
            if (focused) paused = false;
            wasFocused = focused;
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();

            if (!paused) runtime.BeginFrame(dt);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(30, 34, 40, 255));
            if (!paused) runtime.GuiPass();
            Raylib.DrawText("Kerbside", 20, 20, 30, Color.RayWhite);
            if (paused) Raylib.DrawText("Paused", 20, 60, 24, Color.Yellow);
            if (last && cl.Screenshot != null) SaveScreenshot(cl.Screenshot);
            Raylib.EndDrawing();
            if (!paused) runtime.EndFrame();
            frames++;
            if (last) break;
        }
        double elapsed = wall.Elapsed.TotalSeconds;
        Raylib.CloseWindow();
        if (cl.Seconds.HasValue || cl.Frames.HasValue)
            Console.WriteLine($"fps: {(elapsed > 0 ? frames / elapsed : 0):0}");
        _ = dataDir;
        return 0;
    }

    static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Draws are batched until EndDrawing; flush them so the shot holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) Log.Info($"Screenshot saved to {full}");
        else Log.Error($"Could not save the screenshot to {full}");
    }
}
