/*
 * Builds a slab of static ground and a kinematic mover above it, then checks where the attached
 * shadow blob lies as the mover is raised. Every move is followed by a host step before the blob
 * is read, and the first width measured at ground level is the yardstick for the later ones.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Common;

namespace Kerbside.Game.Tests.Look;

public class ContactShadowTests
{
    static SceneObject Ground(float top)
    {
        var g = new SceneObject("Ground");
        var box = g.AddComponent<BoxCollider>();
        // The box is 1 high, so its centre sits half a unit under the wanted surface: top 0.15
        // gives centre -0.35 and an upper face at 0.15.
        box.center = new Vector3(0, top - 0.5f, 0);
        box.size = new Vector3(100, 1, 100);
        return g;
    }

    [Fact]
    public void The_blob_lies_on_the_static_ground_below_a_mover_and_fades_as_it_rises()
    {
        using var host = new EngineHost();
        host.NewScene();
        Ground(0.15f);
        var mover = new SceneObject("Mover");
        mover.Transform.Position = new Vector3(2, 0.15f, 3);
        mover.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        // Its own body must not count as ground.
        mover.AddComponent<Rigidbody>().isKinematic = true;
        mover.AddComponent<BoxCollider>().size = new Vector3(2, 1, 4);
        var s = ContactShadow.Attach(mover, 1f, 2f);
        host.Step(2);
        var t = s.blob!.Transform;
        // 0.05 above the ground's 0.15, compared to two decimals.
        Assert.Equal(0.2f, t.Position.Y, 2);
        Assert.InRange(Vector2.Distance(new Vector2(t.Position.X, t.Position.Z), new Vector2(2, 3)), 0f, 0.6f);
        Assert.Equal(90f, MathUtil.ToEuler(t.Rotation).Y, 1);
        float width = t.LossyScale.X;
        Assert.InRange(width, 0.9f, 1.1f);

        mover.Transform.Position = new Vector3(2, 2.0f, 3);
        host.Step();
        Assert.Equal(0.2f, t.Position.Y, 2);
        Assert.True(t.LossyScale.X < width, "fainter and smaller higher up");
        mover.Transform.Position = new Vector3(2, 6f, 3);
        host.Step();
        // At height 6 the blob has shrunk to nothing, though the ground is still below.
        Assert.Equal(0f, t.LossyScale.X, 3);
    }
}
