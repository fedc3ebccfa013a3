/*
 * Turns the argument list into one object that the rest of the program reads its options from.
 * Parse walks the arguments once, left to right, filling a new object whose properties already
 * hold the defaults, and stops at the first bad argument with null and a message. Options that
 * exclude each other are compared only after the walk. The setters are private, so after parsing
 * only UseStoredWindow changes anything; it has to run once the stored settings are loaded and
 * before the window size is read.
 */
using System.Globalization;
using Kerbside.Game.Scenes;
using Kerbside.Game.Kits.Ads;

namespace Kerbside.Desktop;

/// <summary>The program's options. Parse failures carry a message for the user and mean exit code 2.</summary>
public sealed class CommandLine
{
    public string? DataDir { get; private set; }
    public string? Scene { get; private set; }
    public int Seed { get; private set; } = 1;
    /// <summary>
    /// Tells an explicit --seed 1 from the default 1: Main lets a script's recorded seed replace
    /// Seed only while this is false.
    /// </summary>
    public bool SeedGiven { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Fullscreen { get; private set; }
    /// <summary>The window was chosen on the command line (size or full screen), so stored display settings wait.</summary>
    public bool WindowGiven { get; private set; }
    public bool Mute { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no limit was given, which the run loops treat differently from a number: a
    /// headless run without a script then falls back to HeadlessRun.DefaultSeconds, and a played
    /// script runs to its end.
    /// </summary>
    public double? Seconds { get; private set; }
    public long? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? InputScript { get; private set; }
    public string? RecordInput { get; private set; }
    public int? Pedestrians { get; private set; }
    public int? TrafficCars { get; private set; }
    public ControlScheme Controls { get; private set; } = ControlScheme.Keyboard;
    public float TimeOfDay { get; private set; }
    public bool DebugOverlay { get; private set; }
    public string? FrameTimes { get; private set; }
    public AdNetworkSettings Ads { get; private set; } = AdNetworkSettings.Default;
    public bool Help { get; private set; }

    /// <summary>
    /// The defaults and ranges in this text are typed by hand, so a change to a property's initial
    /// value or to a check in Parse needs the same change here.
    /// </summary>
    public const string Usage = """
        Kerbside — an open-world city game.

        usage: kerbside [options]

          --data-dir DIR        where preferences, log, analytics and screenshots go
                                (default: $XDG_DATA_HOME/kerbside, else ~/.local/share/kerbside)
          --scene NAME          scene to start in (default: the first scene of the game)
          --seed N              seed of the game's random source and of the city (default 1)
          --width W --height H  window size in pixels (default 1280x720)
          --fullscreen          start in full screen (F11 toggles)
          --mute                no sound
          --debug-overlay       start with the debug overlay shown (F3 toggles it)
          --frame-times FILE    write each frame's timings (ms) to a CSV file
          --headless            no window: run the same scene in the headless host
          --seconds S           run S seconds, then exit 0
          --frames N            run N frames, then exit 0
          --screenshot FILE     save a PNG screenshot at the end of the run
          --input-script FILE   play a recorded input script (fixed 1/60 s frames)
          --record-input FILE   record what you do into an input script
          --pedestrians N       pooled pedestrians in the city
          --traffic N           pooled traffic cars in the city
          --controls SCHEME     keyboard (default: mouse-look camera) or touch (high camera,
                                on-screen stick and buttons)
          --time-of-day T       where the city's day starts: 0 day, 0.5 dusk (0 to 1)
          --ads SETTINGS        the local ad network: fill=0.9,latency=800,fail=0 (fill and
                                fail from 0 to 1, latency in ms), or off (no adverts)
          --help                this text
        """;

    /// <summary>The stored window settings, where the command line chose none.</summary>
    public void UseStoredWindow(int width, int height, bool fullscreen)
    {
        // One window option holds back all the stored values: with --width 800 alone the window is
        // 800 x 720, whatever height was stored.
        if (WindowGiven) return;
        // Uses the same limits as --width and --height, but pulls a stored value into range
        // instead of refusing it: a stored width of 100 becomes 320.
        Width = Math.Clamp(width, 320, 16384);
        Height = Math.Clamp(height, 240, 16384);
        Fullscreen = fullscreen;
    }

    /// <summary>Parses; on failure returns null and sets <paramref name="error"/>.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the option and moves i onto it, so the loop does not read
            // it again as an option. Each call consumes one argument, so a case must call it once
            // and keep the result. Null means the option was the last argument.
            string? Value()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                // Does not end the parse: a later bad argument still fails, so "--help --bogus"
                // gives the error and not the help text.
                case "--help": case "-h": c.Help = true; break;
                case "--fullscreen": c.Fullscreen = true; c.WindowGiven = true; break;
                case "--mute": c.Mute = true; break;
                case "--debug-overlay": c.DebugOverlay = true; break;
                case "--headless": c.Headless = true; break;
                case "--data-dir":
                    if (!NonEmpty(Value(), a, out var dir, ref error)) return null;
                    c.DataDir = dir; break;
                case "--scene":
                    if (!NonEmpty(Value(), a, out var scene, ref error)) return null;
                    c.Scene = scene; break;
                case "--screenshot":
                    if (!NonEmpty(Value(), a, out var shot, ref error)) return null;
                    c.Screenshot = shot; break;
                case "--input-script":
                    if (!NonEmpty(Value(), a, out var script, ref error)) return null;
                    c.InputScript = script; break;
                case "--frame-times":
                    if (!NonEmpty(Value(), a, out var times, ref error)) return null;
                    c.FrameTimes = times; break;
                case "--record-input":
                    if (!NonEmpty(Value(), a, out var rec, ref error)) return null;
                    c.RecordInput = rec; break;
                case "--seed":
                    // The full int range is allowed, and "-5" is accepted as a value because Int,
                    // unlike NonEmpty, does not look at leading dashes.
                    if (!Int(Value(), a, int.MinValue, int.MaxValue, out var seed, ref error)) return null;
                    c.Seed = seed; c.SeedGiven = true; break;
                case "--width":
                    if (!Int(Value(), a, 320, 16384, out var w, ref error)) return null;
                    c.Width = w; c.WindowGiven = true; break;
                case "--height":
                    if (!Int(Value(), a, 240, 16384, out var h, ref error)) return null;
                    c.Height = h; c.WindowGiven = true; break;
                case "--frames":
                    if (!Int(Value(), a, 1, int.MaxValue, out var f, ref error)) return null;
                    c.Frames = f; break;
                case "--pedestrians":
                    if (!Int(Value(), a, 0, 5000, out var p, ref error)) return null;
                    c.Pedestrians = p; break;
                case "--traffic":
                    if (!Int(Value(), a, 0, 2000, out var t, ref error)) return null;
                    c.TrafficCars = t; break;
                case "--controls":
                    // The comparison is exact and case-sensitive; a missing value is null, matches
                    // neither name and ends in the same error.
                    var cv = Value();
                    if (cv == "keyboard") c.Controls = ControlScheme.Keyboard;
                    else if (cv == "touch") c.Controls = ControlScheme.Touch;
                    else
                    {
                        error = $"{a} needs 'keyboard' or 'touch'";
                        return null;
                    }
                    break;
                case "--time-of-day":
                    var tv = Value();
                    // The range test is written as a negated "inside" because "NaN" parses as a
                    // float: every comparison with it is false, so "tod < 0 || tod > 1" would let
                    // it through.
                    if (tv == null || !float.TryParse(tv, NumberStyles.Float, CultureInfo.InvariantCulture, out var tod) || !(tod >= 0f && tod <= 1f))
                    {
                        error = $"{a} needs a number from 0 to 1";
                        return null;
                    }
                    c.TimeOfDay = tod; break;
                case "--ads":
                    var adsText = Value();
                    // A following option is passed on as null rather than as settings text, so
                    // "--ads --mute" does not try to read "--mute" as settings. The message comes
                    // from the called parser here, through the same out parameter.
                    var ads = AdNetworkSettings.Parse(adsText != null && adsText.StartsWith("--", StringComparison.Ordinal) ? null : adsText, out error);
                    if (ads == null) return null;
                    c.Ads = ads; break;
                case "--seconds":
                    var sv = Value();
                    // Infinity and NaN can come out of TryParse, and NaN would pass both
                    // comparisons, hence the IsFinite test. The upper bound of 1e7 keeps the
                    // headless frame count, seconds times 60, at 600 million or less.
                    if (sv == null || !double.TryParse(sv, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s <= 0 || s > 1e7)
                    {
                        error = $"{a} needs a positive number of seconds";
                        return null;
                    }
                    c.Seconds = s; break;
                default:
                    // Options are matched as whole words, so "--seed=5" and a stray file name both
                    // end here.
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // Checked after the loop so that the order of the two options makes no difference.
        if (c.Seconds.HasValue && c.Frames.HasValue)
        {
            error = "give --seconds or --frames, not both";
            return null;
        }
        if (c.InputScript != null && c.RecordInput != null)
        {
            error = "give --input-script or --record-input, not both";
            return null;
        }
        return c;
    }

    static bool NonEmpty(string? v, string option, out string value, ref string? error)
    {
        value = v ?? "";
        // A value starting with "--" is taken as a forgotten one: "--scene --mute" reports that
        // --scene needs a value instead of looking for a scene called "--mute". A single leading
        // dash is accepted.
        if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal))
        {
            error = $"{option} needs a value";
            return false;
        }
        return true;
    }

    static bool Int(string? v, string option, int min, int max, out int value, ref string? error)
    {
        // Text that overflows an int makes TryParse return false, so it gets the same message as a
        // word or an out-of-range number.
        if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) || value < min || value > max)
        {
            // Needed for the null case, where TryParse is skipped and the out parameter would be
            // unassigned.
            value = 0;
            // A minimum of int.MinValue marks an option without a range, as --seed is, so its
            // message leaves the limits out.
            error = min == int.MinValue ? $"{option} needs a whole number" : $"{option} needs a whole number from {min} to {max}";
            return false;
        }
        return true;
    }
}
