using System.Globalization;
using Kerbside.Engine.Input;

namespace Kerbside.Game.Settings;

public enum BindingKind { None = 0, Key, Mouse, Gamepad }

/// <summary>
/// One physical input: a key, a mouse button or a gamepad button. Stored as text such as
/// "Key:E", "Mouse:Left" or "Pad:North" so a hand-edited file stays readable.
/// </summary>
public readonly record struct InputBinding(BindingKind Kind, int Code)
{
    public static readonly InputBinding None = new(BindingKind.None, 0);

    public static InputBinding Of(Key k) => k == Key.None ? None : new(BindingKind.Key, (int)k);
    public static InputBinding Of(MouseButton b) => new(BindingKind.Mouse, (int)b);
    public static InputBinding Of(GamepadButton b) => new(BindingKind.Gamepad, (int)b);

    public bool IsNone => Kind == BindingKind.None;
    public bool IsGamepad => Kind == BindingKind.Gamepad;
    public Key Key => Kind == BindingKind.Key ? (Key)Code : Key.None;
    public MouseButton MouseButton => (MouseButton)Code;
    public GamepadButton GamepadButton => (GamepadButton)Code;

    public override string ToString() => Kind switch
    {
        BindingKind.Key => "Key:" + (Key)Code,
        BindingKind.Mouse => "Mouse:" + (MouseButton)Code,
        BindingKind.Gamepad => "Pad:" + (GamepadButton)Code,
        _ => "None",
    };

    /// <summary>Reads the stored form; anything else (an unknown name, a number out of range) is refused.</summary>
    public static bool TryParse(string? text, out InputBinding binding)
    {
        binding = None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text == "None") return true;
        int colon = text.IndexOf(':');
        if (colon <= 0) return false;
        var kind = text[..colon];
        var name = text[(colon + 1)..];
        // Names only: a bare number would let a hand edit point at a value the enum does not have.
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-') return false;
        switch (kind)
        {
            case "Key" when Enum.TryParse<Key>(name, false, out var k) && k > Key.None && k < Key.Count:
                binding = Of(k); return true;
            case "Mouse" when Enum.TryParse<MouseButton>(name, false, out var m) && m < MouseButton.Count:
                binding = Of(m); return true;
            case "Pad" when Enum.TryParse<GamepadButton>(name, false, out var g) && g < GamepadButton.Count:
                binding = Of(g); return true;
        }
        return false;
    }

    /// <summary>What the player reads on a hint or in the settings list.</summary>
    public string Label => Kind switch
    {
        BindingKind.Key => KeyLabel((Key)Code),
        BindingKind.Mouse => (MouseButton)Code switch
        {
            MouseButton.Left => "LMB",
            MouseButton.Right => "RMB",
            _ => "MMB",
        },
        BindingKind.Gamepad => (GamepadButton)Code switch
        {
            GamepadButton.South => "A",
            GamepadButton.East => "B",
            GamepadButton.West => "X",
            GamepadButton.North => "Y",
            GamepadButton.LeftShoulder => "LB",
            GamepadButton.RightShoulder => "RB",
            GamepadButton.LeftTrigger => "LT",
            GamepadButton.RightTrigger => "RT",
            GamepadButton.LeftStick => "LS",
            GamepadButton.RightStick => "RS",
            GamepadButton.DpadUp => "D-pad up",
            GamepadButton.DpadDown => "D-pad down",
            GamepadButton.DpadLeft => "D-pad left",
            GamepadButton.DpadRight => "D-pad right",
            var g => g.ToString(),
        },
        _ => "-",
    };

    public static string KeyLabel(Key k) => k switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "L-Shift",
        Key.RightShift => "R-Shift",
        Key.LeftControl => "L-Ctrl",
        Key.RightControl => "R-Ctrl",
        Key.LeftAlt => "L-Alt",
        Key.RightAlt => "R-Alt",
        Key.Escape => "Esc",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        _ => k.ToString(),
    };
}
