/*
 * Checks when an AI's sight cone is shown, its shape and its colour. The cone is updated during a
 * step from the AI's view settings, awareness, weapon and life, so each change is followed by one.
 * SightCone.Visible is a static switch over the display and has to be put back after use.
 */
using System.Numerics;
using Kerbside.Engine.Navigation;
using Kerbside.Game.CombatAI;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Tests.CombatAI;

namespace Kerbside.Game.Tests.Kits.Shooter;

public class SightConeTests
{
    [Fact]
    public void The_cone_of_an_armed_ai_is_faint_until_it_is_aware_then_red_and_gone_when_it_dies()
    {
        using var w = new CombatWorld();
        var ai = w.AI("AI", Vector3.Zero);
        ai.View.FieldOfView = 90f;
        ai.View.SightDistance = 12f;
        w.Host.Step();
        var cone = ai.GetComponent<SightCone>()!.Renderer!;
        Assert.True(cone.SceneObject.ActiveInHierarchy);
        var faint = cone.sharedMaterial!;
        Assert.True(faint.color.a < 0.25f);
        // The fan reaches the sight distance at the edges of the field of view.
        var v = cone.mesh!.vertices;
        // The farthest vertex lies at the sight distance, and the widest angle from forward is
        // half the field of view: 90 / 2 = 45 degrees.
        Assert.Equal(12f, v.Max(p => p.Length()), 3);
        Assert.Equal(45f, v.Max(p => MathF.Atan2(p.X, p.Z) * 180f / MathF.PI), 2);

        // A hit makes the AI aware, even with no hit record.
        ai.OnHit(null);
        w.Host.Step();
        Assert.NotSame(faint, cone.sharedMaterial);
        Assert.True(cone.sharedMaterial!.color.r > 0.9f && cone.sharedMaterial.color.g < 0.3f);

        ai.GetComponent<CharacterHealth>()!.Deal(1000f);
        w.Host.Step();
        Assert.False(cone.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void An_unarmed_ai_or_a_hidden_display_shows_no_cone()
    {
        using var w = new CombatWorld();
        var armed = w.AI("Armed", Vector3.Zero);
        var m = ShooterFixtures.MakeCharacter("Unarmed", new Vector3(5f, 0f, 0f), side: 1);
        // MakeCharacter gives no weapon, so this AI has a sight cone that must stay hidden.
        m.SceneObject.AddComponent<NavAgent>();
        var unarmed = m.SceneObject.AddComponent<AIController>();
        w.Host.Step();
        Assert.False(unarmed.GetComponent<SightCone>()!.Renderer!.SceneObject.ActiveInHierarchy);
        try
        {
            SightCone.Visible = false;
            w.Host.Step();
            Assert.False(armed.GetComponent<SightCone>()!.Renderer!.SceneObject.ActiveInHierarchy);
        }
        finally
        {
            // Restored even if the check fails, since later tests would otherwise find their cones
            // hidden.
            SightCone.Visible = true;
        }
    }
}
