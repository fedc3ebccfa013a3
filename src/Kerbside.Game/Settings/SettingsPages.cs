/*
 * Turns the live settings into pages of rows that the settings screen can draw and work without
 * knowing any single setting. Build makes closures over the service: Value reads the current
 * setting as text, and Step computes a new one, stores it and calls the service's Changed, which
 * applies it, saves it if there is a store and raises the version. Binding rows change nothing
 * themselves; they hand their action to the callback, and the screen does the capture.
 */
using System.Globalization;

namespace Kerbside.Game.Settings;

/// <summary>One line of a settings page: a value stepped left and right, a binding row, or a command.</summary>
public sealed class SettingsRow
{
    /// <summary>
    /// The other members decide how the screen treats the row: Action gives three binding cells,
    /// Value without Action gives one wide cell with arrows if Step is set, and a row with neither
    /// shows its label alone.
    /// </summary>
    public required string Label { get; init; }
    /// <summary>The value as shown; null for a command row.</summary>
    public Func<string>? Value { get; init; }
    /// <summary>−1 or +1 from the arrows or the left and right keys.</summary>
    public Action<int>? Step { get; init; }
    /// <summary>Enter or a click; a value row without one steps forward.</summary>
    public Action? Activate { get; init; }
    /// <summary>Set for a row of the controls page.</summary>
    public GameAction? Action { get; init; }
}

public sealed record SettingsPage(string Title, IReadOnlyList<SettingsRow> Rows);

/// <summary>The pages of the settings screen, written against a <see cref="SettingsService"/>.</summary>
public static class SettingsPages
{
    public static IReadOnlyList<SettingsPage> Build(SettingsService service, Action<GameAction> remapRequested)
    {
        // Looked up at every call, because ResetToDefaults replaces Current with a new object; a
        // captured one would leave the rows editing settings no longer in use.
        GameSettings S() => service.Current;
        void Changed() => service.Changed();

        // With min 0 and step 0.05, a value of 0.52 stepped right counts as 10 whole steps, so it
        // goes to 0.55. The result is rounded to thousandths, the precision the store keeps, then
        // clamped, so a step at either end stays there.
        SettingsRow Slider(string label, Func<float> get, Action<float> set, float min, float max, float step, Func<float, string> show) => new()
        {
            Label = label,
            Value = () => show(get()),
            Step = d =>
            {
                // Whole steps from the minimum, so repeated presses never drift off the grid.
                float v = MathF.Round((get() - min) / step) * step + min + d * step;
                set(Math.Clamp(MathF.Round(v * 1000f) / 1000f, min, max));
                Changed();
            },
        };
        // The direction is ignored: left, right and Enter all flip the value.
        SettingsRow Toggle(string label, Func<bool> get, Action<bool> set) => new()
        {
            Label = label,
            Value = () => get() ? "On" : "Off",
            Step = _ => { set(!get()); Changed(); },
        };
        SettingsRow Choice<T>(string label, IReadOnlyList<T> options, Func<T> get, Action<T> set, Func<T, string> show) => new()
        {
            Label = label,
            Value = () => show(get()),
            Step = d =>
            {
                // Stays -1 when the current value is not offered, such as a hand-edited window
                // size; either direction then goes to the first option.
                int i = -1;
                for (int k = 0; k < options.Count; k++) if (EqualityComparer<T>.Default.Equals(options[k], get())) i = k;
                // The second modulo keeps the index positive: with 3 options, stepping left from 0
                // gives -1, then 2.
                i = i < 0 ? 0 : ((i + d) % options.Count + options.Count) % options.Count;
                set(options[i]);
                Changed();
            },
        };
        // Rounds before the cast, which would otherwise cut a product just under a whole number
        // down by one.
        static string Pct(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        static string X(float v) => v.ToString("0.00", CultureInfo.InvariantCulture) + "x";

        var controls = new List<SettingsRow>();
        foreach (var a in GameAction.All)
            controls.Add(new SettingsRow { Label = a.Label, Action = a, Activate = () => remapRequested(a) });
        // Resets the bindings inside the current settings object, so Changed has to be called here
        // to apply and save them.
        controls.Add(new SettingsRow { Label = "Reset controls to defaults", Activate = () => { S().Bindings.ResetToDefaults(); Changed(); } });

        var look = new List<SettingsRow>
        {
            Slider("Mouse sensitivity (left-right)", () => S().MouseSensitivityX, v => S().MouseSensitivityX = v, GameSettings.MinSensitivity, GameSettings.MaxSensitivity, 0.1f, X),
            Slider("Mouse sensitivity (up-down)", () => S().MouseSensitivityY, v => S().MouseSensitivityY = v, GameSettings.MinSensitivity, GameSettings.MaxSensitivity, 0.1f, X),
            Toggle("Invert up-down look", () => S().InvertY, v => S().InvertY = v),
            Slider("Gamepad stick dead zone", () => S().StickDeadZone, v => S().StickDeadZone = v, 0f, GameSettings.MaxDeadZone, 0.05f, Pct),
            Choice("Control scheme (next city start)", [ControlScheme.Keyboard, ControlScheme.Touch], () => S().ControlScheme, v => S().ControlScheme = v,
                v => v == ControlScheme.Touch ? "Touch-style, top-down camera" : "Keyboard and mouse"),
        };

        // Mute leaves the master volume as it is; the service sends 0 to the listener while it is
        // on, so turning it off brings the old level back.
        var sound = new List<SettingsRow>
        {
            Slider("Master volume", () => S().MasterVolume, v => S().MasterVolume = v, 0f, 1f, 0.05f, Pct),
            Slider("Music volume", () => S().MusicVolume, v => S().MusicVolume = v, 0f, 1f, 0.05f, Pct),
            Slider("Effects volume", () => S().EffectsVolume, v => S().EffectsVolume = v, 0f, 1f, 0.05f, Pct),
            Toggle("Mute", () => S().Mute, v => S().Mute = v),
        };

        var display = new List<SettingsRow>
        {
            Toggle("Full screen", () => S().FullScreen, v => S().FullScreen = v),
            Choice("Window size", GameSettings.WindowSizes, () => (S().WindowWidth, S().WindowHeight), v => (S().WindowWidth, S().WindowHeight) = v,
                v => v.Item1.ToString(CultureInfo.InvariantCulture) + " x " + v.Item2.ToString(CultureInfo.InvariantCulture)),
            Slider("HUD scale", () => S().HudScale, v => S().HudScale = v, GameSettings.MinHudScale, GameSettings.MaxHudScale, 0.05f, X),
            Choice("Frame-rate cap", GameSettings.FrameRateCaps, () => S().FrameRateCap, v => S().FrameRateCap = v,
                v => v == 0 ? "Display's own" : v.ToString(CultureInfo.InvariantCulture) + " fps"),
            Toggle("Day and dusk (about 20 minutes)", () => S().DayCycle, v => S().DayCycle = v),
        };

        var access = new List<SettingsRow>
        {
            Toggle("Colour-blind-safe markers (shapes as well as colours)", () => S().ColourBlindMarkers, v => S().ColourBlindMarkers = v),
            Toggle("Larger control hints", () => S().LargeHints, v => S().LargeHints = v),
            Toggle("Reduced camera shake", () => S().ReducedShake, v => S().ReducedShake = v),
            new SettingsRow { Label = "Reset every setting to its default", Activate = service.ResetToDefaults },
        };

        // The screen makes five tabs and titles them by index from this list, so the number of
        // pages here and the tab array there must change together.
        return
        [
            new SettingsPage("Controls", controls),
            new SettingsPage("Mouse & gamepad", look),
            new SettingsPage("Sound", sound),
            new SettingsPage("Display", display),
            new SettingsPage("Accessibility", access),
        ];
    }
}
