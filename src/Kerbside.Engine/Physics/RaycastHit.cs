using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>One hit of a ray or shape cast.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vector3 normal;
    /// <summary>Distance along the (normalised) cast direction.</summary>
    public float distance;
    public Collider collider;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly Transform? transform => collider?.Transform;

    public override readonly string ToString() => $"hit {collider} at {point} ({distance:0.###} m)";
}

/// <summary>Which colliders a query considers.</summary>
public readonly struct QueryFilter(int layerMask = Layers.DefaultQueryMask, bool includeTriggers = true, Rigidbody? ignoreBody = null, bool staticOnly = false)
{
    public int LayerMask { get; } = layerMask;
    /// <summary>Trigger volumes are reported unless this is false.</summary>
    public bool IncludeTriggers { get; } = includeTriggers;
    /// <summary>Colliders of this body are skipped (a car's wheel rays, a character's ground probe).</summary>
    public Rigidbody? IgnoreBody { get; } = ignoreBody;
    /// <summary>Only colliders without a rigid body (the ground, walls): a car's wheels never climb another car.</summary>
    public bool StaticOnly { get; } = staticOnly;

    public static QueryFilter Default => new(Layers.DefaultQueryMask);
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step (mass matters).</summary>
    Force = 0,
    /// <summary>Newton-seconds, applied at once (mass matters).</summary>
    Impulse = 1,
    /// <summary>Metres per second, applied at once (mass ignored).</summary>
    VelocityChange = 2,
    /// <summary>Metres per second squared, over the next physics step (mass ignored).</summary>
    Acceleration = 5,
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds(Vector3 center, Vector3 size) : IEquatable<Bounds>
{
    public Vector3 center = center;
    /// <summary>Half the size.</summary>
    public Vector3 extents = size * 0.5f;

    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 p) =>
        p.X >= center.X - extents.X && p.X <= center.X + extents.X &&
        p.Y >= center.Y - extents.Y && p.Y <= center.Y + extents.Y &&
        p.Z >= center.Z - extents.Z && p.Z <= center.Z + extents.Z;

    public readonly bool Intersects(Bounds o)
    {
        var d = Vector3.Abs(center - o.center);
        var e = extents + o.extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public void Encapsulate(Vector3 p)
    {
        var lo = Vector3.Min(min, p);
        var hi = Vector3.Max(max, p);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {center}, size {size})";
}
