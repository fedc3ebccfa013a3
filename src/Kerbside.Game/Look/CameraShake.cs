using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Settings;

namespace Kerbside.Game.Look;

/// <summary>
/// Shakes the drawn view of its camera (never the camera itself, so aiming and rays stay true):
/// after a blast near it (<see cref="Kick"/>), and, on the car camera, when the followed car
/// takes a hard knock. The reduced-shake setting scales it down.
/// </summary>
public sealed class CameraShake : Component
{
    // Configuration.
    /// <summary>Metres of shake per unit of trauma.</summary>
    public float amplitude = 0.35f;
    /// <summary>Trauma lost per second.</summary>
    public float decay = 1.6f;
    /// <summary>A change of the followed car's velocity above this in one step (m/s) is a crash.</summary>
    public float crashDeltaV = 3.5f;

    // Run-time state.
    [NoCopy] Camera? _cam;
    [NoCopy] CarCamera? _carCam;
    [NoCopy] Vector3 _lastVelocity;
    [NoCopy] CarController? _lastCar;
    [NoCopy] float _seed;

    /// <summary>0 to 1: how hard the view shakes now.</summary>
    public float Trauma { get; private set; }

    static readonly List<CameraShake> Live = [];

    // Started, not created: the car camera's own component may be added after this one.
    protected override void OnStarted()
    {
        _cam = GetComponent<Camera>();
        _carCam = GetComponent<CarCamera>();
        _seed = SceneObject.Name.Length * 17.3f;
    }

    protected override void OnActivated() => Live.Add(this);

    protected override void OnDeactivated()
    {
        Live.Remove(this);
        if (_cam != null) _cam.shake = Vector3.Zero;
    }

    /// <summary>A blast of that strength (1 a car exploding beside you) at a point: every shaking camera near it feels it.</summary>
    public static void Kick(float strength, Vector3 at, float range = 60f)
    {
        for (int i = 0; i < Live.Count; i++)
        {
            var s = Live[i];
            float d = Vector3.Distance(s.Transform.Position, at);
            float k = strength * Math.Clamp(1f - d / MathF.Max(1f, range), 0f, 1f);
            s.AddTrauma(k);
        }
    }

    public void AddTrauma(float amount)
    {
        if (float.IsFinite(amount) && amount > 0f) Trauma = MathF.Min(1f, Trauma + amount);
    }

    protected override void OnLateStep()
    {
        if (_cam == null) return;
        WatchCar();
        float dt = Time.Delta;
        Trauma = MathF.Max(0f, Trauma - decay * dt);
        float scale = SettingsService.Instance?.Current.ShakeScale ?? 1f;
        // Trauma squared: small knocks barely show, big ones really shake.
        float a = Trauma * Trauma * amplitude * scale;
        if (a < 1e-4f) { _cam.shake = Vector3.Zero; return; }
        float t = Time.Now * 23f + _seed;
        var t0 = Transform;
        _cam.shake = t0.Right * (Noise(t) * a) + t0.Up * (Noise(t + 31.7f) * a * 0.8f);
    }

    void WatchCar()
    {
        var car = _carCam?.target;
        if (car == null || car.body == null) { _lastCar = null; return; }
        var v = car.body.velocity;
        if (car == _lastCar)
        {
            float dv = Vector3.Distance(v, _lastVelocity);
            if (dv > crashDeltaV) AddTrauma((dv - crashDeltaV) / 12f + 0.15f);
        }
        _lastCar = car;
        _lastVelocity = v;
    }

    // A smooth wobble from two sines; cheap and never repeats quickly.
    static float Noise(float t) => MathF.Sin(t) * 0.6f + MathF.Sin(t * 2.31f + 1.7f) * 0.4f;
}
