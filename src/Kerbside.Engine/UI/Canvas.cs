namespace Kerbside.Engine.UI;

/// <summary>
/// The root of a screen-space UI tree. Its rect is the whole screen; children with a
/// <see cref="UIRect"/> are laid out inside it. Canvases draw in order of <see cref="sortingOrder"/>
/// over the 3D view, under the immediate GUI.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    /// <summary>0: one UI unit is one pixel. Otherwise the UI is scaled so the screen is this many units tall.</summary>
    public float referenceHeight;
    /// <summary>Multiplies the alpha of everything on the canvas (fades).</summary>
    public float alpha = 1f;

    [NoCopy] internal CanvasRegistry? Registry;

    static float _hudScale = 1f;

    /// <summary>The player's HUD scale: every canvas (and what places itself by canvas units) grows by it.</summary>
    public static float hudScale
    {
        get => _hudScale;
        set => _hudScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 4f) : 1f;
    }

    /// <summary>Pixels per UI unit.</summary>
    public float scaleFactor => (referenceHeight > 0f ? Rendering.Screen.height / referenceHeight : 1f) * _hudScale;

    /// <summary>
    /// Scales the canvas as a layout built <paramref name="builtHeight"/> units tall, grown by the
    /// HUD scale, but never so far that <paramref name="needs"/> (width and height in units) no
    /// longer fits the window: a small window or a large HUD scale shrinks it instead of pushing
    /// its edges off the screen.
    /// </summary>
    public void FitTo(System.Numerics.Vector2 needs, float builtHeight = 720f)
    {
        int w = Rendering.Screen.width, h = Rendering.Screen.height;
        if (w <= 0 || h <= 0 || needs.X <= 0f || needs.Y <= 0f) return;
        float want = h / builtHeight * _hudScale;
        float room = MathF.Min(w / needs.X, h / needs.Y);
        float k = MathF.Max(0.1f, MathF.Min(want, room));
        referenceHeight = h * _hudScale / k;
    }

    protected internal override void OnActivated() => SceneObject.Scene?.GetSystem<CanvasRegistry>().Add(this);

    protected internal override void OnDeactivated() => Registry?.Remove(this);

    // Button clicks and key presses are handled before anything reads them this frame, whoever asks first.
    protected internal override void OnStep() => UISystem.ProcessEvents();
}

/// <summary>A scene's live canvases. Canvases of objects that moved to the survivors go on there when the scene unloads.</summary>
public sealed class CanvasRegistry : ISceneSystem, IDisposable
{
    readonly List<Canvas> _canvases = [];
    Scene? _scene;

    public void Attach(Scene scene) => _scene = scene;
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Add(Canvas c)
    {
        if (c.Registry == this) return;
        c.Registry?.Remove(c);
        c.Registry = this;
        _canvases.Add(c);
    }

    internal void Remove(Canvas c)
    {
        if (c.Registry != this) return;
        _canvases.Remove(c);
        c.Registry = null;
    }

    public void Dispose()
    {
        var all = _canvases.ToArray();
        _canvases.Clear();
        foreach (var c in all)
        {
            c.Registry = null;
            if (c.IsActiveAndEnabled && c.SceneObject.Scene is { } s && s != _scene) s.GetSystem<CanvasRegistry>().Add(c);
        }
    }
}
