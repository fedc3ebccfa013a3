namespace Kerbside.Game.Settings;

public enum ControlScheme { Keyboard = 0, Touch = 1 }

/// <summary>
/// The player's settings, each with its default and its allowed range. Kept in the preferences
/// store under keys of our own (<see cref="SettingsStore"/>); never under one of the game's keys.
/// </summary>
public sealed class GameSettings
{
    // Controls
    public float MouseSensitivityX = 1f;
    public float MouseSensitivityY = 1f;
    public bool InvertY;
    public float StickDeadZone = 0.15f;
    public ControlScheme ControlScheme = ControlScheme.Keyboard;

    // Sound
    public float MasterVolume = 1f;
    public float MusicVolume = 0.7f;
    public float EffectsVolume = 1f;
    public bool Mute;

    // Display
    public bool FullScreen;
    public int WindowWidth = 1280;
    public int WindowHeight = 720;
    public float HudScale = 1f;
    /// <summary>Frames per second; 0 means no cap beyond the display's own.</summary>
    public int FrameRateCap = 60;
    /// <summary>Day turns to dusk and back over about 20 minutes; off holds the day.</summary>
    public bool DayCycle = true;

    // Accessibility
    public bool ColourBlindMarkers;
    public bool LargeHints;
    public bool ReducedShake;

    public readonly ActionBindings Bindings = new();

    public const float MinSensitivity = 0.1f, MaxSensitivity = 5f;
    public const float MaxDeadZone = 0.9f;
    public const float MinHudScale = 0.75f, MaxHudScale = 2f;
    public const int MinWindowWidth = 640, MinWindowHeight = 360, MaxWindowSide = 7680;
    /// <summary>Width over height a stored window may have: square to a little past 32:9.</summary>
    public const float MinWindowAspect = 1f, MaxWindowAspect = 3.6f;
    /// <summary>The caps the screen offers, in order; 0 is uncapped.</summary>
    public static readonly int[] FrameRateCaps = [30, 60, 90, 120, 144, 0];
    /// <summary>Window sizes the screen offers.</summary>
    public static readonly (int W, int H)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>Control hints grow by this much with the larger-hints option.</summary>
    public float HintScale => LargeHints ? 1.4f : 1f;
    /// <summary>Camera shake is multiplied by this.</summary>
    public float ShakeScale => ReducedShake ? 0.25f : 1f;

    /// <summary>Music and effects gains as the mixer uses them.</summary>
    public float MusicGain => Mute ? 0f : MasterVolume * MusicVolume;
    public float EffectsGain => Mute ? 0f : MasterVolume * EffectsVolume;
}
