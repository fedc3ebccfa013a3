using System.Runtime.InteropServices;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// What a scene draws: its live renderers, cameras and lights, and its lighting settings. Components
/// join in their activation hook and leave in their deactivation hook, so the back-end reads these
/// lists and never walks the scene tree. Get it with <c>scene.GetSystem&lt;RenderRegistry&gt;()</c>.
/// </summary>
public sealed class RenderRegistry : ISceneSystem, IDisposable
{
    readonly List<MeshRenderer> _renderers = [];
    readonly List<Camera> _cameras = [];
    readonly List<Light> _lights = [];
    Scene? _scene;

    public RenderSettings Settings { get; } = new();
    public Scene? Scene => _scene;

    public void Attach(Scene scene) => _scene = scene;

    public ReadOnlySpan<MeshRenderer> Renderers => CollectionsMarshal.AsSpan(_renderers);
    public ReadOnlySpan<Camera> Cameras => CollectionsMarshal.AsSpan(_cameras);
    public ReadOnlySpan<Light> Lights => CollectionsMarshal.AsSpan(_lights);
    public int RendererCount => _renderers.Count;

    /// <summary>The registry of the scene an object lives in; null for templates.</summary>
    internal static RenderRegistry? Of(Component c) => c.SceneObject.Scene?.GetSystem<RenderRegistry>();

    internal void Add(MeshRenderer r)
    {
        if (r.RegistrySlot >= 0) return;
        r.RegistrySlot = _renderers.Count;
        r.Registry = this;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.RegistrySlot;
        if (r.Registry != this || i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
        int last = _renderers.Count - 1;
        if (i != last)
        {
            var moved = _renderers[last];
            _renderers[i] = moved;
            moved.RegistrySlot = i;
        }
        _renderers.RemoveAt(last);
        r.RegistrySlot = -1;
        r.Registry = null;
    }

    internal void Add(Camera c)
    {
        if (c.Registry == this) return;
        c.Registry?.Remove(c);
        c.Registry = this;
        _cameras.Add(c);
    }

    internal void Remove(Camera c)
    {
        if (c.Registry != this) return;
        _cameras.Remove(c);
        c.Registry = null;
    }

    internal void Add(Light l)
    {
        if (l.Registry == this) return;
        l.Registry?.Remove(l);
        l.Registry = this;
        _lights.Add(l);
    }

    internal void Remove(Light l)
    {
        if (l.Registry != this) return;
        _lights.Remove(l);
        l.Registry = null;
    }

    /// <summary>
    /// The scene unloads. Objects that moved to the survivors' scene while live are still listed
    /// here; they go on in that scene's registry.
    /// </summary>
    public void Dispose()
    {
        var rs = _renderers.ToArray();
        var cs = _cameras.ToArray();
        var ls = _lights.ToArray();
        _renderers.Clear(); _cameras.Clear(); _lights.Clear();
        foreach (var r in rs)
        {
            r.RegistrySlot = -1;
            r.Registry = null;
            if (r.IsActiveAndEnabled && r.SceneObject.Scene is { } s && s != _scene) s.GetSystem<RenderRegistry>().Add(r);
        }
        foreach (var c in cs) c.Registry = null;
        foreach (var l in ls) l.Registry = null;
        foreach (var c in cs)
            if (c.IsActiveAndEnabled && c.SceneObject.Scene is { } s && s != _scene) s.GetSystem<RenderRegistry>().Add(c);
        foreach (var l in ls)
            if (l.IsActiveAndEnabled && l.SceneObject.Scene is { } s && s != _scene) s.GetSystem<RenderRegistry>().Add(l);
    }

    /// <summary>The active scene's registry, then the survivors' (which may be empty).</summary>
    public static void GetLive(Runtime? rt, out RenderRegistry? active, out RenderRegistry? persistent)
    {
        active = rt?.Scenes.Active?.GetSystem<RenderRegistry>();
        persistent = rt?.Scenes.Persistent.FindSystem<RenderRegistry>();
    }
}

/// <summary>Lighting and sky of a scene.</summary>
public sealed class RenderSettings
{
    /// <summary>Ambient light from above; <see cref="ambientLight"/> sets both halves.</summary>
    public Color ambientSkyColor = new(0.42f, 0.46f, 0.55f);
    public Color ambientGroundColor = new(0.30f, 0.28f, 0.26f);
    public bool fog = true;
    public Color fogColor = new(0.70f, 0.78f, 0.88f);
    public float fogStartDistance = 60f;
    public float fogEndDistance = 400f;
    /// <summary>The sky gradient behind a camera that clears to the sky.</summary>
    public Color skyColor = new(0.38f, 0.56f, 0.85f);
    public Color horizonColor = new(0.74f, 0.82f, 0.92f);
    /// <summary>The light used as the sun; null means the first live directional light.</summary>
    public Light? sun;

    public Color ambientLight
    {
        get => ambientSkyColor;
        set { ambientSkyColor = value; ambientGroundColor = value; }
    }

    /// <summary>The active scene's settings (a default set when there is no scene).</summary>
    public static RenderSettings Active => Runtime.Current?.Scenes.Active?.GetSystem<RenderRegistry>().Settings ?? Fallback;

    static readonly RenderSettings Fallback = new();

    /// <summary>The sun to light with: the chosen one if live, else the first live directional light.</summary>
    public Light? ResolveSun(RenderRegistry registry, RenderRegistry? persistent)
    {
        if (sun != null && sun.IsActiveAndEnabled) return sun;
        foreach (var l in registry.Lights) if (l.type == LightType.Directional) return l;
        if (persistent != null) foreach (var l in persistent.Lights) if (l.type == LightType.Directional) return l;
        return null;
    }
}
