using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Look;

/// <summary>
/// On the player: when their health drops, the screen's edges flash red for a moment; when the
/// hurt came from a shot, a red wedge at the edge of a circle round the screen's centre points
/// where it came from (turning as the view turns) until it fades.
/// </summary>
public sealed class DamageIndicator : Component
{
    // Configuration.
    public UIImage[] edges = [];
    /// <summary>The wedge's rect, placed around the screen centre; its image points up at rotation 0.</summary>
    public UIRect? direction;
    public float flashSeconds = 0.45f;
    public float directionSeconds = 1.6f;
    /// <summary>The wedge's distance from the screen centre, in canvas units.</summary>
    public float directionRadius = 170f;
    public float maxEdgeAlpha = 0.55f;

    // Run-time state.
    [NoCopy] CharacterHealth? _health;
    [NoCopy] float _lastHealth = float.NaN;
    [NoCopy] float _flash, _dirLeft;
    [NoCopy] Vector3 _from;
    [NoCopy] bool _haveFrom;

    public float Flash => _flash;
    public bool ShowingDirection => _dirLeft > 0f && _haveFrom;

    /// <summary>The edge bands and the wedge on the HUD, and the indicator on the player.</summary>
    public static DamageIndicator Build(Transform hud, SceneObject player)
    {
        var red = new Color(0.85f, 0.05f, 0.04f, 0f);
        UIImage Edge(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
        {
            var o = new SceneObject(name, hud);
            var r = o.AddComponent<UIRect>();
            r.SetAnchors(anchorMin, anchorMax);
            r.pivot = (anchorMin + anchorMax) * 0.5f;
            r.sizeDelta = size;
            var img = o.AddComponent<UIImage>();
            img.color = red;
            img.raycastTarget = false;
            return img;
        }
        const float band = 46f;
        var edges = new[]
        {
            Edge("Hurt top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, band)),
            Edge("Hurt bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, band)),
            Edge("Hurt left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(band, 0)),
            Edge("Hurt right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(band, 0)),
        };
        var w = new SceneObject("Hurt from", hud);
        var wr = w.AddComponent<UIRect>();
        wr.AnchorTo(new Vector2(0.5f, 0.5f));
        wr.pivot = new Vector2(0.5f, 0.5f);
        wr.sizeDelta = new Vector2(54f, 30f);
        var wi = w.AddComponent<UIImage>();
        wi.shape = UIShape.Triangle;
        wi.color = new Color(1f, 0.12f, 0.08f, 0.85f);
        wi.raycastTarget = false;
        var d = player.AddComponent<DamageIndicator>();
        d.edges = edges;
        d.direction = wr;
        return d;
    }

    protected override void OnStarted()
    {
        _health = GetComponent<CharacterHealth>();
        Show(0f, false);
    }

    /// <summary>The shooter kit's "OnHit": remember where the shot came from.</summary>
    public void OnHit(HitRecord hit)
    {
        if (hit == null) return;
        if (hit.Shooter is { } s && s.Exists) _from = s.Transform.Position;
        else _from = hit.Point + hit.Normal * 5f;
        _haveFrom = true;
        _dirLeft = directionSeconds;
    }

    protected override void OnLateStep()
    {
        float dt = Time.Delta;
        float h = _health?.Health ?? 0f;
        if (float.IsFinite(_lastHealth) && h < _lastHealth - 0.01f)
        {
            // A bigger bite flashes harder.
            float bite = (_lastHealth - h) / MathF.Max(1f, _health!.MaxHealth);
            _flash = MathF.Min(1f, MathF.Max(_flash, 0.45f + bite * 3f));
        }
        _lastHealth = h;
        if (_flash > 0f) _flash = MathF.Max(0f, _flash - dt / MathF.Max(0.05f, flashSeconds));
        if (_dirLeft > 0f) _dirLeft = MathF.Max(0f, _dirLeft - dt);
        Show(_flash, ShowingDirection);
    }

    void Show(float flash, bool showDirection)
    {
        float a = flash * maxEdgeAlpha;
        foreach (var e in edges)
        {
            if (e == null) continue;
            bool on = a > 0.005f;
            if (e.SceneObject.ActiveSelf != on) e.SceneObject.SetActive(on);
            var c = e.color;
            c.a = a;
            e.color = c;
        }
        if (direction == null) return;
        if (direction.SceneObject.ActiveSelf != showDirection) direction.SceneObject.SetActive(showDirection);
        if (!showDirection) return;
        var cam = Camera.main;
        if (cam == null) return;
        // The bearing of the shooter from the player, against the view's heading: 0 is straight ahead.
        var to = _from - Transform.Position;
        var fwd = cam.Transform.Forward;
        float bearing = MathF.Atan2(to.X, to.Z) - MathF.Atan2(fwd.X, fwd.Z);
        direction.anchoredPosition = new Vector2(MathF.Sin(bearing), MathF.Cos(bearing)) * directionRadius;
        direction.rotation = -bearing * MathUtil.Rad2Deg;
        if (direction.GetComponent<UIImage>() is { } img)
        {
            var c = img.color;
            c.a = 0.85f * MathF.Min(1f, _dirLeft / 0.5f);
            img.color = c;
        }
    }
}
