using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Common;

/// <summary>
/// Shrinks a panel just enough to stay whole on screen when a large HUD scale or a small window
/// would push its edges off; at sizes where it fits it keeps its own scale of 1.
/// </summary>
public sealed class FitInCanvas : Component
{
    /// <summary>Space kept free around the panel, in canvas units.</summary>
    public float margin = 12f;

    UIRect? _rect;
    Canvas? _canvas;

    protected override void OnCreated()
    {
        _rect = GetComponent<UIRect>();
        _canvas = GetComponentInParent<Canvas>();
    }

    protected override void OnLateStep()
    {
        if (_rect == null || _canvas == null) return;
        float f = _canvas.scaleFactor;
        if (f <= 0f || Screen.width <= 0 || Screen.height <= 0) return;
        float k = Fit(_rect.sizeDelta, new Vector2(Screen.width / f, Screen.height / f), margin);
        if (_rect.localScale.X != k) _rect.localScale = new Vector2(k, k);
    }

    /// <summary>The scale (at most 1) at which <paramref name="size"/> fits in <paramref name="room"/> less the margins.</summary>
    public static float Fit(Vector2 size, Vector2 room, float margin)
    {
        float k = 1f;
        if (size.X > 0f) k = MathF.Min(k, (room.X - 2 * margin) / size.X);
        if (size.Y > 0f) k = MathF.Min(k, (room.Y - 2 * margin) / size.Y);
        return MathF.Max(k, 0.1f);
    }
}
