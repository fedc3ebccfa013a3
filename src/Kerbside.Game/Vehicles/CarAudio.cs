using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Paths;

namespace Kerbside.Game.Vehicles;

/// <summary>
/// A car's sounds: the engine, rising in pitch with speed and louder on the throttle; the tyres
/// squealing in hard turns and under the handbrake; a knock on impact, louder the harder it hits.
/// Only cars near the listener keep their loops playing. Sound only; it changes nothing of the car.
/// </summary>
public sealed class CarAudio : Component
{
    // Configuration.
    public AudioSource? engine;
    public AudioSource? tyres;
    public float idlePitch = 0.7f, topPitch = 2.1f;
    public float engineVolume = 0.32f;
    /// <summary>Sideways speed (m/s) where the tyres start to squeal.</summary>
    public float squealSlip = 2.5f;
    /// <summary>Past this distance from the listener a car's loops stop.</summary>
    public float hearingDistance = 45f;
    /// <summary>Impacts below this relative speed (m/s) make no knock.</summary>
    public float minImpactSpeed = 2f;

    // Run-time state.
    [NoCopy] CarController? _car;
    [NoCopy] PathMover? _path;
    [NoCopy] Vector3 _lastPos;
    [NoCopy] bool _haveLast;
    [NoCopy] float _knockCooldown;

    static AudioClip? _engineClip, _squealClip, _knockClip;
    public static AudioClip EngineClip => _engineClip ??= Synth.EngineHum(48f, 1f, 0.45f, "car engine");
    public static AudioClip SquealClip => _squealClip ??= Squeal();
    public static AudioClip KnockClip => _knockClip ??= Synth.NoiseBurst(0.35f, 0.9f, 14f, seed: 41, name: "car knock");

    /// <summary>Adds the engine and tyre sources and this to a car.</summary>
    public static CarAudio Attach(SceneObject car)
    {
        var a = car.AddComponent<CarAudio>();
        a.engine = Loop(car, "Engine sound", EngineClip);
        a.tyres = Loop(car, "Tyre sound", SquealClip);
        return a;
    }

    static AudioSource Loop(SceneObject car, string name, AudioClip clip)
    {
        var o = new SceneObject(name, car.Transform);
        var s = o.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = true;
        s.spatial = true;
        s.minDistance = 4f;
        s.maxDistance = 50f;
        s.volume = 0f;
        return s;
    }

    // A tyre squeal: a wavering high tone in a little noise, loopable (whole cycles of both).
    static AudioClip Squeal()
    {
        const int rate = Synth.SampleRate;
        int n = rate / 2;
        var s = new float[n];
        uint x = 2463534242;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double f = 1400 + 120 * Math.Sin(2 * Math.PI * 8 * t);
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float noise = (x / (float)uint.MaxValue) * 2f - 1f;
            s[i] = (float)(Math.Sin(2 * Math.PI * f * t) * 0.25 + Math.Sin(2 * Math.PI * 2 * f * t) * 0.08) + noise * 0.08f;
        }
        return new AudioClip("tyre squeal", s);
    }

    protected override void OnStarted()
    {
        _car = GetComponent<CarController>();
        _path = GetComponent<PathMover>();
    }

    protected override void OnActivated() => _haveLast = false;

    protected override void OnDeactivated()
    {
        engine?.Stop();
        tyres?.Stop();
    }

    protected override void OnLateStep()
    {
        float dt = Time.Delta;
        if (_knockCooldown > 0f) _knockCooldown -= dt;
        var pos = Transform.Position;
        var vel = _haveLast && dt > 1e-5f ? (pos - _lastPos) / dt : Vector3.Zero;
        _lastPos = pos;
        _haveLast = true;

        AudioListener.GetPose(out var ear, out _);
        bool near = Vector3.DistanceSquared(ear, pos) < hearingDistance * hearingDistance;
        bool running = (_car != null && _car.engineRunning) || (_path != null && _path.Enabled);
        float speed = vel.Length();
        float top = _car != null ? MathF.Max(5f, _car.topSpeed) : 25f;

        if (engine != null)
        {
            if (!running || !near) { if (engine.isPlaying) engine.Stop(); }
            else
            {
                if (!engine.isPlaying) engine.Play();
                float throttle = _car != null ? MathF.Abs(_car.throttleInput) : 0.3f;
                engine.pitch = idlePitch + (topPitch - idlePitch) * Math.Clamp(speed / top, 0f, 1f);
                engine.volume = engineVolume * (0.45f + 0.55f * throttle);
            }
        }
        if (tyres != null)
        {
            float side = MathF.Abs(Vector3.Dot(vel, Transform.Right));
            bool handbrake = _car != null && _car.handbrakeInput && speed > 4f;
            float squeal = Math.Clamp((side - squealSlip) / 5f, 0f, 1f);
            if (handbrake) squeal = MathF.Max(squeal, Math.Clamp(speed / 15f, 0.3f, 1f));
            if (squeal <= 0.02f || !near) { if (tyres.isPlaying) tyres.Stop(); }
            else
            {
                if (!tyres.isPlaying) tyres.Play();
                tyres.volume = 0.5f * squeal;
            }
        }
    }

    protected override void OnContactBegin(Contact contact)
    {
        float v = contact.relativeSpeed;
        if (v < minImpactSpeed || _knockCooldown > 0f) return;
        _knockCooldown = 0.15f;
        AudioSource.PlayClipAtPoint(KnockClip, contact.point, Math.Clamp(v / 14f, 0.15f, 1f));
    }
}
