/*
 * Turns a line-based text script into a frame-ordered list of input events, and back into text.
 * Load reads the text and passes it to Parse, which strips comments, gives each remaining line to
 * ParseLine and finally sorts the events by frame. ParseLine returns null or an error message, so
 * one bad line costs only itself. InputScriptPlayer then walks the sorted list once and calls
 * ApplyTo on each event that is due. ToText goes the other way through InputEvent.ToString, whose
 * wording has to stay readable by ParseLine.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kerbside.Engine.Services;

namespace Kerbside.Engine.Input;

/// <summary>
/// The kind decides how an event's other fields are read: Code holds a key, button or axis number,
/// while X and Y hold amounts or a position.
/// </summary>
public enum InputEventKind { KeyDown, KeyUp, MouseMove, MouseDelta, MouseDown, MouseUp, Wheel, PadDown, PadUp, PadAxis }

/// <summary>
/// One change to the input model, as the back-end feeds it and as an input script writes it
/// ("key down E", "mouse move 640 360"...). Mouse positions are pixels from the bottom-left.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int Code = 0, float X = 0f, float Y = 0f)
{
    public static InputEvent KeyDown(Key k) => new(InputEventKind.KeyDown, (int)k);
    public static InputEvent KeyUp(Key k) => new(InputEventKind.KeyUp, (int)k);
    public static InputEvent MouseMove(Vector2 p) => new(InputEventKind.MouseMove, 0, p.X, p.Y);
    public static InputEvent MouseDelta(Vector2 d) => new(InputEventKind.MouseDelta, 0, d.X, d.Y);
    public static InputEvent MouseDown(MouseButton b) => new(InputEventKind.MouseDown, (int)b);
    public static InputEvent MouseUp(MouseButton b) => new(InputEventKind.MouseUp, (int)b);
    /// <summary>
    /// The amount travels in X, which is where ApplyTo and ToString look for it.
    /// </summary>
    public static InputEvent Wheel(float amount) => new(InputEventKind.Wheel, 0, amount);
    public static InputEvent PadDown(GamepadButton b) => new(InputEventKind.PadDown, (int)b);
    public static InputEvent PadUp(GamepadButton b) => new(InputEventKind.PadUp, (int)b);
    /// <summary>
    /// The axis goes in Code and its value in X. The range −1..1 is checked by ParseLine, not here.
    /// </summary>
    public static InputEvent PadAxis(GamepadAxis a, float v) => new(InputEventKind.PadAxis, (int)a, v);

    /// <summary>
    /// Casts Code back to the enum that the factory method took it from, so Kind and Code must
    /// belong together. A kind with no case changes nothing.
    /// </summary>
    public void ApplyTo(InputState s)
    {
        switch (Kind)
        {
            case InputEventKind.KeyDown: s.SetKey((Key)Code, true); break;
            case InputEventKind.KeyUp: s.SetKey((Key)Code, false); break;
            case InputEventKind.MouseMove: s.SetMousePosition(new Vector2(X, Y)); break;
            case InputEventKind.MouseDelta: s.AddMouseDelta(new Vector2(X, Y)); break;
            case InputEventKind.MouseDown: s.SetMouseButton((MouseButton)Code, true); break;
            case InputEventKind.MouseUp: s.SetMouseButton((MouseButton)Code, false); break;
            case InputEventKind.Wheel: s.AddWheel(X); break;
            case InputEventKind.PadDown: s.SetGamepadButton((GamepadButton)Code, true); break;
            case InputEventKind.PadUp: s.SetGamepadButton((GamepadButton)Code, false); break;
            case InputEventKind.PadAxis: s.SetGamepadAxis((GamepadAxis)Code, X); break;
        }
    }

    /// <summary>The script form, e.g. "key down E"; numbers round-trip exactly.</summary>
    public override string ToString() => Kind switch
    {
        InputEventKind.KeyDown => "key down " + (Key)Code,
        InputEventKind.KeyUp => "key up " + (Key)Code,
        InputEventKind.MouseMove => "mouse move " + F(X) + " " + F(Y),
        InputEventKind.MouseDelta => "mouse delta " + F(X) + " " + F(Y),
        InputEventKind.MouseDown => "mouse down " + ((MouseButton)Code).ToString().ToLowerInvariant(),
        InputEventKind.MouseUp => "mouse up " + ((MouseButton)Code).ToString().ToLowerInvariant(),
        InputEventKind.Wheel => "wheel " + F(X),
        InputEventKind.PadDown => "pad down " + (GamepadButton)Code,
        InputEventKind.PadUp => "pad up " + (GamepadButton)Code,
        InputEventKind.PadAxis => "pad axis " + (GamepadAxis)Code + " " + F(X),
        _ => "?",
    };

    /// <summary>
    /// The invariant culture keeps the decimal point on every machine; a comma, as in "0,5", would
    /// be refused by TryFloat when the text is read back.
    /// </summary>
    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>An event and the frame (0 = the first frame of the run) before which it is fed.</summary>
public readonly record struct TimedInputEvent(long Frame, InputEvent Event);

public readonly record struct InputScriptError(int Line, string Message)
{
    public override string ToString() => $"line {Line}: {Message}";
}

/// <summary>
/// A parsed input script (format: docs/input-script.md). Bad lines are reported with their line
/// numbers and skipped; the rest still plays.
/// </summary>
public sealed class InputScript
{
    /// <summary>Scripts count in frames of this length; times in seconds are rounded to a frame.</summary>
    public const float FrameTime = 1f / 60f;
    /// <summary>
    /// TryParseWhen turns seconds into frames with this number, so it has to change together with
    /// FrameTime.
    /// </summary>
    public const int FramesPerSecond = 60;

    /// <summary>
    /// Null when the script has no seed line; if there are several, the last one wins.
    /// </summary>
    public int? Seed { get; set; }
    /// <summary>The scene the script was recorded from ("scene NAME"); a replay starts there.</summary>
    public string? Scene { get; set; }
    /// <summary>The run ends after this frame ("@N end"), if given.</summary>
    public long? EndFrame { get; set; }
    /// <summary>
    /// Must stay sorted by frame, as Parse leaves it. The player stops at the first event that is
    /// not yet due, so an event for frame 3 placed after one for frame 10 would wait until frame
    /// 10.
    /// </summary>
    public List<TimedInputEvent> Events { get; } = [];
    public List<InputScriptError> Errors { get; } = [];
    /// <summary>The file could not be read at all (as opposed to having bad lines).</summary>
    public bool Unreadable { get; private set; }

    /// <summary>The last frame anything happens in (the end marker included), or −1 for an empty script.</summary>
    public long LastFrame
    {
        get
        {
            long last = EndFrame ?? -1;
            foreach (var e in Events) last = Math.Max(last, e.Frame);
            return last;
        }
    }

    /// <summary>
    /// A file that cannot be read gives an empty script with Unreadable set and one error, not an
    /// exception, so callers must check that flag to tell it from a script that is really empty.
    /// </summary>
    public static InputScript Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var empty = new InputScript { Unreadable = true };
            empty.Errors.Add(new InputScriptError(0, $"cannot read {path}: {e.Message}"));
            Log.Error($"Input script {path}: cannot read it ({e.Message}); playing nothing");
            return empty;
        }
        // The path serves as the source name, so warnings read "path:line: message".
        return Parse(text, path);
    }

    /// <summary>Parses; each bad line is logged as a warning (with <paramref name="sourceName"/>) and kept in <see cref="Errors"/>.</summary>
    public static InputScript Parse(string text, string sourceName = "input script")
    {
        var s = new InputScript();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blank and comment lines are skipped, so reported numbers match the
            // file.
            lineNo++;
            var line = raw.AsSpan();
            int hash = line.IndexOf('#');
            // A '#' starts a comment anywhere in the line, so no name or value can contain one.
            if (hash >= 0) line = line[..hash];
            // Also removes the '\r' that splitting at '\n' leaves behind in files with Windows
            // line ends.
            line = line.Trim();
            if (line.IsEmpty) continue;
            string? error = s.ParseLine(line.ToString());
            if (error != null)
            {
                s.Errors.Add(new InputScriptError(lineNo, error));
                Log.Warning($"{sourceName}:{lineNo}: {error}; line skipped");
            }
        }
        // Stable: events of one frame keep the order they were written in.
        var sorted = s.Events.OrderBy(e => e.Frame).ToList();
        // The list has no setter, so it is refilled in place. ToList has already run the lazy
        // sort; without it, this Clear would empty the source before it was read.
        s.Events.Clear();
        s.Events.AddRange(sorted);
        return s;
    }

    /// <summary>
    /// Returns null when the line was taken, else the message to report. Each branch checks all its
    /// words before it stores anything, so a refused line leaves no half-added events. The line
    /// must hold at least one word, because w[0] is read without a check; Parse skips blank lines
    /// first.
    /// </summary>
    string? ParseLine(string line)
    {
        // A null separator splits at any white space, and dropping empty entries lets tabs or
        // several spaces stand between words.
        var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (w[0].Equals("seed", StringComparison.OrdinalIgnoreCase))
        {
            if (w.Length != 2 || !int.TryParse(w[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                return "seed needs one whole number";
            Seed = seed;
            return null;
        }
        if (w[0].Equals("scene", StringComparison.OrdinalIgnoreCase))
        {
            if (w.Length != 2) return "scene needs one name";
            // Kept in the case it was written in, unlike the verbs, which are matched in any case.
            Scene = w[1];
            return null;
        }
        if (w[0][0] != '@') return $"expected '@frame' or '@seconds s', 'seed N' or 'scene NAME', got '{w[0]}'";
        // A lone "@" passes an empty span, which TryParseWhen refuses, so "@ 5 key down E" is an
        // error.
        if (!TryParseWhen(w[0].AsSpan(1), out long frame, out string? whenError)) return whenError;
        if (w.Length < 2) return "nothing to do at " + w[0];

        string verb = w[1].ToLowerInvariant();
        // Gives null for a missing word, so the checks and messages below can ask for it before
        // the word count is tested.
        string? Arg(int i) => i < w.Length ? w[i] : null;
        string? err;
        switch (verb)
        {
            case "end":
                if (w.Length != 2) return "'end' takes nothing after it";
                EndFrame = frame;
                return null;
            case "key":
            {
                string? dir = Arg(2)?.ToLowerInvariant();
                if (w.Length != 4 || dir is not ("down" or "up" or "tap")) return "expected 'key down|up|tap KEY'";
                if (!TryParseKey(w[3], out var key)) return $"unknown key '{w[3]}'";
                if (dir == "tap")
                {
                    Events.Add(new(frame, InputEvent.KeyDown(key)));
                    Events.Add(new(frame + 1, InputEvent.KeyUp(key)));
                }
                else Events.Add(new(frame, dir == "down" ? InputEvent.KeyDown(key) : InputEvent.KeyUp(key)));
                return null;
            }
            case "mouse":
            {
                string? what = Arg(2)?.ToLowerInvariant();
                switch (what)
                {
                    case "move" or "delta":
                        if (w.Length != 5 || !TryFloat(w[3], out float x) || !TryFloat(w[4], out float y)) return $"expected 'mouse {what} X Y' with two numbers";
                        Events.Add(new(frame, what == "move" ? InputEvent.MouseMove(new Vector2(x, y)) : InputEvent.MouseDelta(new Vector2(x, y))));
                        return null;
                    case "down" or "up" or "click":
                        // Enum.TryParse also accepts plain numbers, even ones that no member has,
                        // so IsDefined is needed to refuse those. Count is a member itself and
                        // would pass that test, hence its own check. The pad branches below follow
                        // the same pattern.
                        if (w.Length != 4 || !Enum.TryParse<MouseButton>(w[3], true, out var b) || b == MouseButton.Count || !Enum.IsDefined(b))
                            return $"expected 'mouse {what} left|right|middle'";
                        if (what == "click")
                        {
                            // Split over two frames like a key tap.
                            Events.Add(new(frame, InputEvent.MouseDown(b)));
                            Events.Add(new(frame + 1, InputEvent.MouseUp(b)));
                        }
                        else Events.Add(new(frame, what == "down" ? InputEvent.MouseDown(b) : InputEvent.MouseUp(b)));
                        return null;
                    case "wheel":
                        // A longer spelling of the "wheel" verb below. Both make the same event,
                        // and ToText writes the short form.
                        if (w.Length != 4 || !TryFloat(w[3], out float m)) return "expected 'mouse wheel AMOUNT'";
                        Events.Add(new(frame, InputEvent.Wheel(m)));
                        return null;
                    default:
                        return "expected 'mouse move|delta|down|up|click|wheel ...'";
                }
            }
            case "wheel":
                if (w.Length != 3 || !TryFloat(w[2], out float amount)) return "expected 'wheel AMOUNT'";
                Events.Add(new(frame, InputEvent.Wheel(amount)));
                return null;
            case "pad":
            {
                string? what = Arg(2)?.ToLowerInvariant();
                if (what is "down" or "up")
                {
                    if (w.Length != 4 || !Enum.TryParse<GamepadButton>(w[3], true, out var pb) || pb == GamepadButton.Count || !Enum.IsDefined(pb))
                        return $"unknown gamepad button '{Arg(3)}'";
                    Events.Add(new(frame, what == "down" ? InputEvent.PadDown(pb) : InputEvent.PadUp(pb)));
                    return null;
                }
                if (what == "axis")
                {
                    if (w.Length != 5 || !Enum.TryParse<GamepadAxis>(w[3], true, out var ax) || ax == GamepadAxis.Count || !Enum.IsDefined(ax))
                        return $"expected 'pad axis AXIS VALUE' with a known axis";
                    // A value out of range is refused, not clamped: 1.5 loses the whole line.
                    if (!TryFloat(w[4], out float v) || v < -1f || v > 1f) return "a gamepad axis value is a number from -1 to 1";
                    Events.Add(new(frame, InputEvent.PadAxis(ax, v)));
                    return null;
                }
                return "expected 'pad down|up BUTTON' or 'pad axis AXIS VALUE'";
            }
            default:
                err = $"unknown input '{w[1]}'";
                return err;
        }
    }

    /// <summary>
    /// Reads the part after '@', either a whole frame number ("150") or seconds with a trailing s
    /// ("2.5s"); both of these give frame 150. When it returns false, error is set and frame must
    /// not be used.
    /// </summary>
    static bool TryParseWhen(ReadOnlySpan<char> t, out long frame, out string? error)
    {
        frame = 0;
        error = null;
        // The length test sends a bare "s" to the frame branch, where it fails as a bad frame.
        if (t.Length > 1 && (t[^1] == 's' || t[^1] == 'S'))
        {
            // IsFinite is needed because TryParse accepts "NaN", which would slip past both
            // comparisons. The limit of 1e7 seconds is 600,000,000 frames, which stays under the
            // frame limit below and fits the cast.
            if (!double.TryParse(t[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out double sec) || !double.IsFinite(sec) || sec < 0 || sec > 1e7)
            {
                error = $"bad time '@{t}' (seconds from 0)";
                return false;
            }
            // Goes to the nearest frame: 0.01 s is 0.6 frames and becomes frame 1.
            frame = (long)Math.Round(sec * FramesPerSecond);
            return true;
        }
        // NumberStyles.None allows digits only, so a sign or a decimal point fails here, and so
        // does a number too large for long. The limit leaves ample room for the frame + 1 of taps
        // and clicks.
        if (!long.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out frame) || frame > 1_000_000_000L)
        {
            error = $"bad frame '@{t}' (a whole number from 0, or seconds like @2.5s)";
            return false;
        }
        return true;
    }

    /// <summary>
    /// The finite check keeps "NaN" and "Infinity", which TryParse reads as numbers, out of the
    /// input state.
    /// </summary>
    static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>Key names as the enum spells them (any case), digits "0".."9", and a few common aliases.</summary>
    public static bool TryParseKey(string s, out Key key)
    {
        key = Key.None;
        // Handled before the enum, which would read "7" as the member with value 7 and not as the
        // digit key. The offset relies on the ten digit keys following one another in order from
        // Digit0.
        if (s.Length == 1 && s[0] is >= '0' and <= '9') { key = Key.Digit0 + (s[0] - '0'); return true; }
        switch (s.ToLowerInvariant())
        {
            case "esc": key = Key.Escape; return true;
            case "return": key = Key.Enter; return true;
            // The names without a side mean the left-hand key; the right-hand one has to be
            // spelled as in the enum.
            case "shift": key = Key.LeftShift; return true;
            case "ctrl" or "control": key = Key.LeftControl; return true;
            case "alt": key = Key.LeftAlt; return true;
        }
        // Stops longer numbers such as "65", which Enum.TryParse would take as a raw key value.
        if (s.Length > 0 && char.IsDigit(s[0])) return false;
        // None and Count are members, so IsDefined alone would let them through as keys.
        return Enum.TryParse(s, true, out key) && key is not (Key.None or Key.Count) && Enum.IsDefined(key);
    }

    /// <summary>The script as text (events in frame order), parseable back to the same script.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        // Begins with '#', so Parse drops it as a comment.
        sb.Append("# Kerbside input script (docs/input-script.md)\n");
        if (Seed.HasValue) sb.Append("seed ").Append(Seed.Value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (Scene != null) sb.Append("scene ").Append(Scene).Append('\n');
        // Writes the stored events, not the original wording: a tap comes out as separate down and
        // up lines, and times given in seconds come out as frame numbers.
        foreach (var e in Events) sb.Append('@').Append(e.Frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(e.Event).Append('\n');
        if (EndFrame.HasValue) sb.Append('@').Append(EndFrame.Value.ToString(CultureInfo.InvariantCulture)).Append(" end\n");
        return sb.ToString();
    }
}
