using Kerbside.Engine.Input;
using Kerbside.Game.Kits.OnScreenInput;

namespace Kerbside.Game.Settings;

public enum RemapOutcome { Done, Swapped, Refused }

/// <summary>What a remap did; <see cref="Message"/> is what the settings screen shows.</summary>
public readonly record struct RemapResult(RemapOutcome Outcome, string Message, GameAction? Other = null, BindingSlot OtherSlot = BindingSlot.Key1);

/// <summary>
/// The bindings of every <see cref="GameAction"/>. A conflict (one input on two actions read at
/// the same time) is resolved by swapping: the other action takes over the slot's old input.
/// </summary>
public sealed class ActionBindings
{
    const int Slots = 3;
    readonly InputBinding[] _b = new InputBinding[GameAction.All.Count * Slots];

    public ActionBindings() => ResetToDefaults();

    static int IndexOf(GameAction a)
    {
        var all = GameAction.All;
        for (int i = 0; i < all.Count; i++) if (ReferenceEquals(all[i], a)) return i;
        throw new ArgumentException("not one of the game's actions: " + a.Id, nameof(a));
    }

    public InputBinding Get(GameAction a, BindingSlot s) => _b[IndexOf(a) * Slots + (int)s];

    internal void Set(GameAction a, BindingSlot s, InputBinding b) => _b[IndexOf(a) * Slots + (int)s] = b;

    public void ResetToDefaults()
    {
        foreach (var a in GameAction.All)
            for (int s = 0; s < Slots; s++) Set(a, (BindingSlot)s, a.DefaultOf((BindingSlot)s));
    }

    /// <summary>Why this input cannot go into this slot, or null when it can.</summary>
    public static string? RefusalReason(GameAction a, BindingSlot s, InputBinding b)
    {
        if (b.IsNone) return null;
        if (s == BindingSlot.Pad && !b.IsGamepad) return "That slot takes a gamepad button.";
        if (s != BindingSlot.Pad && b.IsGamepad) return "That slot takes a key or a mouse button.";
        if (a.IsAxis && b.Kind == BindingKind.Mouse) return "Movement takes keys, not mouse buttons.";
        if (b.Kind == BindingKind.Key)
        {
            // The window keeps these for itself: full screen, screenshots, the debug overlay.
            if (b.Key is Key.F3 or Key.F11 or Key.F12) return $"{b.Label} is kept by the game window.";
            // Esc always reaches the pause menu, so a player can never lock themselves out of it.
            if (b.Key == Key.Escape && a.Id != ActionNames.Pause) return "Esc is kept for the pause menu.";
        }
        return null;
    }

    /// <summary>The action and slot other than (a, s) that holds b and is read at the same time as a.</summary>
    public (GameAction Action, BindingSlot Slot)? ConflictOf(GameAction a, BindingSlot s, InputBinding b)
    {
        if (b.IsNone) return null;
        foreach (var o in GameAction.All)
        {
            if (!ReferenceEquals(o, a) && !o.Overlaps(a)) continue;
            for (int os = 0; os < Slots; os++)
            {
                if (ReferenceEquals(o, a) && os == (int)s) continue;
                if (Get(o, (BindingSlot)os) == b) return (o, (BindingSlot)os);
            }
        }
        return null;
    }

    /// <summary>Puts b into (a, s); an action read at the same time that had b takes the slot's old input.</summary>
    public RemapResult Remap(GameAction a, BindingSlot s, InputBinding b)
    {
        var why = RefusalReason(a, s, b);
        if (why != null) return new RemapResult(RemapOutcome.Refused, why);
        var old = Get(a, s);
        if (old == b) return new RemapResult(RemapOutcome.Done, $"{a.Label}: {b.Label}");
        var clash = ConflictOf(a, s, b);
        Set(a, s, b);
        if (clash is not { } c) return new RemapResult(RemapOutcome.Done, $"{a.Label}: {b.Label}");

        // The old input goes to the other slot only where it fits and clashes with nothing there.
        var handBack = old;
        if (RefusalReason(c.Action, c.Slot, handBack) != null) handBack = InputBinding.None;
        Set(c.Action, c.Slot, InputBinding.None);
        if (ConflictOf(c.Action, c.Slot, handBack) != null) handBack = InputBinding.None;
        Set(c.Action, c.Slot, handBack);
        string now = handBack.IsNone ? "is unbound" : "moved to " + handBack.Label;
        return new RemapResult(RemapOutcome.Swapped, $"{a.Label}: {b.Label}. {c.Action.Label} had it and {now}.", c.Action, c.Slot);
    }

    /// <summary>
    /// Mends what a hand edit can break: an input in a slot that cannot take it, or on two actions
    /// read together. The later one goes back to its default when that is free; an action the
    /// mend would leave with no key at all gets a free one instead (see <see cref="SpareKey"/>),
    /// so nothing a player needs ends up out of reach. Returns one line per repair.
    /// </summary>
    public List<string> Repair()
    {
        var fixes = new List<string>();
        foreach (var a in GameAction.All)
        {
            for (int s = 0; s < Slots; s++)
            {
                var slot = (BindingSlot)s;
                var b = Get(a, slot);
                string? problem = RefusalReason(a, slot, b);
                if (problem == null && EarlierHolder(a, slot, b) is { } h) problem = $"{b.Label} is also on {h.Label}";
                if (problem == null) continue;
                var d = a.DefaultOf(slot);
                Set(a, slot, InputBinding.None);
                var pick = Fits(a, slot, d) ? d : InputBinding.None;
                bool spare = false;
                if (pick.IsNone && slot != BindingSlot.Pad && !b.IsNone && !HasKey(a) && SpareKey(a, slot) is { } k)
                {
                    pick = k;
                    spare = true;
                }
                Set(a, slot, pick);
                string now = pick.IsNone ? "unbound" : spare ? $"now on {pick.Label}, since {d.Label} is taken" : "back to " + pick.Label;
                fixes.Add($"{a.Id} {slot}: {problem}; {now}");
            }
        }
        return fixes;
    }

    bool Fits(GameAction a, BindingSlot s, InputBinding b) => !b.IsNone && RefusalReason(a, s, b) == null && ConflictOf(a, s, b) == null;

    bool HasKey(GameAction a) => !Get(a, BindingSlot.Key1).IsNone || !Get(a, BindingSlot.Key2).IsNone;

    // Keys no action has by default, nearest the movement keys first; the advert keys (V, X) and the
    // menus' letters (C, N, M, O) stay out.
    static readonly Key[] Spares = [Key.F, Key.G, Key.Y, Key.H, Key.B, Key.Z, Key.U, Key.I, Key.J, Key.K, Key.L,
        Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9];

    /// <summary>
    /// A free key for an action a hand edit has left with none: first a default another action has
    /// given up (so an edit that put one action on another's key reads as the swap the settings
    /// screen makes), then a key no action uses.
    /// </summary>
    InputBinding? SpareKey(GameAction a, BindingSlot s)
    {
        foreach (var o in GameAction.All)
            for (int os = 0; os < 2; os++)
            {
                var d = o.DefaultOf((BindingSlot)os);
                if (d.Kind == BindingKind.Key && Fits(a, s, d) && !HeldAnywhere(d)) return d;
            }
        foreach (var k in Spares)
        {
            var b = InputBinding.Of(k);
            if (Fits(a, s, b) && !HeldAnywhere(b)) return b;
        }
        return null;
    }

    bool HeldAnywhere(InputBinding b)
    {
        foreach (var v in _b) if (v == b) return true;
        return false;
    }

    GameAction? EarlierHolder(GameAction a, BindingSlot s, InputBinding b)
    {
        if (b.IsNone) return null;
        foreach (var o in GameAction.All)
        {
            for (int os = 0; os < Slots; os++)
            {
                if (ReferenceEquals(o, a) && os == (int)s) return null;
                if ((ReferenceEquals(o, a) || o.Overlaps(a)) && Get(o, (BindingSlot)os) == b) return o;
            }
        }
        return null;
    }

    /// <summary>The first input on the keyboard or mouse of that action, as a hint reads it ("E", "LMB").</summary>
    public string HintLabel(string actionId)
    {
        var a = GameAction.Find(actionId);
        if (a == null) return "?";
        var k1 = Get(a, BindingSlot.Key1);
        if (!k1.IsNone) return k1.Label;
        var k2 = Get(a, BindingSlot.Key2);
        if (!k2.IsNone) return k2.Label;
        var p = Get(a, BindingSlot.Pad);
        return p.IsNone ? "unbound" : p.Label;
    }

    /// <summary>Rebinds the input map's buttons and axes to these bindings (nothing else of theirs changes).</summary>
    public void ApplyTo(InputMap map)
    {
        foreach (var a in GameAction.All)
        {
            if (a.Button == null) continue;
            var btn = map.Button(a.Button);
            btn.Keys.Clear();
            btn.MouseButtons.Clear();
            btn.GamepadButtons.Clear();
        }
        foreach (var axisName in new[] { InputNames.Horizontal, InputNames.Vertical })
        {
            var ax = map.Axis(axisName);
            ax.PositiveKeys.Clear();
            ax.NegativeKeys.Clear();
        }
        foreach (var a in GameAction.All)
        {
            for (int s = 0; s < Slots; s++)
            {
                var b = Get(a, (BindingSlot)s);
                if (b.IsNone) continue;
                if (a.Axis != null)
                {
                    if (b.Kind != BindingKind.Key) continue;
                    var ax = map.Axis(a.Axis);
                    (a.AxisSign > 0 ? ax.PositiveKeys : ax.NegativeKeys).Add(b.Key);
                    continue;
                }
                var btn = map.Button(a.Button!);
                switch (b.Kind)
                {
                    case BindingKind.Key: btn.Bind(b.Key); break;
                    case BindingKind.Mouse: btn.Bind(b.MouseButton); break;
                    case BindingKind.Gamepad: btn.Bind(b.GamepadButton); break;
                }
            }
        }
    }
}
