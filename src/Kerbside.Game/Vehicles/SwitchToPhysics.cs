using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Vehicles;

/// <summary>Writes a debug line when the player bumps into it; nothing else.</summary>
public sealed class SwitchToPhysics : Component
{
    protected override void OnContactBegin(Contact contact)
    {
        // The other object is the body's when the collider belongs to one.
        var other = contact.rigidbody?.SceneObject ?? contact.sceneObject;
        if (other.CompareTag("Player")) Log.Info("Player");
    }
}
