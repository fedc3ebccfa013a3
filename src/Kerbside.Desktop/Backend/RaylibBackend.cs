using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kerbside.Desktop.Backend;

public sealed class BackendOptions
{
    /// <summary>Where F12 puts screenshots (made when needed).</summary>
    public string? ScreenshotFolder { get; init; }
    public bool Mute { get; init; }
}

/// <summary>
/// The Raylib side of a frame. Make it after the window is open. Per frame, in this order:
/// <see cref="PollWindow"/>; unless <see cref="Paused"/>: <see cref="FeedInput"/> then
/// <c>runtime.BeginFrame(backend.FrameTime(Raylib.GetFrameTime()))</c>; <see cref="DrawFrame"/>
/// (which runs the runtime's GUI pass when asked); unless paused: <c>runtime.EndFrame()</c> then
/// <see cref="AfterFrame"/>.
/// </summary>
public sealed class RaylibBackend : IDisposable
{
    readonly Runtime _rt;
    readonly InputDriver _input;
    readonly Renderer3D _r3d;
    readonly UiRenderer _ui;
    readonly AudioBackend _audio;
    readonly DebugOverlay _overlay = new();
    readonly BackendOptions _options;
    readonly List<Camera> _cameras = [];
    readonly Stopwatch _wall = new();
    readonly Stopwatch _frameClock = new();
    string? _pendingShot;
    bool _wasFocused = true;
    CursorLockMode _appliedLock;
    bool _appliedVisible = true;
    double _drawMs, _frameMs;

    /// <summary>The window lost focus: the loop should not advance the engine (it still draws).</summary>
    public bool Paused { get; private set; }
    public bool OverlayVisible { get; set; }
    /// <summary>
    /// Asked when the window loses focus: true when the game paused itself (its pause menu is up),
    /// so the loop keeps running and the menu answers; otherwise the loop holds still.
    /// </summary>
    public Func<bool>? FocusPause { get; set; }
    /// <summary>World lines for the overlay's navigation view (0xRRGGBBAA), e.g. from the navigation debug helper.</summary>
    public List<(Vector3 a, Vector3 b, uint rgba)> DebugLines { get; } = [];
    public InputDriver Input => _input;

    public long FramesDrawn { get; private set; }
    public long DrawCallsTotal { get; private set; }
    public int DrawCallsLastFrame { get; private set; }
    /// <summary>
    /// Frames drawn per wall-clock second after the first one (which uploads the meshes and warms
    /// the code up, and is not what a player sees frame after frame).
    /// </summary>
    public double Fps => FramesDrawn > 1 && _wall.Elapsed.TotalSeconds > 0 ? (FramesDrawn - 1) / _wall.Elapsed.TotalSeconds : 0;
    public double DrawCallsPerFrame => FramesDrawn > 0 ? DrawCallsTotal / (double)FramesDrawn : 0;
    /// <summary>Milliseconds spent issuing the last frame's drawing (before the buffer swap).</summary>
    public double DrawMs => _drawMs;
    /// <summary>Milliseconds the last buffer swap took (a CPU rasteriser does most of its work there).</summary>
    public double SwapMs { get; private set; }
    public bool? LastScreenshotSaved { get; private set; }
    /// <summary>The GL renderer runs on the CPU (Mesa llvmpipe under Xvfb, a VM without a GPU).</summary>
    public bool SoftwareRasteriser { get; }

    public RaylibBackend(Runtime runtime, InputDriver input, BackendOptions? options = null)
    {
        _rt = runtime;
        _input = input;
        _options = options ?? new BackendOptions();
        string renderer = GlNative.Renderer();
        SoftwareRasteriser = GlNative.IsSoftware(renderer);
        _r3d = new Renderer3D(SoftwareRasteriser);
        _ui = new UiRenderer();
        _audio = new AudioBackend(_options.Mute);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // A window opened full screen (--fullscreen) must not be switched back on the first poll.
        Screen.fullScreen = Raylib.IsWindowFullscreen();
    }

    /// <summary>Frame length to step the engine by: exactly 1/60 s while a script plays or records.</summary>
    public float FrameTime(float measured) => _input.FixedFrameTime ? Kerbside.Engine.Input.InputScript.FrameTime : measured;

    /// <summary>Window size, focus, cursor flags and the back-end's own keys (F3, F11, F12).</summary>
    public void PollWindow()
    {
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool focused = Raylib.IsWindowFocused();
        Screen.SetFocused(focused);
        if (_wasFocused && !focused)
        {
            _input.ReleaseAll(_rt.Input);
            // A script or a recording keeps going: its frames must not depend on the desktop.
            if (!_input.FixedFrameTime && FocusPause?.Invoke() != true) Paused = true;
        }
        if (focused) Paused = false;
        _wasFocused = focused;
        _audio.WindowPaused = Paused;

        if (Raylib.IsKeyPressed(KeyboardKey.F3)) OverlayVisible = !OverlayVisible;
        DebugDraw.Enabled = OverlayVisible;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Screen.fullScreen = !Raylib.IsWindowFullscreen();
        if (Screen.fullScreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (Screen.requestedWindowSize is var (rw, rh) && rw > 0 && rh > 0)
        {
            // Out of full screen only; the request waits while full screen is on.
            if (!Raylib.IsWindowFullscreen())
            {
                int mon = Raylib.GetCurrentMonitor();
                int mw = Raylib.GetMonitorWidth(mon), mh = Raylib.GetMonitorHeight(mon);
                // A size larger than the monitor would put the title bar out of reach.
                if (mw > 0 && mh > 0) { rw = Math.Min(rw, mw); rh = Math.Min(rh, mh); }
                Raylib.SetWindowSize(rw, rh);
                Screen.requestedWindowSize = (0, 0);
            }
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) RequestScreenshot(NextScreenshotPath());

        var lockMode = Screen.cursorLockState;
        if (lockMode != _appliedLock)
        {
            if (lockMode == CursorLockMode.Locked) Raylib.DisableCursor(); else Raylib.EnableCursor();
            _appliedLock = lockMode;
            _appliedVisible = lockMode != CursorLockMode.Locked;
        }
        if (lockMode != CursorLockMode.Locked && Screen.cursorVisible != _appliedVisible)
        {
            if (Screen.cursorVisible) Raylib.ShowCursor(); else Raylib.HideCursor();
            _appliedVisible = Screen.cursorVisible;
        }
    }

    public void FeedInput() => _input.FeedFrame(_rt.Input, Screen.height);

    /// <summary>Saves a PNG of the next frame drawn, to that path (folders made as needed).</summary>
    public void RequestScreenshot(string path) => _pendingShot = path;

    string NextScreenshotPath()
    {
        string dir = _options.ScreenshotFolder ?? Path.Combine(Environment.CurrentDirectory, "screenshots");
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return Path.Combine(dir, $"kerbside-{stamp}.png");
    }

    /// <summary>Draws the frame: cameras by depth, canvases, then (when <paramref name="runGui"/>) the GUI pass and its commands.</summary>
    public void DrawFrame(bool runGui)
    {
        _frameMs = _frameClock.IsRunning ? _frameClock.Elapsed.TotalMilliseconds : 0;
        _frameClock.Restart();
        long t0 = Stopwatch.GetTimestamp();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Screen.SetSize(w, h);

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(24, 26, 30, 255));
        RenderRegistry.GetLive(_rt, out var active, out var persistent);
        _r3d.BeginFrame(_rt.Clock.FrameCount, active, persistent);
        Camera.GetAllCameras(_cameras);
        foreach (var cam in _cameras) _r3d.DrawCamera(cam, active, persistent, w, h);

        _ui.DrawCanvases(h);
        if (runGui) _rt.GuiPass();
        _ui.DrawGui(h);

        int overlayDraws = 0;
        if (OverlayVisible)
        {
            var stats = new BackendStats
            {
                Fps = Fps,
                FrameMs = _frameMs,
                DrawMs = _drawMs,
                DrawCalls = DrawCallsLastFrame,
                Renderers = (active?.RendererCount ?? 0) + (persistent?.RendererCount ?? 0),
                Drawn = _r3d.DrawnThisFrame,
                Culled = _r3d.CulledThisFrame,
                Triangles = _r3d.TrianglesThisFrame,
                Cameras = _cameras.Count,
            };
            // The navigation view: the scene's mesh and the agents' paths.
            DebugLines.Clear();
            Kerbside.Engine.Navigation.NavDebug.CollectLines(DebugLines);
            overlayDraws = _overlay.Draw(_rt, stats, DebugLines, w, h);
        }
        if (Paused)
        {
            Raylib.DrawRectangle(0, 0, w, h, new RColor(0, 0, 0, 110));
            Raylib.DrawText("Paused", w / 2 - 60, h / 2 - 16, 32, RColor.RayWhite);
        }

        Rlgl.DrawRenderBatchActive();
        _drawMs = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        if (_pendingShot != null)
        {
            LastScreenshotSaved = SaveScreenshotNow(_pendingShot);
            _pendingShot = null;
        }
        DrawCallsLastFrame = _r3d.DrawCallsThisFrame + _ui.BatchesThisFrame + overlayDraws + (Paused ? 1 : 0);
        DrawCallsTotal += DrawCallsLastFrame;
        FramesDrawn++;
        long t1 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        SwapMs = (Stopwatch.GetTimestamp() - t1) * 1000.0 / Stopwatch.Frequency;
        if (FramesDrawn == 1) _wall.Start();
    }

    /// <summary>After the engine's end of frame: sounds follow the sources.</summary>
    public void AfterFrame() => _audio.Update(_rt);

    // Reads the back buffer: only valid between the last draw and the buffer swap.
    static bool SaveScreenshotNow(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot saved to {full}");
            else Log.Error($"Could not save the screenshot to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not save the screenshot to {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        _audio.Dispose();
        _ui.Dispose();
        _r3d.Dispose();
        _input.Dispose();
    }
}
