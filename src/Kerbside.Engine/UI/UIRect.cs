using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.UI;

/// <summary>
/// Where a UI element sits in its parent's rect (or the screen's), in pixels with y up from the
/// bottom. The anchors mark a region of the parent (0..1 each way); the element's pivot sits at
/// <see cref="anchoredPosition"/> from the anchor point (the anchor region's point at the pivot
/// fraction). With equal anchors the size is <see cref="sizeDelta"/>; spread anchors stretch the
/// element with the parent, <see cref="sizeDelta"/> then adds to the stretched size.
/// Scale and rotation (degrees about z, counter-clockwise) are the object's transform, about the pivot.
/// Defaults: anchored and pivoted at the bottom-left, so <see cref="anchoredPosition"/> is the
/// element's bottom-left corner measured from the parent's bottom-left corner.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 anchorMin = Vector2.Zero;
    public Vector2 anchorMax = Vector2.Zero;
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 30);
    public Vector2 pivot = Vector2.Zero;

    [NoCopy] Matrix3x2 _toScreen = Matrix3x2.Identity;
    [NoCopy] Rect _rect;
    [NoCopy] Vector2 _parentSize;
    [NoCopy] bool _laidOut;

    public Vector2 localScale
    {
        get { var s = Transform.LocalScale; return new Vector2(s.X, s.Y); }
        set => Transform.LocalScale = new Vector3(value, Transform.LocalScale.Z);
    }

    /// <summary>Counter-clockwise degrees on screen.</summary>
    public float rotation
    {
        get
        {
            float z = Transform.LocalEulerAngles.Z;
            return z > 180f ? z - 360f : z;
        }
        set => Transform.LocalRotation = MathUtil.Euler(0f, 0f, value);
    }

    public Vector3 localEulerAngles
    {
        get => Transform.LocalEulerAngles;
        set => Transform.LocalEulerAngles = value;
    }

    /// <summary>The element's size from the last layout (or the size it will get, before one).</summary>
    public Vector2 size
    {
        get => _laidOut ? _rect.size : (anchorMax - anchorMin) * _parentSize + sizeDelta;
        set => sizeDelta = value - (anchorMax - anchorMin) * _parentSize;
    }

    /// <summary>The element's rect in its own space: the pivot is at (0, 0).</summary>
    public Rect rect => _laidOut ? _rect : new Rect(-pivot.X * sizeDelta.X, -pivot.Y * sizeDelta.Y, sizeDelta.X, sizeDelta.Y);

    /// <summary>Own space to screen pixels (from the bottom-left), from the last layout.</summary>
    public Matrix3x2 localToScreen => _toScreen;

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
    }

    /// <summary>Sticks to one point of the parent (e.g. (1, 1) the top-right corner) with the pivot at the same point.</summary>
    public void AnchorTo(Vector2 point)
    {
        anchorMin = anchorMax = pivot = point;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> pixels on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2f * inset);
    }

    /// <summary>The corners on screen, counter-clockwise from the bottom-left, from the last layout.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var r = rect;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), _toScreen);
        corners[1] = Vector2.Transform(new Vector2(r.xMax, r.yMin), _toScreen);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), _toScreen);
        corners[3] = Vector2.Transform(new Vector2(r.xMin, r.yMax), _toScreen);
    }

    /// <summary>Whether a screen point (pixels from the bottom-left) falls inside, as laid out last.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => Contains(_toScreen, rect, screen);

    internal static bool Contains(in Matrix3x2 toScreen, in Rect r, Vector2 screen)
    {
        if (!Matrix3x2.Invert(toScreen, out var inv)) return false;
        var p = Vector2.Transform(screen, inv);
        return p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
    }

    /// <summary>Places this element in a parent laid out as (<paramref name="parentToScreen"/>, <paramref name="parentRect"/>).</summary>
    internal void Layout(in Matrix3x2 parentToScreen, in Rect parentRect, out Matrix3x2 toScreen, out Rect ownRect)
    {
        var pmin = new Vector2(parentRect.x, parentRect.y);
        var psize = new Vector2(parentRect.width, parentRect.height);
        var aMin = pmin + anchorMin * psize;
        var aMax = pmin + anchorMax * psize;
        var sz = aMax - aMin + sizeDelta;
        var at = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var s = Transform.LocalScale;
        float rad = Transform.LocalEulerAngles.Z * MathUtil.Deg2Rad;
        var local = Matrix3x2.CreateScale(s.X, s.Y);
        if (rad != 0f) local *= Matrix3x2.CreateRotation(rad);
        local *= Matrix3x2.CreateTranslation(at);
        toScreen = local * parentToScreen;
        ownRect = new Rect(-pivot.X * sz.X, -pivot.Y * sz.Y, sz.X, sz.Y);
        _toScreen = toScreen;
        _rect = ownRect;
        _parentSize = psize;
        _laidOut = true;
    }

    internal void SetRootLayout(in Matrix3x2 toScreen, in Rect r)
    {
        _toScreen = toScreen;
        _rect = r;
        _parentSize = r.size;
        _laidOut = true;
    }
}
