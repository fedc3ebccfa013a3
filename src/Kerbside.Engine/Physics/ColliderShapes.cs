using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbside.Engine.Physics;

/// <summary>A Jitter shape that knows which collider it stands for; queries and events read it back.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class BoxColliderShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class SphereColliderShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class CapsuleColliderShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>
/// A shape placed off the body's centre of mass (compound parts, a lowered centre of mass, a sideways
/// capsule). The transformation is always a pure rotation, so ray casts can go to the inner shape's
/// exact test instead of the generic support-map search.
/// </summary>
internal sealed class OffsetColliderShape : TransformedShape, IColliderShape
{
    readonly RigidBodyShape _inner;
    readonly JMatrix _rotation;

    public OffsetColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Owner = owner;
        _inner = inner;
        _rotation = rotation;
    }

    public Collider Owner { get; }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = JVector.TransposedTransform(origin - Translation, _rotation);
        var d = JVector.TransposedTransform(direction, _rotation);
        if (!_inner.LocalRayCast(o, d, out var n, out lambda))
        {
            normal = JVector.Zero;
            return false;
        }
        normal = JVector.Transform(n, _rotation);
        return true;
    }
}
