using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kerbside.Engine.Physics;

/// <summary>
/// A collision volume on a scene object. It belongs to the nearest <see cref="Rigidbody"/> on its
/// object or a parent (several colliders under one body make a compound); with none it is static.
/// The world shape follows the transform, scale included. A trigger never pushes: it reports
/// overlaps through OnTriggerEnter/Stay/Exit instead.
/// </summary>
public abstract class Collider : Component
{
    Vector3 _center;
    bool _isTrigger;

    // Runtime state in the physics world; clones start unregistered.
    [NoCopy] internal PhysicsWorld? World;
    [NoCopy] internal Rigidbody? Owner;
    [NoCopy] internal RigidBody? StaticBody;
    [NoCopy] internal RigidBodyShape? Shape;
    [NoCopy] internal int Id;
    [NoCopy] internal int StaticSlot = -1;
    [NoCopy] internal int TriggerSlot = -1;
    [NoCopy] internal int LastVersion;
    /// <summary>The trigger pass in which this static collider was placed or rebuilt, so it looks for bodies once.</summary>
    [NoCopy] internal long TriggerStamp;
    [NoCopy] internal bool PlacedQueued;
    /// <summary>Its place in one of its world's <see cref="ColliderGrid"/>s: which, the cells it covers, and the last query that took it.</summary>
    [NoCopy] internal ColliderGrid? Grid;
    [NoCopy] internal bool GridLarge;
    [NoCopy] internal int GridX0, GridZ0, GridX1, GridZ1;
    [NoCopy] internal long GridStamp;
    [NoCopy] internal Vector3 BuiltScale;
    [NoCopy] internal Vector3 BuiltLocalPosition;
    [NoCopy] internal Quaternion BuiltLocalRotation;

    private protected Collider() { }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 center
    {
        get => _center;
        set
        {
            if (!IsFinite(value)) { Services.Log.Warning($"{this}: center {value} is not finite; kept {_center}"); return; }
            if (_center == value) return;
            _center = value;
            GeometryChanged();
        }
    }

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.TriggerFlagChanged(this);
        }
    }

    /// <summary>The rigid body this collider moves with; null when static.</summary>
    public Rigidbody? attachedRigidbody => World != null ? Owner : FindBodyInParents();

    /// <summary>The object's layer; queries and the layer collision matrix read it.</summary>
    public int layer => SceneObject.Layer;

    /// <summary>World-space axis-aligned box around the volume.</summary>
    public Bounds bounds
    {
        get
        {
            GetWorldFrame(out var p, out var q);
            return ComputeBounds(p, q, AbsScale());
        }
    }

    /// <summary>The point of the volume nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        GetWorldFrame(out var p, out var q);
        return ComputeClosestPoint(p, q, AbsScale(), point);
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected internal sealed override void OnActivated()
    {
        var scene = SceneObject.Scene;
        if (scene == null) return;
        if (scene == scene.Runtime.Scenes.Persistent) PhysicsWorld.WarnPersistent(this);
        scene.GetSystem<PhysicsWorld>().Add(this);
    }

    protected internal sealed override void OnDeactivated() => World?.Remove(this);

    // Destroyed while it waited on a parked body.
    protected internal sealed override void OnDestroyed() => World?.Remove(this);

    /// <summary>Sizes changed: the world rebuilds the shape (and the body's mass if it has one).</summary>
    private protected void GeometryChanged() => World?.Rebuild(this);

    // ---- geometry, per shape type -------------------------------------------------------------

    /// <summary>Extra rotation from the object's axes to the shape's own (a capsule lying along x or z).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>Volume at this scale; solid parts of a body share its mass by volume.</summary>
    internal abstract float Volume(Vector3 absScale);

    /// <summary>Diagonal inertia per unit mass about the shape's centre, in the shape's frame.</summary>
    internal abstract Vector3 UnitInertia(Vector3 absScale);

    /// <summary>A Jitter shape centred at its own origin; with an owner it reports back to this collider.</summary>
    internal abstract RigidBodyShape MakeShape(Vector3 absScale, bool owned);

    private protected abstract Bounds ComputeBounds(Vector3 p, Quaternion q, Vector3 absScale);
    private protected abstract Vector3 ComputeClosestPoint(Vector3 p, Quaternion q, Vector3 absScale, Vector3 point);

    internal Vector3 AbsScale() => Vector3.Abs(Transform.LossyScale);

    /// <summary>World position and rotation of the shape's own frame.</summary>
    internal void GetWorldFrame(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.TransformPoint(_center);
        rotation = t.Rotation * AxisRotation;
    }

    internal Rigidbody? FindBodyInParents()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null && rb.Enabled) return rb;
        }
        return null;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private protected static float SafeLength(float v, float fallback, Collider c, string what)
    {
        if (float.IsFinite(v) && v > 0f) return v;
        Services.Log.Warning($"{c}: {what} {v} must be positive and finite; using {fallback}");
        return fallback;
    }

    internal static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q);
}

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    public Vector3 size
    {
        get => _size;
        set
        {
            if (!IsFinite(value) || value.X < 0f || value.Y < 0f || value.Z < 0f)
            {
                Services.Log.Warning($"{this}: size {value} must be finite and not negative; kept {_size}");
                return;
            }
            if (_size == value) return;
            _size = value;
            GeometryChanged();
        }
    }

    Vector3 Scaled(Vector3 absScale) => Vector3.Max(_size * absScale, new Vector3(MinExtent));

    internal const float MinExtent = 1e-3f;

    internal override float Volume(Vector3 absScale) { var s = Scaled(absScale); return s.X * s.Y * s.Z; }

    internal override Vector3 UnitInertia(Vector3 absScale)
    {
        var s = Scaled(absScale);
        var q = s * s;
        return new Vector3(q.Y + q.Z, q.X + q.Z, q.X + q.Y) / 12f;
    }

    internal override RigidBodyShape MakeShape(Vector3 absScale, bool owned)
    {
        JVector s = Scaled(absScale);
        return owned ? new BoxColliderShape(this, s) : new BoxShape(s);
    }

    private protected override Bounds ComputeBounds(Vector3 p, Quaternion q, Vector3 absScale)
    {
        var h = Scaled(absScale) * 0.5f;
        var m = Matrix4x4.CreateFromQuaternion(q);
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return new Bounds(p, e * 2f);
    }

    private protected override Vector3 ComputeClosestPoint(Vector3 p, Quaternion q, Vector3 absScale, Vector3 point)
    {
        var h = Scaled(absScale) * 0.5f;
        var local = Vector3.Transform(point - p, Quaternion.Conjugate(q));
        var clamped = Vector3.Clamp(local, -h, h);
        return clamped == local ? point : p + Vector3.Transform(clamped, q);
    }
}

/// <summary>A sphere of <see cref="radius"/>; scale uses the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            value = SafeLength(value, _radius, this, "radius");
            if (_radius == value) return;
            _radius = value;
            GeometryChanged();
        }
    }

    float Scaled(Vector3 absScale) => MathF.Max(_radius * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z)), BoxCollider.MinExtent);

    internal override float Volume(Vector3 absScale) { var r = Scaled(absScale); return 4f / 3f * MathF.PI * r * r * r; }

    internal override Vector3 UnitInertia(Vector3 absScale) { var r = Scaled(absScale); return new Vector3(0.4f * r * r); }

    internal override RigidBodyShape MakeShape(Vector3 absScale, bool owned)
    {
        var r = Scaled(absScale);
        return owned ? new SphereColliderShape(this, r) : new SphereShape(r);
    }

    private protected override Bounds ComputeBounds(Vector3 p, Quaternion q, Vector3 absScale) => new(p, new Vector3(2f * Scaled(absScale)));

    private protected override Vector3 ComputeClosestPoint(Vector3 p, Quaternion q, Vector3 absScale, Vector3 point)
    {
        var r = Scaled(absScale);
        var d = point - p;
        float len = d.Length();
        return len <= r ? point : p + d * (r / len);
    }
}

/// <summary>
/// A capsule of total <see cref="height"/> (caps included) along <see cref="direction"/>
/// (0 = x, 1 = y, 2 = z of the object).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    public float radius
    {
        get => _radius;
        set
        {
            value = SafeLength(value, _radius, this, "radius");
            if (_radius == value) return;
            _radius = value;
            GeometryChanged();
        }
    }

    public float height
    {
        get => _height;
        set
        {
            value = SafeLength(value, _height, this, "height");
            if (_height == value) return;
            _height = value;
            GeometryChanged();
        }
    }

    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) { Services.Log.Warning($"{this}: direction {value} must be 0, 1 or 2; kept {_direction}"); return; }
            if (_direction == value) return;
            _direction = value;
            GeometryChanged();
        }
    }

    static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    internal override Quaternion AxisRotation => _direction switch { 0 => AlongX, 2 => AlongZ, _ => Quaternion.Identity };

    /// <summary>Scaled radius and the length of the straight part between the caps.</summary>
    internal void Scaled(Vector3 s, out float r, out float length)
    {
        float axis = _direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float radial = _direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        r = MathF.Max(_radius * radial, BoxCollider.MinExtent);
        length = MathF.Max(_height * axis - 2f * r, 0f);
    }

    internal override float Volume(Vector3 absScale)
    {
        Scaled(absScale, out var r, out var l);
        return MathF.PI * r * r * l + 4f / 3f * MathF.PI * r * r * r;
    }

    internal override Vector3 UnitInertia(Vector3 absScale)
    {
        Scaled(absScale, out var r, out var l);
        float vc = MathF.PI * r * r * l, vs = 4f / 3f * MathF.PI * r * r * r, v = vc + vs;
        float mc = vc / v, ms = vs / v;
        float iy = mc * r * r / 2f + ms * 0.4f * r * r;
        float ix = mc * (l * l / 12f + r * r / 4f) + ms * (0.4f * r * r + l * l / 4f + 3f / 8f * l * r);
        return new Vector3(ix, iy, ix);
    }

    // A character's capsule goes back and forth between a standing and a crouching size: the
    // last two shapes are kept and taken again when their size comes back, so that allocates nothing.
    CapsuleColliderShape? _spareA, _spareB;

    internal override RigidBodyShape MakeShape(Vector3 absScale, bool owned)
    {
        Scaled(absScale, out var r, out var l);
        if (!owned) return new CapsuleShape(r, l);
        if (Reusable(_spareA, r, l)) return _spareA!;
        if (Reusable(_spareB, r, l)) return _spareB!;
        var shape = new CapsuleColliderShape(this, r, l);
        _spareB = _spareA;
        _spareA = shape;
        return shape;
    }

    static bool Reusable(CapsuleColliderShape? s, float r, float l) => s != null && s.RigidBody == null && s.Radius == r && s.Length == l;

    void Segment(Vector3 p, Quaternion q, Vector3 absScale, out Vector3 a, out Vector3 b, out float r)
    {
        Scaled(absScale, out r, out var l);
        var axis = Vector3.Transform(Vector3.UnitY, q) * (l * 0.5f);
        a = p - axis;
        b = p + axis;
    }

    private protected override Bounds ComputeBounds(Vector3 p, Quaternion q, Vector3 absScale)
    {
        Segment(p, q, absScale, out var a, out var b, out var r);
        var rv = new Vector3(r);
        return Bounds.FromMinMax(Vector3.Min(a, b) - rv, Vector3.Max(a, b) + rv);
    }

    private protected override Vector3 ComputeClosestPoint(Vector3 p, Quaternion q, Vector3 absScale, Vector3 point)
    {
        Segment(p, q, absScale, out var a, out var b, out var r);
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector3.Dot(point - a, ab) / len2, 0f, 1f) : 0f;
        var c = a + ab * t;
        var d = point - c;
        float len = d.Length();
        return len <= r ? point : c + d * (r / len);
    }
}
