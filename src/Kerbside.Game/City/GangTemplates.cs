using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Game.CombatAI;
using Kerbside.Game.Kits.Locomotion;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Wanted;

namespace Kerbside.Game.City;

/// <summary>
/// The gang's members: street clothes in the gang's red and black with a bandana, a pistol or a
/// rifle, on their own side. Two looks alternate so a group does not read as clones.
/// </summary>
public static class GangTemplates
{
    public const int GangSide = 2;

    public readonly record struct Member(string Name, float Health, bool Rifle, float Damage, float Rate, HumanoidLook Look);

    static readonly Color Red = new(0.62f, 0.08f, 0.08f), Black = new(0.07f, 0.07f, 0.08f), Denim = new(0.18f, 0.22f, 0.32f);

    public static readonly Member[] Members =
    [
        new("Gang member", 90f, false, 4f, 3f, new HumanoidLook(Red, Black, new Color(0.72f, 0.55f, 0.42f), Black, Black)),
        new("Gang gunner", 110f, true, 3.5f, 5f, new HumanoidLook(Black, Denim, new Color(0.45f, 0.31f, 0.22f), Red, new Color(0.2f, 0.12f, 0.05f))),
    ];

    static readonly Material Bandana = new("Bandana", Red);

    public static SceneObject[] Build() => [Build(0), Build(1)];

    public static SceneObject Build(int kind)
    {
        var g = Members[Math.Clamp(kind, 0, Members.Length - 1)];
        var t = ArmedTemplate.Build(g.Name, g.Health, g.Look, g.Rifle, g.Damage, g.Rate, GangSide, runs: true);
        if (t.Rig.Head != null)
        {
            var band = Primitives.Create(PrimitiveType.Cylinder, "Bandana", Bandana, t.Rig.Head);
            band.Transform.LocalPosition = new Vector3(0f, 0.06f, 0f);
            band.Transform.LocalScale = new Vector3(0.235f, 0.035f, 0.235f);
        }
        t.Root.AddComponent<GangMember>();
        Tactics(t.Root.AddComponent<AIController>());
        return t.Root;
    }

    /// <summary>
    /// Street fighters: slower to react and looser in aim than officers; those near a member who
    /// spots the player join in, the rest of the yard keeps its guard until it sees or hears more.
    /// </summary>
    public static void Tactics(AIController ai)
    {
        ai.Fighting.WeaponToUse = 1;
        ai.Fighting.ReactionTime = 0.8f;
        ai.Fighting.TargetRadius = new AIScatterRange(0.4f, 3f, 3f, 20f);
        ai.Fighting.MinHealth = 45f;
        ai.CoveredFightingBursts = ai.CoveredFightingBursts with { Count = 3 };
    }
}
