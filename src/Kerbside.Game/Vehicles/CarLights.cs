using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Paths;
using Kerbside.Game.Look;

namespace Kerbside.Game.Vehicles;

/// <summary>
/// A car's lamps answer what it does: brake lights while it brakes or waits in traffic, reverse
/// lights while it backs up, headlights that come up at dusk. A parked car with its engine off
/// shows none. Only how the car looks; it reads the car and changes nothing of it.
/// </summary>
public sealed class CarLights : Component
{
    // Configuration.
    public MeshRenderer[] headLamps = [];
    public MeshRenderer[] tailLamps = [];
    public MeshRenderer[] reverseLamps = [];
    public Color tailIdle = new(0.45f, 0.02f, 0.02f);
    public Color tailBrake = new(1.6f, 0.12f, 0.08f);
    public Color headDay = new(0.35f, 0.34f, 0.3f), headNight = new(1.3f, 1.25f, 1.05f);
    public Color reverseOn = new(1.2f, 1.2f, 1.15f);
    /// <summary>Slowing faster than this (m/s²) shows the brake lights of a car nobody drives.</summary>
    public float brakeDeceleration = 2.5f;

    // Run-time state.
    [NoCopy] Material[] _head = [], _tail = [], _reverse = [];
    [NoCopy] CarController? _car;
    [NoCopy] PathMover? _path;
    [NoCopy] Vector3 _lastPos;
    [NoCopy] float _lastSpeed;
    [NoCopy] bool _haveLast;
    [NoCopy] int _shown = -1;

    public bool BrakeLit { get; private set; }
    public bool ReverseLit { get; private set; }
    public bool Running { get; private set; }

    // Started, not created: whoever builds the car fills in the lamps after adding this.
    protected override void OnStarted()
    {
        _car = GetComponent<CarController>();
        _path = GetComponent<PathMover>();
        // Each car its own lamp materials: the car kit shares one set between all cars.
        _head = Own(headLamps);
        _tail = Own(tailLamps);
        _reverse = Own(reverseLamps);
    }

    static Material[] Own(MeshRenderer[] rs)
    {
        var m = new Material[rs.Length];
        for (int i = 0; i < rs.Length; i++) m[i] = rs[i].material;
        return m;
    }

    protected override void OnActivated() => _haveLast = false;

    protected override void OnLateStep()
    {
        float dt = Time.Delta;
        var pos = Transform.Position;
        float forward = 0f;
        if (_haveLast && dt > 1e-5f) forward = Vector3.Dot(pos - _lastPos, Transform.Forward) / dt;
        _lastPos = pos;
        bool first = !_haveLast;
        _haveLast = true;

        var car = _car;
        bool driven = car != null && car.Enabled && car.canControl;
        bool onPath = _path != null && _path.Enabled;
        Running = (car != null && car.engineRunning) || onPath;

        bool brake = false, reverse = false;
        if (Running && !first)
        {
            if (driven && car != null)
            {
                brake = (car.brakeInput > 0.1f && forward > 0.5f) || car.handbrakeInput;
                reverse = forward < -0.3f;
            }
            else
            {
                float decel = (_lastSpeed - MathF.Abs(forward)) / MathF.Max(dt, 1e-5f);
                // Waiting in traffic (stopped on its path) counts as braking, as a driver would hold the pedal.
                brake = decel > brakeDeceleration || (onPath && MathF.Abs(forward) < 0.3f);
                reverse = forward < -0.3f;
            }
        }
        _lastSpeed = MathF.Abs(forward);
        BrakeLit = brake;
        ReverseLit = reverse;

        float lamps = DayCycle.LampLevel;
        // Repaint only when something shows differently (the lamp level moves in small steps).
        int state = (Running ? 1 : 0) | (brake ? 2 : 0) | (reverse ? 4 : 0) | ((int)(lamps * 50f) << 3);
        if (state == _shown) return;
        _shown = state;
        var head = Running ? Color.Lerp(headDay, headNight, lamps) : Color.black;
        var tail = !Running ? Color.black : brake ? tailBrake : Color.Lerp(tailIdle * 0.6f, tailIdle * 1.4f, lamps);
        foreach (var m in _head) m.emissionColor = Opaque(head);
        foreach (var m in _tail) m.emissionColor = Opaque(tail);
        foreach (var m in _reverse) m.emissionColor = Opaque(reverse ? reverseOn : Color.black);
    }

    // Emission alpha marks unlit surfaces; lamps stay lit by the sun like the rest of the car.
    static Color Opaque(Color c) => new(c.r, c.g, c.b, 0f);
}
