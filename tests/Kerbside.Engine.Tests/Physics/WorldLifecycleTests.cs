/*
 * Checks that the physics world keeps up with the scene: which objects get bodies, which body a
 * collider belongs to, and when a world is replaced. PhysicsApi.World and the raycasts are static
 * and follow the current scene, so a test that compares worlds must hold on to the first one
 * before it loads the next. Most structural changes, such as a new parent, are checked after at
 * least one step.
 */
using System.Numerics;
using Kerbside.Engine.Physics;
using PhysicsApi = Kerbside.Engine.Physics.Physics;

namespace Kerbside.Engine.Tests.Physics;

public class WorldLifecycleTests
{
    [Fact]
    public void ClonesGetTheirOwnBodiesAndFallIndependently()
    {
        using var host = new EngineHost();
        host.NewScene();
        Build.Ground();
        var original = Build.Box("Box", new Vector3(0, 5, 0), Vector3.One);
        var copy = SceneObject.Clone(original, new Vector3(3, 10, 0), Quaternion.Identity);
        var template = SceneObject.CreateTemplate("Template");
        // The template carries a body and a collider but is not live: the count below is 2, for
        // the two boxes, with neither the template nor the static ground included.
        template.AddComponent<Rigidbody>();
        template.AddComponent<SphereCollider>();
        host.PhysicsSteps(1);
        var world = PhysicsApi.World!;
        Assert.Equal(2, world.BodyCount);
        Assert.NotSame(original.GetComponent<BoxCollider>()!.attachedRigidbody, copy.GetComponent<BoxCollider>()!.attachedRigidbody);
        var fromTemplate = SceneObject.Clone(template, new Vector3(-3, 2, 0), Quaternion.Identity);
        // Three seconds let the copy fall from y = 10 and settle. Each shape has a half-height of
        // 0.5, so all three rest at y = 0.5, compared to one decimal place because a resting
        // contact is not exact.
        host.PhysicsSteps(150);
        Assert.Equal(3, world.BodyCount);
        Assert.Equal(0.5f, original.Transform.Position.Y, 1);
        Assert.Equal(0.5f, copy.Transform.Position.Y, 1);
        // The copy keeps its own x, so it is not driven by the original's body.
        Assert.Equal(3f, copy.Transform.Position.X, 1);
        Assert.Equal(0.5f, fromTemplate.Transform.Position.Y, 1);
    }

    [Fact]
    public void LoadingAnotherSceneDisposesTheOldWorld()
    {
        using var host = new EngineHost();
        host.Runtime.Scenes.Register("a", _ => { Build.Ground(); Build.Box("Box", new Vector3(0, 3, 0), Vector3.One); });
        host.Runtime.Scenes.Register("b", _ => Build.StaticBox("Wall", new Vector3(0, 0, 5), Vector3.One));
        host.Runtime.Scenes.Load("a");
        host.Run(0.5f);
        var first = PhysicsApi.World!;
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY));
        host.Runtime.Scenes.Load("b");
        host.Run(0.5f);
        Assert.True(first.IsDisposed);
        Assert.NotSame(first, PhysicsApi.World);
        // The same ray that hit in the first scene must now miss. The wall spans z from 4.5 to
        // 5.5, so a hit on the line x = z = 0 could only be something left over from the old
        // world.
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY));
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Wall", hit.collider.Name);
    }

    /// <summary>
    /// One collider goes from body A to body B, then to no body, then back to A. The owner is known
    /// at once when the component is added, but after SetParent the test runs a step before it asks
    /// again.
    /// </summary>
    [Fact]
    public void ARe_parentedColliderJoinsItsNewBodyOrTurnsStatic()
    {
        using var host = new EngineHost();
        host.NewScene();
        var a = Build.Box("A", new Vector3(0, 0, 0), Vector3.One);
        var b = Build.Box("B", new Vector3(10, 0, 0), Vector3.One);
        foreach (var o in new[] { a, b }) o.GetComponent<Rigidbody>()!.useGravity = false;
        var part = new SceneObject("Part", a.Transform);
        part.Transform.LocalPosition = new Vector3(0, 2, 0);
        var c = part.AddComponent<SphereCollider>();
        Assert.Same(a.GetComponent<Rigidbody>(), c.attachedRigidbody);

        part.Transform.SetParent(b.Transform);
        host.PhysicsSteps(1);
        Assert.Same(b.GetComponent<Rigidbody>(), c.attachedRigidbody);
        // The property alone could be right while the shape is missing from the world, so a ray is
        // also shot down at the part. It starts from the part's current position, 2 m above its
        // body's centre, and so meets the sphere before the box.
        Assert.True(PhysicsApi.Raycast(part.Transform.Position + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(c, hit.collider);

        // With no parent and no Rigidbody of its own the collider has nothing to attach to, so it
        // becomes static.
        part.Transform.SetParent(null);
        host.PhysicsSteps(1);
        Assert.Null(c.attachedRigidbody);

        part.Transform.SetParent(a.Transform);
        host.PhysicsSteps(1);
        Assert.Same(a.GetComponent<Rigidbody>(), c.attachedRigidbody);
    }

    [Fact]
    public void KinematicMoveRotationTurnsExactlyToTheTarget()
    {
        using var host = new EngineHost();
        host.NewScene();
        var door = Build.Box("Door", Vector3.Zero, new Vector3(2, 2, 0.2f));
        var rb = door.GetComponent<Rigidbody>()!;
        rb.isKinematic = true;
        var target = MathUtil.Euler(0, 30, 0);
        rb.MoveRotation(target);
        host.PhysicsSteps(1);
        // The whole 30 degrees must be covered in the single step, and no spin may remain, or the
        // door would go on turning past its target in the next one.
        Assert.True(MathUtil.Angle(door.Transform.Rotation, target) < 0.01f);
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
    }

    [Fact]
    public void Static_colliders_fall_asleep_at_once()
    {
        using var host = new EngineHost();
        host.NewScene();
        // Walls 1 m wide at 3 m spacing leave 2 m gaps, so no contact between neighbours can keep
        // them awake. The ball is still far above the first wall after two steps.
        for (int i = 0; i < 200; i++) Build.StaticBox("Wall", new Vector3(i * 3, 0, 0), Vector3.One);
        Build.Ball("Ball", new Vector3(0, 5, 0));
        host.PhysicsSteps(2);
        // Only the ball is stepped; two hundred awake statics would be swept through the broad phase each step.
        Assert.True(PhysicsApi.World!.JitterWorld.RigidBodies.ActiveCount <= 2, $"{PhysicsApi.World!.JitterWorld.RigidBodies.ActiveCount} bodies awake");
    }
}
