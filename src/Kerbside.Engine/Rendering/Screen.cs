namespace Kerbside.Engine.Rendering;

public enum CursorLockMode { None, Locked, Confined }

/// <summary>
/// The window as the game sees it. The back-end sets the size and focus each frame and applies the
/// cursor flags; headless runs keep the defaults (1280×720).
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int width { get; private set; } = DefaultWidth;
    public static int height { get; private set; } = DefaultHeight;
    public static bool focused { get; private set; } = true;
    /// <summary>A request: the back-end switches when it differs from the window.</summary>
    public static bool fullScreen { get; set; }
    public static CursorLockMode cursorLockState { get; set; }
    /// <summary>A request for the window's size out of full screen; (0, 0) asks for nothing. The back-end clears it once applied.</summary>
    public static (int Width, int Height) requestedWindowSize { get; set; }
    /// <summary>The frame-rate cap the back-end keeps; 0 leaves it to the display.</summary>
    public static int targetFrameRate { get; set; } = 60;
    public static bool cursorVisible { get; set; } = true;

    /// <summary>Back-end (and tests): the size of the drawable area in pixels.</summary>
    public static void SetSize(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }

    public static void SetFocused(bool value) => focused = value;

    /// <summary>Back to the headless defaults (tests).</summary>
    public static void Reset()
    {
        SetSize(DefaultWidth, DefaultHeight);
        focused = true;
        fullScreen = false;
        requestedWindowSize = (0, 0);
        targetFrameRate = 60;
        cursorLockState = CursorLockMode.None;
        cursorVisible = true;
    }
}
