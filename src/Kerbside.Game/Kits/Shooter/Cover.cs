using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Kits.Shooter;

/// <summary>
/// An obstacle a character can take cover behind: a box (the object's box collider, or else the
/// object's unit cube scaled by its transform). Its forward direction points from the side where
/// a character takes cover toward the obstacle, so a character in cover stands in front of the
/// face that looks along −forward. Left and right are as seen by that character.
/// All positions on the cover are horizontal; heights are world heights.
/// A cover on the default layer moves to <see cref="LayerIndex"/> when it is created, so that a
/// search for covers asks the physics about covers only, not about everything standing near.
/// </summary>
public sealed class Cover : Component
{
    public const string LayerName = "Cover";
    /// <summary>The layer covers stand on; it meets and is seen by everything the default layer is.</summary>
    public static readonly int LayerIndex = Layers.Define(LayerName);
    public static readonly int LayerMask = 1 << LayerIndex;

    /// <summary>How far in front of the face a character stands at a corner.</summary>
    public float StandOff = 0.35f;
    /// <summary>How far in front of the face a position still counts as at the cover.</summary>
    public float FrontDepth = 1.5f;
    /// <summary>Extra reach of the in-front test for a character already using the cover.</summary>
    public float OldMargin = 0.5f;
    /// <summary>The cover that continues this one past its left end; found when started if unset.</summary>
    public Cover? LeftAdjacent;
    public Cover? RightAdjacent;
    /// <summary>Corners of two covers closer than this join them as neighbours.</summary>
    public float AdjacentDistance = 0.5f;

    [NoCopy] int _version = int.MinValue;
    [NoCopy] Vector3 _forward = Vector3.UnitZ, _right = Vector3.UnitX, _face;
    [NoCopy] float _halfWidth, _top, _bottom, _heading;
    [NoCopy] Vector3 _builtSize, _builtCenter;
    [NoCopy] BoxCollider? _box;

    // ---- geometry ------------------------------------------------------------------------------

    public Vector3 Forward { get { Refresh(); return _forward; } }
    public Vector3 Right { get { Refresh(); return _right; } }
    public Vector3 Left { get { Refresh(); return -_right; } }
    /// <summary>Degrees about the vertical axis; <see cref="Forward"/> is (sin heading, 0, cos heading).</summary>
    public float Heading { get { Refresh(); return _heading; } }
    public float Top { get { Refresh(); return _top; } }
    public float Bottom { get { Refresh(); return _bottom; } }
    public float Height { get { Refresh(); return _top - _bottom; } }
    public float Width { get { Refresh(); return _halfWidth * 2f; } }
    /// <summary>Middle of the face characters stand at, at height 0.</summary>
    public Vector3 FaceCenter { get { Refresh(); return _face; } }

    /// <summary>Signed distance along the cover from the middle of the face (negative to the left).</summary>
    public float Lateral(Vector3 position)
    {
        Refresh();
        return Vector3.Dot(Flat(position) - _face, _right);
    }

    /// <summary>How far in front of the face a position is (negative inside or behind the obstacle).</summary>
    public float FrontDistance(Vector3 position)
    {
        Refresh();
        return Vector3.Dot(_face - Flat(position), _forward);
    }

    /// <summary>
    /// The left corner's horizontal position pushed outward along the cover by <paramref name="offset"/>,
    /// at the absolute height <paramref name="height"/>.
    /// </summary>
    public Vector3 LeftCorner(float height, float offset = 0f) => CornerAt(-1, height, offset);

    public Vector3 RightCorner(float height, float offset = 0f) => CornerAt(1, height, offset);

    /// <summary>The corner on <paramref name="side"/> (−1 left, +1 right; 0 counts as right).</summary>
    public Vector3 Corner(int side, float height, float offset = 0f) => CornerAt(side < 0 ? -1 : 1, height, offset);

    Vector3 CornerAt(int side, float height, float offset)
    {
        Refresh();
        var p = _face + _right * (side * (_halfWidth + offset)) - _forward * StandOff;
        return new Vector3(p.X, height, p.Z);
    }

    /// <summary>
    /// The nearer of the two corner points at height 0, each moved along the cover toward its middle
    /// by <paramref name="radius"/> (a negative radius moves it out past the corner). The side is
    /// +1 for the right corner, −1 for the left; the right corner wins a tie.
    /// </summary>
    public Vector3 ClosestCornerTo(Vector3 position, float radius, out int side)
    {
        var left = CornerAt(-1, 0f, -radius);
        var right = CornerAt(1, 0f, -radius);
        var p = Flat(position);
        if (Vector3.DistanceSquared(p, right) <= Vector3.DistanceSquared(p, left))
        {
            side = 1;
            return right;
        }
        side = -1;
        return left;
    }

    /// <summary>
    /// The point in front of the face nearest to <paramref name="position"/>, kept
    /// <paramref name="sideRadius"/> from either end (the middle when the cover is narrower) and
    /// <paramref name="frontRadius"/> out from the face, at the position's height.
    /// </summary>
    public Vector3 ClosestPointTo(Vector3 position, float sideRadius, float frontRadius)
    {
        Refresh();
        float limit = MathF.Max(0f, _halfWidth - MathF.Max(0f, sideRadius));
        float s = Math.Clamp(Vector3.Dot(Flat(position) - _face, _right), -limit, limit);
        var p = _face + _right * s - _forward * frontRadius;
        return new Vector3(p.X, position.Y, p.Z);
    }

    /// <summary>
    /// A position is in front of the cover when it lies before the face, within
    /// <see cref="FrontDepth"/> of it and between the two ends. A character already using the cover
    /// (<paramref name="isOld"/>) gets <see cref="OldMargin"/> more room on every side.
    /// </summary>
    public bool IsInFront(Vector3 position, bool isOld)
    {
        float margin = isOld ? OldMargin : 0f;
        float d = FrontDistance(position);
        if (d < 0f || d > FrontDepth + margin) return false;
        return MathF.Abs(Lateral(position)) <= _halfWidth + margin;
    }

    /// <summary>The cover next to this one past its end on <paramref name="side"/> (−1 left, +1 right).</summary>
    public Cover? Adjacent(int side) => side < 0 ? LeftAdjacent : RightAdjacent;

    // ---- lifecycle -----------------------------------------------------------------------------

    protected override void OnCreated()
    {
        if (SceneObject.Layer == Layers.Default) SceneObject.Layer = LayerIndex;
    }

    protected override void OnActivated() => CoverRegistry.Of(SceneObject)?.Add(this);

    protected override void OnDeactivated() => CoverRegistry.Of(SceneObject)?.Remove(this);

    protected override void OnStarted() => LinkAdjacent();

    /// <summary>Fills unset neighbours from the covers of the scene whose face corners touch this one's.</summary>
    public void LinkAdjacent()
    {
        var registry = CoverRegistry.Of(SceneObject);
        if (registry == null) return;
        float limit = AdjacentDistance * AdjacentDistance;
        var myLeft = FaceCorner(-1);
        var myRight = FaceCorner(1);
        foreach (var other in registry.Covers)
        {
            if (other == this || !other.Exists) continue;
            var a = other.FaceCorner(-1);
            var b = other.FaceCorner(1);
            if (LeftAdjacent == null && (Vector3.DistanceSquared(myLeft, a) < limit || Vector3.DistanceSquared(myLeft, b) < limit))
                LeftAdjacent = other;
            else if (RightAdjacent == null && (Vector3.DistanceSquared(myRight, a) < limit || Vector3.DistanceSquared(myRight, b) < limit))
                RightAdjacent = other;
        }
    }

    Vector3 FaceCorner(int side)
    {
        Refresh();
        return _face + _right * (side * _halfWidth);
    }

    // ---- the box -------------------------------------------------------------------------------

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    void Refresh()
    {
        var t = Transform;
        if (_box == null || !_box.Exists) _box = SceneObject.GetComponent<BoxCollider>();
        var box = _box;
        var center = box?.center ?? Vector3.Zero;
        var size = box?.size ?? Vector3.One;
        if (t.Version == _version && size == _builtSize && center == _builtCenter) return;
        _version = t.Version;
        _builtSize = size;
        _builtCenter = center;

        var fwd = t.Forward;
        fwd.Y = 0f;
        _forward = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        _right = new Vector3(_forward.Z, 0f, -_forward.X);
        _heading = MathUtil.Wrap360(MathF.Atan2(_forward.X, _forward.Z) * MathUtil.Rad2Deg);

        var scale = Vector3.Abs(t.LossyScale);
        var half = size * scale * 0.5f;
        _halfWidth = half.X;
        var c = t.TransformPoint(center);

        // Height from the box's corners, so a tilted box still reports its real top and bottom.
        var rot = t.Rotation;
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            float y = c.Y + Vector3.Transform(corner, rot).Y;
            lo = MathF.Min(lo, y);
            hi = MathF.Max(hi, y);
        }
        _bottom = lo;
        _top = hi;
        _face = Flat(c) - _forward * half.Z;
    }
}

/// <summary>The covers of one scene, for neighbour links and searches without physics.</summary>
public sealed class CoverRegistry
{
    readonly List<Cover> _covers = [];

    public IReadOnlyList<Cover> Covers => _covers;

    internal void Add(Cover c) { if (!_covers.Contains(c)) _covers.Add(c); }
    internal void Remove(Cover c) => _covers.Remove(c);

    public static CoverRegistry? Of(SceneObject obj) => obj.Scene?.GetSystem<CoverRegistry>();

    /// <summary>The cover whose front <paramref name="position"/> is in and nearest to, within <paramref name="maxFrontDistance"/>.</summary>
    public Cover? FindAt(Vector3 position, float maxFrontDistance, Cover? exclude = null)
    {
        Cover? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var c in _covers)
        {
            if (c == exclude || !c.IsActiveAndEnabled || !c.IsInFront(position, false)) continue;
            float d = c.FrontDistance(position);
            if (d > maxFrontDistance || d >= bestD) continue;
            float y = position.Y;
            if (y < c.Bottom - 1f || y > c.Top) continue;
            best = c;
            bestD = d;
        }
        return best;
    }
}
