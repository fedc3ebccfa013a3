using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Game.Kits.Locomotion;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.CombatAI;

/// <summary>
/// The body every armed AI character template starts from (officers, the gang): a tagged
/// capsule with health, the humanoid body and its locomotion, one gun in the right hand, a motor
/// on its side that takes the cover it walks to, and a navigation agent that may use every area
/// and that the motor moves. The caller dresses it and adds its own components and tactics.
/// </summary>
public static class ArmedTemplate
{
    public const string EnemyTag = "Enemy";

    public readonly record struct Parts(SceneObject Root, HumanoidRig Rig, CharacterMotor Motor, NavAgent Agent, Gun Gun);

    public static Parts Build(string name, float health, HumanoidLook look, bool rifle, float damage, float rate, int side, bool runs)
    {
        var o = SceneObject.CreateTemplate(name);
        o.Tag = EnemyTag;

        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 2f;
        capsule.center = new Vector3(0f, 1f, 0f);
        var h = o.AddComponent<CharacterHealth>();
        h.Health = health;
        h.MaxHealth = health;
        o.AddComponent<HumanoidLocomotion>().ApplyMovement = false;
        var rig = HumanoidBody.Build(o, look);

        var gun = rifle ? Weapons.Rifle(rig.HandR!) : Weapons.Pistol(rig.HandR!);
        gun.Damage = damage;
        gun.Rate = rate;
        var motor = o.AddComponent<CharacterMotor>();
        motor.Side = side;
        motor.StandingHeight = 2f;
        // The combat AI walks to a cover and stops there: the motor takes it.
        motor.AutoTakeCover = true;
        motor.Weapons = [gun];

        var agent = o.AddComponent<NavAgent>();
        agent.Speed = runs ? motor.RunSpeed : motor.WalkSpeed;
        // Armed characters cross the road to reach the player; pedestrians keep to the pavements.
        agent.AreaMask = NavAreas.AllAreas;
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        return new Parts(o, rig, motor, agent, gun);
    }
}
