using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Settings;

namespace Kerbside.Game.Look;

/// <summary>
/// Moves the scene from day to dusk and back over <see cref="cycleSeconds"/> of game time: the
/// sun sinks and reddens, the ambient light, fog and sky darken, and at dusk the street lamps
/// light up. It only changes how things look; nothing of the game reads it but lights. Off by the
/// player's setting, it holds the day.
/// </summary>
public sealed class DayCycle : Component
{
    // Configuration.
    public float cycleSeconds = 1200f;
    /// <summary>Where in the cycle the scene starts: 0 day, 0.5 the deepest dusk.</summary>
    public float startPhase;
    public Light? sun;
    public float sunYaw = 35f, dayPitch = 50f, duskPitch = 9f;
    public Color daySun = new(1f, 0.96f, 0.88f), duskSun = new(1f, 0.52f, 0.30f);
    public float dayIntensity = 1.05f, duskIntensity = 0.42f;
    /// <summary>Their emission follows the lamps (heads, glass).</summary>
    public Material[] lampMaterials = [];
    public Color lampGlow = new(1f, 0.82f, 0.48f);
    /// <summary>The pools of light under the lamps; its alpha follows the lamps.</summary>
    public Material? poolMaterial;
    public float poolAlpha = 0.32f;
    /// <summary>Shown while the lamps are lit; hidden by day, when they would only cost drawing.</summary>
    public List<SceneObject> poolObjects = [];

    // Run-time state.
    RenderSettings? _settings;
    Color _dayAmbSky, _dayAmbGround, _dayFog, _daySky, _dayHorizon;
    float _dusk = -1f;

    /// <summary>0 in full day, 1 at the deepest dusk.</summary>
    public float Dusk => MathF.Max(0f, _dusk);
    /// <summary>How lit the lamps are, 0 to 1.</summary>
    public float LampsOn => Smooth(0.45f, 0.8f, Dusk);

    /// <summary>The running scene's cycle, or null.</summary>
    public static DayCycle? Current { get; private set; }

    /// <summary>Lamps and headlights read this: 0 by day.</summary>
    public static float LampLevel => Current is { } c && c.Exists ? c.LampsOn : 0f;

    protected override void OnCreated()
    {
        Current = this;
        _settings = SceneObject.Scene?.GetSystem<RenderRegistry>().Settings;
        if (_settings == null) return;
        _dayAmbSky = _settings.ambientSkyColor;
        _dayAmbGround = _settings.ambientGroundColor;
        _dayFog = _settings.fogColor;
        _daySky = _settings.skyColor;
        _dayHorizon = _settings.horizonColor;
    }

    protected override void OnDestroyed()
    {
        if (Current == this) Current = null;
    }

    /// <summary>Dusk at a time of the cycle: a smooth rise to the middle of the cycle and back.</summary>
    public static float DuskAt(double gameSeconds, float cycleSeconds)
    {
        if (!(cycleSeconds > 0f)) return 0f;
        double phase = gameSeconds % cycleSeconds / cycleSeconds;
        return (float)(0.5 - 0.5 * Math.Cos(2.0 * Math.PI * phase));
    }

    protected override void OnStep()
    {
        bool on = SettingsService.Instance?.Current.DayCycle ?? true;
        float d = on ? DuskAt(Time.NowPrecise + startPhase * cycleSeconds, cycleSeconds) : 0f;
        // Half a percent is invisible; skip the writes when nothing shows.
        if (MathF.Abs(d - _dusk) < 0.005f) return;
        _dusk = d;
        if (sun != null)
        {
            sun.Transform.Rotation = MathUtil.Euler(Lerp(dayPitch, duskPitch, d), sunYaw, 0f);
            sun.color = Color.Lerp(daySun, duskSun, d);
            sun.intensity = Lerp(dayIntensity, duskIntensity, d);
        }
        if (_settings != null)
        {
            _settings.ambientSkyColor = Color.Lerp(_dayAmbSky, new Color(0.20f, 0.22f, 0.36f), d);
            _settings.ambientGroundColor = Color.Lerp(_dayAmbGround, new Color(0.16f, 0.13f, 0.16f), d);
            _settings.fogColor = Color.Lerp(_dayFog, new Color(0.38f, 0.30f, 0.40f), d);
            _settings.skyColor = Color.Lerp(_daySky, new Color(0.16f, 0.16f, 0.34f), d);
            _settings.horizonColor = Color.Lerp(_dayHorizon, new Color(0.95f, 0.52f, 0.32f), d);
        }
        float lamps = LampsOn;
        foreach (var m in lampMaterials) m.emissionColor = lampGlow * lamps;
        if (poolMaterial != null)
        {
            var c = poolMaterial.color;
            c.a = poolAlpha * lamps;
            poolMaterial.color = c;
        }
        bool pools = lamps > 0.02f;
        foreach (var o in poolObjects) if (o.Exists && o.ActiveSelf != pools) o.SetActive(pools);
    }

    /// <summary>Every object of that name under the root, for <see cref="poolObjects"/>.</summary>
    public static void Collect(Transform root, string name, List<SceneObject> into)
    {
        if (root.SceneObject.Name == name) into.Add(root.SceneObject);
        for (int i = 0; i < root.ChildCount; i++) Collect(root.GetChild(i), name, into);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
