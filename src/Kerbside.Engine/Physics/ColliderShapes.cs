using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbside.Engine.Physics;

/// <summary>A Jitter shape that knows which collider it stands for; queries and events read it back.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
    /// <summary>
    /// While set, the broad phase reads this box instead of the shape's own: a proxy re-inserted
    /// through it keeps the room it was given (see <see cref="PhysicsWorld"/>'s body moves).
    /// </summary>
    JBoundingBox? InsertBox { get; set; }
}

/// <summary>The velocity the broad phase gives a re-inserted proxy room along.</summary>
internal static class ColliderRoom
{
    /// <summary>
    /// PERF: Jitter gives a moving proxy room for 5 to 10 steps of its velocity. A kinematic body
    /// (a car on its path) keeps to its line, so room for twice that halves its re-inserts for a
    /// little more length ahead of it in the tree.
    /// </summary>
    const float KinematicRoom = 2f;

    public static JVector Velocity(Jitter2.Dynamics.RigidBody? body) =>
        body == null ? JVector.Zero
        : body.MotionType == Jitter2.Dynamics.MotionType.Kinematic ? body.Velocity * KinematicRoom
        : body.Velocity;
}

internal sealed class BoxColliderShape(Collider owner, JVector size) : BoxShape(size), IColliderShape, IDynamicTreeProxy
{
    public Collider Owner { get; } = owner;
    public JBoundingBox? InsertBox { get; set; }
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => InsertBox ?? WorldBoundingBox;
    JVector IDynamicTreeProxy.Velocity => ColliderRoom.Velocity(RigidBody);
}

internal sealed class SphereColliderShape(Collider owner, float radius) : SphereShape(radius), IColliderShape, IDynamicTreeProxy
{
    public Collider Owner { get; } = owner;
    public JBoundingBox? InsertBox { get; set; }
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => InsertBox ?? WorldBoundingBox;
    JVector IDynamicTreeProxy.Velocity => ColliderRoom.Velocity(RigidBody);
}

internal sealed class CapsuleColliderShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape, IDynamicTreeProxy
{
    public Collider Owner { get; } = owner;
    public JBoundingBox? InsertBox { get; set; }
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => InsertBox ?? WorldBoundingBox;
    JVector IDynamicTreeProxy.Velocity => ColliderRoom.Velocity(RigidBody);
}

/// <summary>
/// A shape placed off the body's centre of mass (compound parts, a lowered centre of mass, a sideways
/// capsule). The transformation is always a pure rotation, so ray casts can go to the inner shape's
/// exact test instead of the generic support-map search.
/// </summary>
internal sealed class OffsetColliderShape : TransformedShape, IColliderShape, IDynamicTreeProxy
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
    public JBoundingBox? InsertBox { get; set; }
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => InsertBox ?? WorldBoundingBox;
    JVector IDynamicTreeProxy.Velocity => ColliderRoom.Velocity(RigidBody);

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
