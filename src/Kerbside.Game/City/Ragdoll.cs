using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.City;

/// <summary>
/// Keeps a character's bones limp-ready: switched off (kinematic, colliders off) when started,
/// switched on when a car faster than <see cref="KillSpeed"/> hits the character, which also
/// deals <see cref="CarHitDamage"/> to its health (enough to kill a character of 100).
/// </summary>
public sealed class Ragdoll : Component
{
    /// <summary>A car must move faster than this (m/s) to knock a character down.</summary>
    public const float KillSpeed = 3f;
    public const float CarHitDamage = 101f;
    public const string VehicleColliderTag = "VehicleCollider";

    /// <summary>The root of the bones it switches.</summary>
    public SceneObject? ragdoll;

    protected override void OnStarted()
    {
        if (ragdoll != null && ragdoll.Exists) Switch(ragdoll.Transform, false);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.thisCollider.SceneObject != SceneObject || !IsFastCar(contact)) return;
        if (ragdoll != null && ragdoll.Exists) Switch(ragdoll.Transform, true);
        GetComponent<CharacterHealth>()?.Deal(CarHitDamage);
    }

    /// <summary>A collider tagged as a car's whose rigid body moves faster than <see cref="KillSpeed"/>.</summary>
    internal static bool IsFastCar(Contact contact)
    {
        if (!contact.collider.CompareTag(VehicleColliderTag)) return false;
        var rb = contact.rigidbody;
        return rb != null && rb.velocity.LengthSquared() > KillSpeed * KillSpeed;
    }

    // Pre-order: the node, then each child's subtree in child order.
    static void Switch(Transform node, bool on)
    {
        var rb = node.SceneObject.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.isKinematic = !on;
            rb.Enabled = on; // outside the physics world while switched off (see AICharacterControl)
            var col = node.SceneObject.GetComponent<Collider>();
            if (col != null) col.Enabled = on;
        }
        for (int i = 0; i < node.ChildCount; i++) Switch(node.GetChild(i), on);
    }
}
