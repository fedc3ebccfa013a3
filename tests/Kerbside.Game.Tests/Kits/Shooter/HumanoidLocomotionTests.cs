/*
 * Drives the built humanoid body through walking, crouching, dying and reviving, and reads the
 * result from its transforms. Make assembles the rig, the locomotion and a Walker, and the Walker
 * passes its public fields to Move during each step. A test therefore changes those fields and
 * runs the host instead of calling Move itself.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Kits.Locomotion;

namespace Kerbside.Game.Tests.Kits.Shooter;

public class HumanoidLocomotionTests
{
    sealed class Walker : Component
    {
        public Vector3 Velocity;
        public bool Crouch;
        /// <summary>
        /// Keeps calling Move even after death, which lets the dying test prove that the locomotion
        /// itself ignores the velocity.
        /// </summary>
        protected override void OnStep() => GetComponent<HumanoidLocomotion>()!.Move(Velocity, Crouch, false);
    }

    static (HumanoidLocomotion, HumanoidRig, Walker) Make()
    {
        var o = new SceneObject("Walker");
        var rig = HumanoidBody.Build(o);
        var loco = o.AddComponent<HumanoidLocomotion>();
        var w = o.AddComponent<Walker>();
        return (loco, rig, w);
    }

    [Fact]
    public void The_body_has_its_parts_and_material_slots()
    {
        using var host = new EngineHost();
        host.NewScene();
        var (_, rig, _) = Make();
        var body = rig.Body!;
        Assert.Equal(HumanoidRig.SlotCount, body.slotCount);
        Assert.True(body.parts.Length >= 15);
        Assert.All(new[] { rig.Head, rig.HandR, rig.FootL, rig.ShinR, rig.UpperArmL }, Assert.NotNull);
        var red = new Material("Red", Color.red);
        // Replacing the shirt slot must reach the torso's renderer and leave the skull's alone.
        body.SetSharedMaterial(HumanoidRig.ShirtSlot, red);
        Assert.Same(red, rig.Transform.FindDeep("Torso")!.SceneObject.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.NotSame(red, rig.Transform.FindDeep("Skull")!.SceneObject.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void Move_walks_the_body_turns_it_and_swings_the_legs()
    {
        using var host = new EngineHost();
        host.NewScene();
        var (loco, rig, w) = Make();
        w.Velocity = new Vector3(1.5f, 0f, 0f);
        host.Run(1f);
        // 1.5 m/s for one second from the origin gives about 1.5 m.
        Assert.InRange(loco.Transform.Position.X, 1.4f, 1.6f);
        Assert.True(Vector3.Dot(loco.Transform.Forward, Vector3.UnitX) > 0.95f);
        Assert.True(loco.AnimatedSpeed > 1.3f);
        var swings = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            // DeltaAngle gives a signed angle, so a thigh at 350 degrees counts as -10 and the
            // spread does not jump at the wrap.
            swings.Add(MathUtil.DeltaAngle(0f, rig.ThighL!.LocalEulerAngles.X));
        }
        Assert.True(swings.Max() - swings.Min() > 30f, "the legs swing while walking");

        // Crouched the hips drop; standing still the legs come together.
        w.Crouch = true;
        w.Velocity = Vector3.Zero;
        host.Run(1f);
        Assert.True(rig.Hips!.LocalPosition.Y < rig.HipHeight - 0.3f);
        Assert.True(loco.AnimatedSpeed < 0.05f);
    }

    [Fact]
    public void Dying_tips_the_body_over_and_reviving_stands_it_up()
    {
        using var host = new EngineHost();
        host.NewScene();
        var (loco, rig, w) = Make();
        host.Step();
        loco.Die();
        // Set after Die, so any movement from here on would come from a dead body being walked.
        w.Velocity = new Vector3(2f, 0f, 0f);
        host.Run(1f);
        Assert.Equal(Vector3.Zero, loco.Transform.Position); // the dead do not walk
        // The root's up axis must be almost level; upright its dot product with world up is 1.
        Assert.True(Vector3.Dot(rig.Root!.Up, Vector3.UnitY) < 0.05f, "lying down");
        loco.Revive();
        w.Velocity = Vector3.Zero;
        host.Step();
        // One step is enough to stand up again.
        Assert.True(Vector3.Dot(rig.Root.Up, Vector3.UnitY) > 0.99f);
    }
}
