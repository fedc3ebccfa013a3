using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Kits.Shooter;

/// <summary>
/// Draws a character's health on the screen-space canvas: the fill image's amount is the
/// share of health left. Whoever places the bar sets <see cref="Target"/>; with
/// <see cref="FollowTarget"/> the bar also places itself over the character's head and hides
/// while the character is off screen.
/// </summary>
public sealed class HealthBar : Component
{
    /// <summary>The character whose health is drawn (its object or a parent carries the health).</summary>
    public SceneObject? Target;
    /// <summary>The part that shrinks; the first image named "Fill" below this object when unset.</summary>
    public UIImage? Fill;
    public Color FullColor = new(0.2f, 0.85f, 0.25f);
    public Color EmptyColor = new(0.9f, 0.15f, 0.1f);
    /// <summary>Place the bar over <see cref="Target"/> every frame.</summary>
    public bool FollowTarget;
    /// <summary>World offset above the character's origin the bar sits at when following.</summary>
    public Vector3 WorldOffset = new(0f, 2.25f, 0f);
    /// <summary>Hide the bar (when following) once the character has no health left.</summary>
    public bool HideWhenDead;

    [NoCopy] CharacterHealth? _health;
    [NoCopy] SceneObject? _healthOf;
    [NoCopy] List<UIGraphic>? _graphics;

    /// <summary>Share of health left, 0…1; 0 without a target.</summary>
    public float Fraction
    {
        get
        {
            var h = Health;
            if (h == null || h.MaxHealth <= 0f) return 0f;
            return MathUtil.Clamp01(h.Health / h.MaxHealth);
        }
    }

    CharacterHealth? Health
    {
        get
        {
            if (Target == null || !Target.Exists) return null;
            if (_healthOf != Target || _health == null || !_health.Exists)
            {
                _healthOf = Target;
                _health = Target.GetComponent<CharacterHealth>() ?? Target.GetComponentInChildren<CharacterHealth>(true);
            }
            return _health;
        }
    }

    protected override void OnLateStep()
    {
        var fill = Fill ??= FindFill();
        float f = Fraction;
        if (fill != null)
        {
            fill.fillAmount = f;
            fill.fillMethod = FillMethod.Horizontal;
            fill.color = Color.Lerp(EmptyColor, FullColor, f);
        }
        if (FollowTarget) Follow(f);
    }

    void Follow(float fraction)
    {
        var rect = GetComponent<UIRect>();
        var cam = Camera.main;
        bool show = Target != null && Target.Exists && Target.ActiveInHierarchy && cam != null && !(HideWhenDead && fraction <= 0f);
        Vector3 v = default;
        if (show)
        {
            v = cam!.WorldToViewportPoint(Target!.Transform.Position + WorldOffset);
            show = v.Z > 0f && v.X is >= -0.1f and <= 1.1f && v.Y is >= -0.1f and <= 1.1f;
        }
        if (_graphics == null)
        {
            _graphics = [];
            SceneObject.GetComponentsInChildren(_graphics, true);
        }
        foreach (var g in _graphics) if (g.Exists) g.Enabled = show;
        if (!show || rect == null) return;
        // Anchored at the bottom-left with the pivot at the bar's middle: the position is in canvas units.
        var canvas = GetComponentInParent<Canvas>();
        float k = canvas != null ? MathF.Max(1e-3f, canvas.scaleFactor) : 1f;
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = new Vector2(v.X * Screen.width, v.Y * Screen.height) / k;
    }

    UIImage? FindFill()
    {
        var t = Transform.FindDeep("Fill");
        return t?.SceneObject.GetComponent<UIImage>();
    }

    /// <summary>Makes a bar under <paramref name="parent"/> (a canvas or a panel): a dark back and a fill named "Fill".</summary>
    public static HealthBar Create(Transform parent, SceneObject? target, Vector2 size)
    {
        var o = new SceneObject("HealthBar", parent);
        var rect = o.AddComponent<UIRect>();
        rect.sizeDelta = size;
        rect.pivot = new Vector2(0.5f, 0.5f);
        var back = o.AddComponent<UIImage>();
        back.color = new Color(0f, 0f, 0f, 0.6f);
        back.raycastTarget = false;
        var fillObj = new SceneObject("Fill", o.Transform);
        var fr = fillObj.AddComponent<UIRect>();
        fr.Stretch(2f);
        var fill = fillObj.AddComponent<UIImage>();
        fill.raycastTarget = false;
        var bar = o.AddComponent<HealthBar>();
        bar.Target = target;
        bar.Fill = fill;
        return bar;
    }
}
