using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Vehicles;

/// <summary>A static prop that becomes physical the first time a car's body touches it.</summary>
public sealed class ActivateRigidbody : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("VehicleCollider")) return;
        if (GetComponent<Rigidbody>() != null) return;
        SceneObject.AddComponent<Rigidbody>();
    }
}
