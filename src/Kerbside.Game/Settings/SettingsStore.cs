/*
 * Translates between a settings object and text entries in the preferences store. Load starts from
 * a fresh GameSettings and passes each default to a Reader, which returns the stored value, a
 * clamped one or that default, warning when the stored value is not usable. Checks that need
 * several values come after their parts are read: the window's aspect, and the repair of the
 * bindings. Save writes every entry back in a form that Load reads, so the two must change
 * together.
 */
using System.Globalization;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Settings;

/// <summary>
/// Reads and writes <see cref="GameSettings"/> in the preferences store. Every value is kept as
/// text under a key starting with "settings.", so a hand edit stays readable and a value that
/// cannot be read is told apart from one that is missing: it falls back to its default with a
/// warning, and the next save writes the default over it.
/// </summary>
public static class SettingsStore
{
    /// <summary>
    /// Part of every stored name: changing it makes Load miss all that was saved before and use the
    /// defaults.
    /// </summary>
    public const string Prefix = "settings.";

    /// <summary>
    /// The names are the stored format, shared by Load and Save; renaming one drops the player's
    /// saved value for it.
    /// </summary>
    public static class Keys
    {
        public const string SensitivityX = Prefix + "mouse.sensitivity_x";
        public const string SensitivityY = Prefix + "mouse.sensitivity_y";
        public const string InvertY = Prefix + "mouse.invert_y";
        public const string DeadZone = Prefix + "gamepad.dead_zone";
        public const string Scheme = Prefix + "controls.scheme";
        public const string Master = Prefix + "sound.master";
        public const string Music = Prefix + "sound.music";
        public const string Effects = Prefix + "sound.effects";
        public const string Mute = Prefix + "sound.mute";
        public const string FullScreen = Prefix + "display.fullscreen";
        public const string Width = Prefix + "display.width";
        public const string Height = Prefix + "display.height";
        public const string HudScale = Prefix + "display.hud_scale";
        public const string FrameRateCap = Prefix + "display.fps_cap";
        public const string DayCycle = Prefix + "display.day_cycle";
        public const string ColourBlind = Prefix + "access.colour_blind_markers";
        public const string LargeHints = Prefix + "access.large_hints";
        public const string ReducedShake = Prefix + "access.reduced_shake";

        /// <summary>
        /// One entry per action and slot: an Id of "jump" with the second key slot gives
        /// "settings.bind.jump.key2". The action's Id is therefore part of the stored format too.
        /// </summary>
        public static string Binding(GameAction a, BindingSlot s) => Prefix + "bind." + a.Id + "." + SlotName(s);
        static string SlotName(BindingSlot s) => s switch { BindingSlot.Key1 => "key1", BindingSlot.Key2 => "key2", _ => "pad" };
    }

    /// <summary>
    /// Never writes to the store. A missing entry keeps its default without a warning, so an empty
    /// store simply gives the defaults.
    /// </summary>
    public static GameSettings Load(IPreferences p)
    {
        var s = new GameSettings();
        var r = new Reader(p);
        s.MouseSensitivityX = r.Float(Keys.SensitivityX, s.MouseSensitivityX, GameSettings.MinSensitivity, GameSettings.MaxSensitivity);
        s.MouseSensitivityY = r.Float(Keys.SensitivityY, s.MouseSensitivityY, GameSettings.MinSensitivity, GameSettings.MaxSensitivity);
        s.InvertY = r.Bool(Keys.InvertY, s.InvertY);
        s.StickDeadZone = r.Float(Keys.DeadZone, s.StickDeadZone, 0f, GameSettings.MaxDeadZone);
        s.ControlScheme = r.Scheme(Keys.Scheme, s.ControlScheme);
        s.MasterVolume = r.Float(Keys.Master, s.MasterVolume, 0f, 1f);
        s.MusicVolume = r.Float(Keys.Music, s.MusicVolume, 0f, 1f);
        s.EffectsVolume = r.Float(Keys.Effects, s.EffectsVolume, 0f, 1f);
        s.Mute = r.Bool(Keys.Mute, s.Mute);
        s.FullScreen = r.Bool(Keys.FullScreen, s.FullScreen);
        s.WindowWidth = r.Int(Keys.Width, s.WindowWidth, GameSettings.MinWindowWidth, GameSettings.MaxWindowSide);
        s.WindowHeight = r.Int(Keys.Height, s.WindowHeight, GameSettings.MinWindowHeight, GameSettings.MaxWindowSide);
        // Each side may be in range and the pair still no window to play in (640 x 7680).
        float aspect = s.WindowWidth / (float)s.WindowHeight;
        // 640 x 7680 gives about 0.08. Both sides are replaced together, since keeping one with a
        // default for the other could again make a poor pair.
        if (aspect < GameSettings.MinWindowAspect || aspect > GameSettings.MaxWindowAspect)
        {
            var d = new GameSettings();
            Log.Warning($"Settings: a window of {s.WindowWidth} x {s.WindowHeight} is too narrow or too flat to play in; using {d.WindowWidth} x {d.WindowHeight}");
            (s.WindowWidth, s.WindowHeight) = (d.WindowWidth, d.WindowHeight);
        }
        s.HudScale = r.Float(Keys.HudScale, s.HudScale, GameSettings.MinHudScale, GameSettings.MaxHudScale);
        s.FrameRateCap = r.Cap(Keys.FrameRateCap, s.FrameRateCap);
        s.DayCycle = r.Bool(Keys.DayCycle, s.DayCycle);
        s.ColourBlindMarkers = r.Bool(Keys.ColourBlind, s.ColourBlindMarkers);
        s.LargeHints = r.Bool(Keys.LargeHints, s.LargeHints);
        s.ReducedShake = r.Bool(Keys.ReducedShake, s.ReducedShake);

        foreach (var a in GameAction.All)
            for (int i = 0; i < 3; i++)
            {
                var slot = (BindingSlot)i;
                var key = Keys.Binding(a, slot);
                // A missing entry keeps the default binding. A slot the player cleared is stored
                // as "None", which parses, so it stays cleared after loading.
                if (!p.HasKey(key)) continue;
                var text = r.Text(key);
                if (text != null && InputBinding.TryParse(text, out var b)) s.Bindings.Set(a, slot, b);
                else Log.Warning($"Settings: cannot read {key} ({Show(text)}); using the default {a.DefaultOf(slot).Label}");
            }
        // Runs once all slots are in, so it judges the complete set and not a mix of stored and
        // default bindings still to be overwritten.
        foreach (var fix in s.Bindings.Repair()) Log.Warning("Settings: repaired a binding: " + fix);
        return s;
    }

    /// <summary>
    /// Writes every setting, changed or not, which is how a default or a clamped value comes to
    /// replace an unusable entry.
    /// </summary>
    public static void Save(IPreferences p, GameSettings s)
    {
        p.SetString(Keys.SensitivityX, F(s.MouseSensitivityX));
        p.SetString(Keys.SensitivityY, F(s.MouseSensitivityY));
        p.SetString(Keys.InvertY, B(s.InvertY));
        p.SetString(Keys.DeadZone, F(s.StickDeadZone));
        // These two words are the ones Reader.Scheme accepts, so a new scheme needs a word in both
        // places.
        p.SetString(Keys.Scheme, s.ControlScheme == ControlScheme.Touch ? "touch" : "keyboard");
        p.SetString(Keys.Master, F(s.MasterVolume));
        p.SetString(Keys.Music, F(s.MusicVolume));
        p.SetString(Keys.Effects, F(s.EffectsVolume));
        p.SetString(Keys.Mute, B(s.Mute));
        p.SetString(Keys.FullScreen, B(s.FullScreen));
        p.SetString(Keys.Width, s.WindowWidth.ToString(CultureInfo.InvariantCulture));
        p.SetString(Keys.Height, s.WindowHeight.ToString(CultureInfo.InvariantCulture));
        p.SetString(Keys.HudScale, F(s.HudScale));
        p.SetString(Keys.FrameRateCap, s.FrameRateCap.ToString(CultureInfo.InvariantCulture));
        p.SetString(Keys.DayCycle, B(s.DayCycle));
        p.SetString(Keys.ColourBlind, B(s.ColourBlindMarkers));
        p.SetString(Keys.LargeHints, B(s.LargeHints));
        p.SetString(Keys.ReducedShake, B(s.ReducedShake));
        foreach (var a in GameAction.All)
            for (int i = 0; i < 3; i++) p.SetString(Keys.Binding(a, (BindingSlot)i), s.Bindings.Get(a, (BindingSlot)i).ToString());
    }

    /// <summary>
    /// At most three decimals, so 0.55 is stored as "0.55" and 1 as "1". The invariant culture
    /// keeps the decimal point the same on every system, as the reader expects.
    /// </summary>
    static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    static string B(bool v) => v ? "true" : "false";
    /// <summary>
    /// Quotes a bad value for a warning, cut to 40 characters so that a long entry cannot flood the
    /// log.
    /// </summary>
    static string Show(string? t) => t == null ? "not text" : "\"" + (t.Length > 40 ? t[..40] + "..." : t) + "\"";

    /// <summary>One reading pass; each unreadable value logs one warning naming its key.</summary>
    readonly struct Reader(IPreferences p)
    {
        /// <summary>The stored text; a number stored as a number is read as its text; anything else is null.</summary>
        public string? Text(string key)
        {
            // Passed as the default, so getting it back means the store gave no string for the
            // key; the integer and then the float are tried in the same way.
            const string absent = "\u0000";
            var s = p.GetString(key, absent);
            if (s != absent) return s;
            const int noInt = int.MinValue;
            int i = p.GetInt(key, noInt);
            if (i != noInt) return i.ToString(CultureInfo.InvariantCulture);
            // NaN equals nothing, itself included, so this marker is tested with IsNaN.
            float f = p.GetFloat(key, float.NaN);
            return float.IsNaN(f) ? null : f.ToString("R", CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// A missing entry gives the default silently, an unreadable one the default with a
        /// warning, and one out of range the nearest limit with a warning: a volume of 1.7 becomes
        /// 1.
        /// </summary>
        public float Float(string key, float def, float min, float max)
        {
            if (!p.HasKey(key)) return def;
            var t = Text(key);
            // The finite check is needed because TryParse accepts "NaN", which would pass both
            // range comparisons below and reach the settings.
            if (t == null || !float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            {
                Log.Warning($"Settings: cannot read {key} ({Show(t)}); using the default {F(def)}");
                return def;
            }
            if (v < min || v > max)
            {
                float c = Math.Clamp(v, min, max);
                Log.Warning($"Settings: {key} = {F(v)} is outside {F(min)}..{F(max)}; using {F(c)}");
                return c;
            }
            return v;
        }

        public int Int(string key, int def, int min, int max)
        {
            if (!p.HasKey(key)) return def;
            var t = Text(key);
            // Parsed as a double so that "1280.0" counts as 1280, while 1280.5 is refused. NaN
            // fails the Floor comparison because it differs from itself; infinity equals its own
            // Floor and needs its own test.
            if (t == null || !double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d != Math.Floor(d) || double.IsInfinity(d))
            {
                Log.Warning($"Settings: cannot read {key} ({Show(t)}); using the default {def}");
                return def;
            }
            if (d < min || d > max)
            {
                // Clamped while still a double, so a huge number such as 1e12 comes down to max
                // before the cast and cannot overflow the int.
                int c = (int)Math.Clamp(d, min, max);
                Log.Warning($"Settings: {key} = {t} is outside {min}..{max}; using {c}");
                return c;
            }
            return (int)d;
        }

        public bool Bool(string key, bool def)
        {
            if (!p.HasKey(key)) return def;
            // Case and outer spaces do not matter, and an entry stored as the integer 1 arrives as
            // "1". Text that is null matches no case and ends at the warning.
            var t = Text(key)?.Trim().ToLowerInvariant();
            switch (t)
            {
                case "true" or "1" or "on" or "yes": return true;
                case "false" or "0" or "off" or "no": return false;
            }
            Log.Warning($"Settings: cannot read {key} ({Show(t)}); using the default {B(def)}");
            return def;
        }

        public ControlScheme Scheme(string key, ControlScheme def)
        {
            if (!p.HasKey(key)) return def;
            // Normalised as in Bool, so " Touch " is read as touch.
            var t = Text(key)?.Trim().ToLowerInvariant();
            if (t == "keyboard") return ControlScheme.Keyboard;
            if (t == "touch") return ControlScheme.Touch;
            Log.Warning($"Settings: cannot read {key} ({Show(t)}); using the default keyboard");
            return def;
        }

        public int Cap(string key, int def)
        {
            // Int has already dealt with missing, unreadable and out-of-range entries, so v lies
            // in 0..1000 unless it is the default.
            int v = Int(key, def, 0, 1000);
            // An offered cap is taken as it is, 0 included if listed. The search below takes the
            // first larger cap in list order, so it finds the nearest only while the list is
            // ascending.
            if (Array.IndexOf(GameSettings.FrameRateCaps, v) >= 0) return v;
            // The nearest offered cap above it, so a hand-typed 75 means "at least 75".
            foreach (var c in GameSettings.FrameRateCaps)
                if (c >= v && c != 0) { Log.Warning($"Settings: {key} = {v} is not offered; using {c}"); return c; }
            // Reached when v is above every offered cap; 0 is the value the settings page shows as
            // the display's own rate.
            return 0;
        }
    }
}
