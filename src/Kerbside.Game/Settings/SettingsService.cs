using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;
using Kerbside.Engine.UI;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.OnScreenInput;

namespace Kerbside.Game.Settings;

/// <summary>
/// The running game's settings: loaded once from the preferences store, applied to the input map,
/// the mixer, the screen and the canvases, and written back whenever the settings screen changes
/// one. A replayed input script runs on the defaults, so a player's settings never change a replay.
/// </summary>
public sealed class SettingsService
{
    IPreferences? _store;
    bool _applyDisplay = true;
    // The display settings last put on the window (or left off it): only a change of these moves
    // the window, so another setting never undoes --width/--height or an F11.
    (bool, int, int)? _display;

    public GameSettings Current { get; private set; } = new();
    /// <summary>Goes up at every change; HUD texts showing bound keys refresh when it moves.</summary>
    public int Version { get; private set; }
    /// <summary>The scheme the city starts with (the command line may choose it for one run).</summary>
    public ControlScheme SchemeThisRun { get; set; }

    /// <summary>The running engine's settings (defaults until something loads them).</summary>
    public static SettingsService Of(Runtime rt) => rt.Scenes.Persistent.GetSystem<SettingsService>();

    public static SettingsService? Instance => Runtime.Current is { } rt ? Of(rt) : null;

    /// <summary>
    /// Reads the stored settings (or keeps the defaults when <paramref name="readStored"/> is false)
    /// and applies them. Display settings are left alone when the command line set the window.
    /// </summary>
    public void Load(IPreferences prefs, bool readStored, bool applyDisplay)
    {
        _store = readStored ? prefs : null;
        _applyDisplay = applyDisplay;
        _display = null;
        Current = readStored ? SettingsStore.Load(prefs) : new GameSettings();
        SchemeThisRun = Current.ControlScheme;
        Apply();
        Version++;
    }

    /// <summary>A setting changed: apply it at once and keep it.</summary>
    public void Changed()
    {
        Apply();
        if (_store != null) SettingsStore.Save(_store, Current);
        Version++;
    }

    public void ResetToDefaults()
    {
        var keepScheme = Current.ControlScheme;
        Current = new GameSettings { ControlScheme = keepScheme };
        Changed();
    }

    public void Apply()
    {
        var s = Current;
        if (Runtime.Current != null) ApplyInput(VirtualInput.Map, s);
        AudioListener.volume = s.Mute ? 0f : s.MasterVolume;
        AudioMixer.MusicVolume = s.MusicVolume;
        AudioMixer.EffectsVolume = s.EffectsVolume;
        Canvas.hudScale = s.HudScale;
        Screen.targetFrameRate = s.FrameRateCap;
        var display = (s.FullScreen, s.WindowWidth, s.WindowHeight);
        if (_display == display) return;
        bool first = _display == null;
        _display = display;
        if (first && !_applyDisplay) return;
        Screen.fullScreen = s.FullScreen;
        Screen.requestedWindowSize = (s.WindowWidth, s.WindowHeight);
    }

    /// <summary>Mouse steps are 0.1 look units per pixel at sensitivity 1; the stick's 2.5 per full tilt.</summary>
    public const float BaseMouseStep = 0.1f, BaseStickRate = 2.5f;

    public static void ApplyInput(InputMap map, GameSettings s)
    {
        s.Bindings.ApplyTo(map);
        // The car kit reads its own enter/exit key beside the button; left at E it would keep
        // getting the player in after a remap.
        CarKitSettings.enterExitKey = BoundKey(s.Bindings, InputNames.InOutCar);
        float inv = s.InvertY ? -1f : 1f;
        var lx = map.Axis(InputNames.LookX);
        lx.MouseSensitivity = BaseMouseStep * s.MouseSensitivityX;
        lx.GamepadScale = BaseStickRate * s.MouseSensitivityX;
        var ly = map.Axis(InputNames.LookY);
        ly.MouseSensitivity = BaseMouseStep * s.MouseSensitivityY * inv;
        // The stick's y reads up as negative; the look axis wants it the mouse's way.
        ly.GamepadScale = -BaseStickRate * s.MouseSensitivityY * inv;
        foreach (var a in map.Axes) a.GamepadDeadZone = s.StickDeadZone;
    }

    static Key BoundKey(ActionBindings b, string actionId)
    {
        var a = GameAction.Find(actionId)!;
        var k1 = b.Get(a, BindingSlot.Key1).Key;
        return k1 != Key.None ? k1 : b.Get(a, BindingSlot.Key2).Key;
    }

    /// <summary>The key a hint names for that action, as bound now.</summary>
    public static string KeyOf(string actionId) => Instance?.Current.Bindings.HintLabel(actionId) ?? new ActionBindings().HintLabel(actionId);
}
