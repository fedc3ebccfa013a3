using System.Numerics;
using Kerbside.Engine.Physics;
using PhysicsApi = Kerbside.Engine.Physics.Physics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>Bodies moved by their transforms, as traffic and walkers are: the broad phase keeps up without a re-insert every step.</summary>
public class BroadPhaseRoomTests
{
    // A car at about 12 m/s and a walker at 1.5 m/s, each moved by its transform every step.
    [Theory]
    [InlineData(true, 0.2f)]
    [InlineData(false, 0.025f)]
    public void A_body_written_along_a_line_is_re_inserted_every_few_steps_and_found_where_it_is(bool kinematic, float metresPerStep)
    {
        using var host = new EngineHost();
        host.NewScene();
        var o = Build.Box("Mover", Vector3.Zero, new Vector3(1, 1, 1));
        var rb = o.GetComponent<Rigidbody>()!;
        rb.isKinematic = kinematic;
        rb.useGravity = false;
        rb.freezeRotation = true;
        host.PhysicsSteps(2);
        var world = PhysicsApi.World!;

        long before = world.ProxyReinserts + world.JitterProxyReinserts, oursBefore = world.ProxyReinserts;
        host.PhysicsSteps(20);
        Assert.Equal(before, world.ProxyReinserts + world.JitterProxyReinserts);

        const int Steps = 60;
        for (int i = 0; i < Steps; i++)
        {
            o.Transform.Position += new Vector3(metresPerStep, 0, 0);
            host.PhysicsSteps(1);
        }
        // Ours when placed by pose, Jitter's when driven by velocity (a kinematic body): few either way.
        long reinserts = world.ProxyReinserts + world.JitterProxyReinserts - before;
        Assert.InRange(reinserts, 1, Steps / 3);
        if (kinematic) Assert.Equal(oursBefore, world.ProxyReinserts);

        // The box it was left with is where it went, so queries meet it there and not behind it.
        float end = Steps * metresPerStep;
        var all = new QueryFilter(Layers.AllMask, includeTriggers: true);
        Assert.True(PhysicsApi.Raycast(new Vector3(end + 0.4f, 10, 0), -Vector3.UnitY, out var hit, 20f, all));
        Assert.Equal("Mover", hit.collider.SceneObject.Name);
        Assert.False(PhysicsApi.Raycast(new Vector3(end - 0.7f, 10, 0), -Vector3.UnitY, out _, 20f, all));
    }
}

/// <summary>A body that jumps (back from its pool, or teleported): the broad phase keeps it where it landed, not along the way.</summary>
public class BroadPhaseJumpTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_that_jumps_across_the_city_is_paired_only_with_what_is_round_where_it_lands(bool fromThePool)
    {
        using var host = new EngineHost();
        host.NewScene();
        // A street of posts beyond the landing spot, none within reach of it.
        for (int i = 0; i < 30; i++) Build.StaticBox("Post " + i, new Vector3(63 + i * 4, 0, 0), Vector3.One);
        var walker = Build.Box("Walker", Vector3.Zero, Vector3.One);
        var rb = walker.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.freezeRotation = true;
        host.PhysicsSteps(3);
        var world = PhysicsApi.World!;
        Assert.Equal(0, world.BroadPhasePairCount);

        if (fromThePool)
        {
            walker.SetActive(false);
            host.PhysicsSteps(2);
        }
        walker.Transform.Position = new Vector3(60, 0, 0);
        walker.SetActive(true);
        host.PhysicsSteps(2);

        Assert.Equal(0, world.BroadPhasePairCount);
        // Still met where it is.
        Assert.True(PhysicsApi.Raycast(new Vector3(60, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("Walker", hit.collider.SceneObject.Name);
    }
}
