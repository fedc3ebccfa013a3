using Kerbside.Engine.Input;
using Kerbside.Game.Kits.OnScreenInput;

namespace Kerbside.Game.Settings;

/// <summary>When an action is read: keys may be shared by actions that are never read at the same time.</summary>
public enum ActionContext { Anywhere, OnFoot, InCar }

/// <summary>
/// A remappable action: a named button, or one direction of a named axis. Two keyboard or mouse
/// slots and one gamepad slot, each with its default.
/// </summary>
public sealed class GameAction
{
    public string Id { get; }
    public string Label { get; }
    public ActionContext Context { get; }
    /// <summary>The named button this action feeds, or null for an axis direction.</summary>
    public string? Button { get; }
    /// <summary>The named axis and the sign this action pushes it to.</summary>
    public string? Axis { get; }
    public int AxisSign { get; }
    public InputBinding DefaultKey1 { get; }
    public InputBinding DefaultKey2 { get; }
    public InputBinding DefaultPad { get; }

    GameAction(string id, string label, ActionContext context, string? button, string? axis, int sign, InputBinding k1, InputBinding k2, InputBinding pad)
    {
        Id = id; Label = label; Context = context; Button = button; Axis = axis; AxisSign = sign;
        DefaultKey1 = k1; DefaultKey2 = k2; DefaultPad = pad;
    }

    public bool IsAxis => Axis != null;

    public InputBinding DefaultOf(BindingSlot slot) => slot switch
    {
        BindingSlot.Key1 => DefaultKey1,
        BindingSlot.Key2 => DefaultKey2,
        _ => DefaultPad,
    };

    /// <summary>Two actions can share an input only when they are never read together.</summary>
    public bool Overlaps(GameAction other) =>
        Context == ActionContext.Anywhere || other.Context == ActionContext.Anywhere || Context == other.Context;

    static GameAction B(string id, string label, ActionContext c, InputBinding k1, InputBinding pad, string? button = null, InputBinding k2 = default) =>
        new(id, label, c, button ?? id, null, 0, k1, k2, pad);

    static GameAction A(string id, string label, string axis, int sign, Key k1, Key k2) =>
        new(id, label, ActionContext.Anywhere, null, axis, sign, InputBinding.Of(k1), InputBinding.Of(k2), InputBinding.None);

    static InputBinding K(Key k) => InputBinding.Of(k);
    static InputBinding M(MouseButton b) => InputBinding.Of(b);
    static InputBinding P(GamepadButton b) => InputBinding.Of(b);

    /// <summary>Every action of the game, in the order the settings screen lists them.</summary>
    public static readonly IReadOnlyList<GameAction> All =
    [
        A("MoveForward", "Move forward / throttle", InputNames.Vertical, +1, Key.W, Key.Up),
        A("MoveBack", "Move back / brake, reverse", InputNames.Vertical, -1, Key.S, Key.Down),
        A("MoveLeft", "Move left / steer left", InputNames.Horizontal, -1, Key.A, Key.Left),
        A("MoveRight", "Move right / steer right", InputNames.Horizontal, +1, Key.D, Key.Right),
        B(InputNames.Run, "Run", ActionContext.OnFoot, K(Key.LeftShift), P(GamepadButton.LeftStick)),
        B(InputNames.Jump, "Jump", ActionContext.OnFoot, K(Key.Space), P(GamepadButton.South)),
        B(InputNames.Crouch, "Crouch", ActionContext.OnFoot, K(Key.C), P(GamepadButton.East)),
        B(InputNames.Cover, "Take or leave cover", ActionContext.OnFoot, K(Key.Q), P(GamepadButton.LeftShoulder)),
        B(InputNames.Fire, "Fire", ActionContext.OnFoot, M(MouseButton.Left), P(GamepadButton.RightTrigger)),
        B(InputNames.Zoom, "Aim", ActionContext.OnFoot, M(MouseButton.Right), P(GamepadButton.LeftTrigger)),
        B(InputNames.Reload, "Reload", ActionContext.OnFoot, K(Key.R), P(GamepadButton.West)),
        B(InputNames.NextWeapon, "Next weapon", ActionContext.OnFoot, K(Key.Tab), P(GamepadButton.RightShoulder)),
        B(InputNames.Holster, "Put the weapon away", ActionContext.OnFoot, K(Key.Digit0), InputBinding.None),
        B(InputNames.AutoAim, "Auto-aim on / off", ActionContext.OnFoot, K(Key.T), InputBinding.None),
        B(InputNames.InOutCar, "Get in / out of a car", ActionContext.Anywhere, K(Key.E), P(GamepadButton.North)),
        B(ActionNames.Handbrake, "Handbrake", ActionContext.InCar, K(Key.Space), P(GamepadButton.East)),
        B(ActionNames.CameraView, "Change the car camera", ActionContext.InCar, K(Key.C), P(GamepadButton.RightStick)),
        B(InputNames.StartWorking, "Start working", ActionContext.InCar, K(Key.Enter), P(GamepadButton.Select)),
        B(ActionNames.Pause, "Pause", ActionContext.Anywhere, K(Key.Escape), P(GamepadButton.Start), k2: K(Key.P)),
    ];

    public static GameAction? Find(string id)
    {
        foreach (var a in All) if (a.Id == id) return a;
        return null;
    }
}

public enum BindingSlot { Key1 = 0, Key2 = 1, Pad = 2 }

/// <summary>The in-car and pause buttons, by the input map's names.</summary>
public static class ActionNames
{
    public const string Handbrake = InputNames.Handbrake;
    public const string CameraView = InputNames.CameraView;
    public const string Pause = InputNames.Pause;
}
