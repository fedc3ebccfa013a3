using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.City;

/// <summary>
/// A person a car runs into slowly steps out of its way, to the side the person already stands on,
/// so nobody on foot ever holds a car in place (their walk pulls them back onto the pavement every
/// frame, and an officer has no body a car could push). A hit that kills is left to the person's
/// own death rules.
/// </summary>
public sealed class MakeWayForCars : Component
{
    const string VehicleColliderTag = "VehicleCollider";
    /// <summary>Room kept between the car's side and the person, metres.</summary>
    const float Clearance = 0.7f;

    [NoCopy] NavAgent? _agent;

    protected override void OnStarted() => _agent = GetComponent<NavAgent>();

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.thisCollider.SceneObject != SceneObject || !contact.collider.CompareTag(VehicleColliderTag)) return;
        if (Ragdoll.IsFastCar(contact)) return;
        var car = contact.collider.Transform.Parent?.Parent ?? contact.collider.Transform;
        float halfWidth = contact.collider is BoxCollider box ? box.size.X * 0.5f * car.LossyScale.X : 1f;
        StepAside(car.Position, car.Right, halfWidth);
    }

    /// <summary>Moves sideways out of a car's way: the car stands at <paramref name="carPosition"/> with its right along <paramref name="carRight"/>.</summary>
    public void StepAside(Vector3 carPosition, Vector3 carRight, float halfWidth)
    {
        carRight.Y = 0f;
        if (carRight.LengthSquared() < 1e-6f) return;
        carRight = Vector3.Normalize(carRight);
        var pos = Transform.Position;
        float lateral = Vector3.Dot(pos - carPosition, carRight);
        float side = lateral >= 0f ? 1f : -1f;
        float out1 = halfWidth + Clearance - MathF.Abs(lateral);
        if (out1 <= 0f) return;
        // The near side first; the far side when the near one is off the walkable ground.
        if (MoveTo(pos + carRight * (side * out1))) return;
        MoveTo(pos - carRight * (side * (halfWidth + Clearance + MathF.Abs(lateral))));
    }

    bool MoveTo(Vector3 p)
    {
        var agent = _agent ??= GetComponent<NavAgent>();
        if (agent != null && agent.Enabled)
        {
            if (!agent.Warp(p)) return false;
            // An agent that only steers (an officer's motor walks the body) leaves the move to us.
            if (!agent.UpdatePosition) Transform.Position = agent.NextPosition;
            return true;
        }
        Transform.Position = p;
        return true;
    }
}
