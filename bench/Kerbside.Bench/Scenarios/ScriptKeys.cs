using System.Globalization;
using System.Numerics;
using System.Text;
using Kerbside.Engine;
using Kerbside.Engine.Input;

namespace Kerbside.Bench.Scenarios;

/// <summary>Keyboard and mouse state of an autopilot that is also written down as input-script lines.</summary>
sealed class ScriptKeys(EngineHost host, int seed, string scene)
{
    readonly HashSet<Key> _down = [];
    readonly HashSet<MouseButton> _buttons = [];
    readonly StringBuilder _lines = new();
    public long Frame;

    public bool IsDown(MouseButton b) => _buttons.Contains(b);

    public void Set(Key k, bool down)
    {
        if (down == _down.Contains(k)) return;
        if (down) _down.Add(k); else _down.Remove(k);
        host.Input.SetKey(k, down);
        Line(down ? "key down " : "key up ").Append(k).Append('\n');
    }

    public void Button(MouseButton b, bool down)
    {
        if (down == _buttons.Contains(b)) return;
        if (down) _buttons.Add(b); else _buttons.Remove(b);
        host.Input.SetMouseButton(b, down);
        Line(down ? "mouse down " : "mouse up ").Append(b.ToString().ToLowerInvariant()).Append('\n');
    }

    public void MoveMouse(int x, int y)
    {
        host.Input.SetMousePosition(new Vector2(x, y));
        Line("mouse move ").Append(N(x)).Append(' ').Append(N(y)).Append('\n');
    }

    /// <summary>A relative mouse movement in whole pixels (y up), as a locked cursor gives.</summary>
    public void Look(int dx, int dy)
    {
        if (dx == 0 && dy == 0) return;
        host.Input.AddMouseDelta(new Vector2(dx, dy));
        Line("mouse delta ").Append(N(dx)).Append(' ').Append(N(dy)).Append('\n');
    }

    public void ReleaseAll()
    {
        foreach (var k in _down.ToArray()) Set(k, false);
        foreach (var b in _buttons.ToArray()) Button(b, false);
    }

    public void Tap(Key k) { Set(k, true); Step(); Set(k, false); }
    public void Step() { host.Step(); Frame++; }
    public void Run(int frames) { for (int i = 0; i < frames; i++) Step(); }

    StringBuilder Line(string what) => _lines.Append('@').Append(N(Frame)).Append(' ').Append(what);

    static string N(long v) => v.ToString(CultureInfo.InvariantCulture);

    public string Script(string comment) =>
        "# " + comment + "\nseed " + N(seed) + "\nscene " + scene + "\n" + _lines + "@" + N(Frame) + " end\n";
}

/// <summary>Walking and looking with the keys and the mouse, as a player on foot does with the third-person camera.</summary>
static class TpsSteering
{
    /// <summary>WASD relative to the camera toward a point (the camera turned along unless <paramref name="keepLook"/>).</summary>
    public static void MoveToward(ScriptKeys keys, Transform camera, Transform player, Vector3 goal, bool run, bool keepLook)
    {
        var me = player.Position;
        var to = Flat(goal - me);
        if (!keepLook) AimCamera(keys, camera, me + to * 10f + new Vector3(0, 0.5f, 0), zoom: false, 5f);
        var camF = Flat(camera.Forward);
        float rel = SignedAngle(camF, to);
        keys.Set(Key.W, MathF.Abs(rel) < 67.5f);
        keys.Set(Key.S, MathF.Abs(rel) > 112.5f);
        keys.Set(Key.D, rel > 22.5f && rel < 157.5f);
        keys.Set(Key.A, rel < -22.5f && rel > -157.5f);
        keys.Set(Key.LeftShift, run);
    }

    public static void StopMoving(ScriptKeys keys)
    {
        keys.Set(Key.W, false); keys.Set(Key.S, false); keys.Set(Key.A, false); keys.Set(Key.D, false);
        keys.Set(Key.LeftShift, false);
    }

    /// <summary>Moves the mouse to turn the camera toward a point; returns the angle still off, in degrees.</summary>
    /// <remarks>
    /// The yaw is taken from <paramref name="heading"/> when given: close to the player, the
    /// direction from the orbiting camera turns with the camera and never settles.
    /// </remarks>
    public static float AimCamera(ScriptKeys keys, Transform camera, Vector3 point, bool zoom, float maxStep, Vector3? heading = null)
    {
        var f = camera.Forward;
        var want = point - camera.Position;
        if (want.LengthSquared() < 1e-4f) return 0f;
        want = Vector3.Normalize(want);
        float yawErr = MathUtil.DeltaAngle(Yaw(f), Yaw(heading ?? want));
        float pitchErr = Pitch(want) - Pitch(f);
        // Pixels per degree: 0.1 axis per pixel, 0.9 (yaw) and 1 (pitch) degrees per axis unit, halved while zoomed.
        float slow = zoom || keys.IsDown(MouseButton.Right) ? 0.5f : 1f;
        float yawStep = Math.Clamp(yawErr, -maxStep, maxStep);
        float pitchStep = Math.Clamp(pitchErr, -maxStep, maxStep);
        int dx = (int)MathF.Round(yawStep / (0.09f * slow));
        int dy = (int)MathF.Round(-pitchStep / (0.1f * slow));
        keys.Look(dx, dy);
        return MathF.Sqrt(yawErr * yawErr + pitchErr * pitchErr);
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    public static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg;

    /// <summary>Degrees below the horizon (the camera's pitch sign).</summary>
    public static float Pitch(Vector3 v) => -MathF.Asin(Math.Clamp(v.Y / MathF.Max(v.Length(), 1e-6f), -1f, 1f)) * MathUtil.Rad2Deg;

    /// <summary>Degrees from a to b about the vertical, right positive.</summary>
    public static float SignedAngle(Vector3 a, Vector3 b) => MathUtil.DeltaAngle(Yaw(a), Yaw(b));
}
