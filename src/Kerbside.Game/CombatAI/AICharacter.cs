using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Kits.Locomotion;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.CombatAI;

/// <summary>
/// Builds an armed AI character: a capsule moved by its motor (no simulated body), health, a
/// posed body with a rifle in its right hand, a navigation agent over every area, and an
/// <see cref="AIController"/>. Used by the test ranges and the benchmarks.
/// </summary>
public static class AICharacter
{
    public static AIController Build(string name, Vector3 position, float yaw, int side, HumanoidLook look, float health = 100f)
    {
        var o = new SceneObject(name) { Tag = "Enemy" };
        o.Transform.Position = position;
        o.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 2f;
        capsule.center = new Vector3(0f, 1f, 0f);
        var h = o.AddComponent<CharacterHealth>();
        h.Health = h.MaxHealth = health;
        o.AddComponent<HumanoidLocomotion>().ApplyMovement = false;
        var rig = HumanoidBody.Build(o, look);
        var motor = o.AddComponent<CharacterMotor>();
        motor.Side = side;
        motor.StandingHeight = 2f;
        motor.Weapons = [Weapons.Rifle(rig.HandR!)];
        var agent = o.AddComponent<NavAgent>();
        agent.AreaMask = NavAreas.AllAreas;
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        return o.AddComponent<AIController>();
    }

    /// <summary>A plain look in a team colour.</summary>
    public static HumanoidLook Team(Color shirt) =>
        new(shirt, new Color(0.2f, 0.2f, 0.22f), new Color(0.8f, 0.62f, 0.5f), new Color(0.1f, 0.08f, 0.07f), new Color(0.1f, 0.08f, 0.06f));
}
