using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Rendering;
using Kerbside.Game.CombatAI;
using Kerbside.Game.Kits.Locomotion;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Wanted;

/// <summary>
/// The police officer templates, indexed by power (0, 1, 2): health, fire power and fighting
/// skill rise with it. A patrol officer with a pistol, a sergeant with a rifle, and a tactical
/// officer in dark kit with a harder-hitting rifle. Each fights with the combat AI from cover,
/// may cross roads to reach the player, and carries an icon for the mini-map.
/// </summary>
public static class CopTemplates
{
    public const string EnemyTag = "Enemy";
    public const int EnemySide = 1;

    public readonly record struct Grade(string Name, float Health, bool Rifle, float Damage, float Rate, HumanoidLook Look, Color Cap, float Pace);

    static readonly Color Skin1 = new(0.80f, 0.62f, 0.50f), Skin2 = new(0.55f, 0.38f, 0.27f), Skin3 = new(0.92f, 0.76f, 0.64f);
    static readonly Color Black = new(0.06f, 0.06f, 0.07f);

    public static readonly Grade[] Grades =
    [
        new("Police officer", 100f, false, 8f, 3f,
            new HumanoidLook(new Color(0.55f, 0.70f, 0.90f), new Color(0.08f, 0.10f, 0.20f), Skin1, Black, new Color(0.15f, 0.10f, 0.06f)),
            new Color(0.08f, 0.10f, 0.22f), 1f),
        new("Police sergeant", 160f, true, 10f, 5f,
            new HumanoidLook(new Color(0.10f, 0.14f, 0.32f), new Color(0.08f, 0.10f, 0.20f), Skin2, Black, new Color(0.05f, 0.04f, 0.04f)),
            new Color(0.06f, 0.07f, 0.16f), 1.3f),
        new("Police tactical", 250f, true, 14f, 8f,
            new HumanoidLook(new Color(0.12f, 0.13f, 0.14f), new Color(0.10f, 0.11f, 0.12f), Skin3, Black, new Color(0.35f, 0.25f, 0.12f)),
            new Color(0.09f, 0.09f, 0.10f), 1.6f),
    ];

    static readonly Material Badge = new("Police badge", new Color(0.95f, 0.82f, 0.30f)) { emissionColor = new Color(0.25f, 0.2f, 0.05f) };
    static readonly Material GunMat = new("Pistol", new Color(0.10f, 0.10f, 0.11f));

    public static SceneObject[] Build()
    {
        var t = new SceneObject[Grades.Length];
        for (int i = 0; i < t.Length; i++) t[i] = Build(i);
        return t;
    }

    public static SceneObject Build(int power)
    {
        var g = Grades[Math.Clamp(power, 0, Grades.Length - 1)];
        var o = SceneObject.CreateTemplate(g.Name);
        o.Tag = EnemyTag;

        var capsule = o.AddComponent<Engine.Physics.CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 2f;
        capsule.center = new Vector3(0f, 1f, 0f);
        var health = o.AddComponent<CharacterHealth>();
        health.Health = g.Health;
        health.MaxHealth = g.Health;
        o.AddComponent<HumanoidLocomotion>().ApplyMovement = false;
        var rig = HumanoidBody.Build(o, g.Look);
        DressUp(rig, g);

        var gun = g.Rifle ? Weapons.Rifle(rig.HandR!) : Pistol(rig.HandR!);
        gun.Damage = g.Damage;
        gun.Rate = g.Rate;
        var motor = o.AddComponent<CharacterMotor>();
        motor.Side = EnemySide;
        motor.StandingHeight = 2f;
        // The combat AI walks to a cover and stops there: the motor takes it.
        motor.AutoTakeCover = true;
        motor.Weapons = [gun];

        var agent = o.AddComponent<NavAgent>();
        agent.Speed = g.Pace > 1f ? motor.RunSpeed : motor.WalkSpeed;
        // Officers cross the road to reach the player; pedestrians keep to the pavements.
        agent.AreaMask = NavAreas.AllAreas;
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        o.AddComponent<Cop>();
        o.AddComponent<City.MakeWayForCars>();
        Tactics(o.AddComponent<AIController>(), power);
        return o;
    }

    /// <summary>
    /// How each grade fights: the higher the grade, the quicker it reacts, the tighter its aim,
    /// the farther it sees and the longer it holds on before falling back. The firing rules are
    /// the combat AI's; only its settings differ.
    /// </summary>
    public static void Tactics(AIController ai, int power)
    {
        int p = Math.Clamp(power, 0, Grades.Length - 1);
        ai.Fighting.WeaponToUse = 1;
        ai.Fighting.ReactionTime = p switch { 0 => 0.5f, 1 => 0.35f, _ => 0.25f };
        ai.Fighting.TargetRadius = new AIScatterRange(0f, p switch { 0 => 1.4f, 1 => 1.1f, _ => 0.8f }, 3f, 22f);
        ai.Fighting.MinHealth = Grades[p].Health * (p switch { 0 => 0.3f, 1 => 0.28f, _ => 0.2f });
        ai.View.SightDistance = p switch { 0 => 22f, 1 => 26f, _ => 30f };
        ai.View.FieldOfView = p == 2 ? 180f : 160f;
        ai.View.CommunicationDistance = p == 2 ? 16f : 12f;
        ai.CoveredFightingBursts = ai.CoveredFightingBursts with { Count = p == 0 ? 3 : 4, Wait = p == 2 ? 0.9f : 1.2f };
    }

    // A cap and a badge tell the grades apart from pedestrians at a distance.
    static void DressUp(HumanoidRig rig, Grade g)
    {
        if (rig.Head != null)
        {
            var capMat = new Material(g.Name + " cap", g.Cap);
            var cap = Primitives.Create(PrimitiveType.Cylinder, "Cap", capMat, rig.Head);
            cap.Transform.LocalPosition = new Vector3(0f, 0.13f, 0f);
            cap.Transform.LocalScale = new Vector3(0.25f, 0.04f, 0.25f);
            var peak = Primitives.Create(PrimitiveType.Cube, "Peak", capMat, rig.Head);
            peak.Transform.LocalPosition = new Vector3(0f, 0.1f, 0.13f);
            peak.Transform.LocalScale = new Vector3(0.2f, 0.02f, 0.1f);
        }
        if (rig.Spine != null)
        {
            var badge = Primitives.Create(PrimitiveType.Cube, "Badge", Badge, rig.Spine);
            badge.Transform.LocalPosition = new Vector3(-0.1f, 0.3f, 0.14f);
            badge.Transform.LocalScale = new Vector3(0.07f, 0.08f, 0.02f);
        }
    }

    /// <summary>A pistol in the right hand, pointing along the forearm, with its flash and tracer.</summary>
    public static Gun Pistol(Transform hand)
    {
        var g = new SceneObject("Pistol", hand);
        g.Transform.LocalPosition = new Vector3(0f, -0.06f, 0.02f);
        g.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        Part(g.Transform, "Slide", PrimitiveType.Cube, GunMat, new Vector3(0f, 0.03f, 0.06f), new Vector3(0.04f, 0.05f, 0.2f));
        Part(g.Transform, "Grip", PrimitiveType.Cube, GunMat, new Vector3(0f, -0.04f, 0f), new Vector3(0.035f, 0.11f, 0.05f));
        var muzzle = new SceneObject("Muzzle", g.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.03f, 0.17f);
        var flashMat = new Material("Muzzle Flash", new Color(1f, 0.85f, 0.4f)) { emissionColor = new Color(1f, 0.7f, 0.2f), unlit = true };
        var flash = Part(muzzle.Transform, "Flash", PrimitiveType.Sphere, flashMat, new Vector3(0f, 0f, 0.04f), new Vector3(0.09f, 0.09f, 0.14f));
        flash.SceneObject.SetActive(false);
        var tracerMat = new Material("Tracer", new Color(1f, 0.95f, 0.6f, 0.8f)) { emissionColor = new Color(1f, 0.9f, 0.5f), unlit = true };
        var tracer = Part(g.Transform, "Tracer", PrimitiveType.Cube, tracerMat, Vector3.Zero, new Vector3(0.015f, 0.015f, 1f));
        tracer.SceneObject.SetActive(false);

        var gun = g.AddComponent<Gun>();
        gun.Muzzle = muzzle.Transform;
        gun.Flash = flash.SceneObject;
        gun.Tracer = tracer.SceneObject;
        gun.ClipSize = 12;
        gun.LoadedBullets = 12;
        gun.Damage = 8f;
        gun.Rate = 3f;
        gun.Distance = 50f;
        gun.ShotSound = PistolShot;
        return gun;
    }

    static readonly AudioClip PistolShot = Synth.Gunshot(0.6f, seed: 11, name: "pistol");

    static MeshRenderer Part(Transform parent, string name, PrimitiveType type, Material mat, Vector3 localPosition, Vector3 localScale)
    {
        var r = Primitives.Create(type, name, mat, parent);
        r.Transform.LocalPosition = localPosition;
        r.Transform.LocalScale = localScale;
        return r;
    }
}
