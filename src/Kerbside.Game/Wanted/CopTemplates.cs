using System.Numerics;
using Kerbside.Engine;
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
    public const string EnemyTag = ArmedTemplate.EnemyTag;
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

    public static SceneObject[] Build()
    {
        var t = new SceneObject[Grades.Length];
        for (int i = 0; i < t.Length; i++) t[i] = Build(i);
        return t;
    }

    public static SceneObject Build(int power)
    {
        var g = Grades[Math.Clamp(power, 0, Grades.Length - 1)];
        var t = ArmedTemplate.Build(g.Name, g.Health, g.Look, g.Rifle, g.Damage, g.Rate, EnemySide, runs: g.Pace > 1f);
        DressUp(t.Rig, g);
        t.Root.AddComponent<Cop>();
        t.Root.AddComponent<City.MakeWayForCars>();
        Tactics(t.Root.AddComponent<AIController>(), power);
        return t.Root;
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
}
