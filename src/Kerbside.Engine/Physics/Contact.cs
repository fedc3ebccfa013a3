using System.Numerics;

namespace Kerbside.Engine.Physics;

/// <summary>
/// What a component learns when its collider starts touching another solid collider. Seen from the
/// receiving side: <see cref="collider"/> is the other one. The record is reused once the call
/// returns, so copy out what you need to keep.
/// </summary>
public sealed class Contact
{
    /// <summary>The receiving side's collider.</summary>
    public Collider thisCollider { get; internal set; } = null!;
    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; } = null!;
    /// <summary>The other collider's rigid body; null for a static collider.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public SceneObject sceneObject => collider.SceneObject;
    public Transform transform => collider.Transform;
    /// <summary>Velocity of this side relative to the other at the contact point, just before the solver acts.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    public float relativeSpeed => relativeVelocity.Length();
    /// <summary>World point between the two surfaces.</summary>
    public Vector3 point { get; internal set; }
    /// <summary>Unit normal pointing from the other collider toward this one.</summary>
    public Vector3 normal { get; internal set; }

    public override string ToString() => $"Contact {thisCollider} with {collider} at {point}, {relativeSpeed:0.00} m/s";
}
