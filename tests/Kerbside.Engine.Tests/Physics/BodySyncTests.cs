using System.Numerics;
using Kerbside.Engine.Physics;
using PhysicsApi = Kerbside.Engine.Physics.Physics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>
/// Bodies moved through their transforms take the cheap way into the simulation (raw pose writes,
/// the broad phase told only when a box leaves the room it was given): queries and triggers must
/// still see them where they are, in the step that moved them.
/// </summary>
public class BodySyncTests
{
    static SceneObject Mover(Vector3 at, bool kinematic)
    {
        var o = new SceneObject("Mover");
        o.Transform.Position = at;
        var rb = o.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = false;
        rb.freezeRotation = true;
        o.AddComponent<BoxCollider>();
        return o;
    }

    static bool FoundAt(Vector3 point, SceneObject o)
    {
        var hits = new Collider[16];
        int n = PhysicsApi.OverlapSphereNonAlloc(point, 0.2f, hits, new QueryFilter(Layers.AllMask, includeTriggers: false));
        for (int i = 0; i < n; i++) if (hits[i].SceneObject == o) return true;
        return false;
    }

    // A run along +x, then one more move: onward, a jump, back against the run, sideways, and a turn in place.
    [Theory]
    [InlineData(true, 0.1f, 0f, 0f)]
    [InlineData(true, 6f, 0f, 0f)]
    [InlineData(true, -3f, 0f, 0f)]
    [InlineData(true, 0f, 0f, 2.5f)]
    [InlineData(false, 0.1f, 0f, 0f)]
    [InlineData(false, -3f, 0f, 0f)]
    [InlineData(false, 0f, 0f, 2.5f)]
    public void A_body_moved_by_its_transform_is_queried_and_enters_triggers_where_it_is_the_same_step(bool kinematic, float dx, float dy, float dz)
    {
        using var host = new EngineHost();
        host.NewScene();
        var mover = Mover(new Vector3(-20, 1, 0), kinematic);
        var moverLog = mover.AddComponent<Recorder>();
        for (int i = 0; i < 30; i++)
        {
            mover.Transform.Position += new Vector3(0.2f, 0, 0);
            host.PhysicsSteps(1);
        }
        var from = mover.Transform.Position;
        var to = from + new Vector3(dx, dy, dz);
        // Just past the mover's far face once it is there, clear of it where it was.
        var zone = Build.StaticBox("Zone", to + Vector3.Normalize(to - from) * 0.75f, new Vector3(0.6f, 0.6f, 0.6f), trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        host.PhysicsSteps(2);
        Assert.Empty(zoneLog.Calls);

        mover.Transform.Position = to;
        host.PhysicsSteps(1);

        Assert.True(FoundAt(to, mover));
        Assert.False(FoundAt(from - new Vector3(0.8f, 0, 0), mover));
        Assert.Equal(["enter Mover"], zoneLog.Calls);
        Assert.Equal(1, moverLog.Count("enter Zone"));
    }

    // A jump is placed, so it touches in that step; a move it can glide (half a metre ahead) is
    // driven there by velocity through the step and touches by the next.
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void A_kinematic_body_moved_into_a_resting_ball_touches_it(bool backAgainstItsRun, int steps)
    {
        using var host = new EngineHost();
        host.NewScene();
        var mover = Mover(new Vector3(-20, 1, 0), kinematic: true);
        for (int i = 0; i < 30; i++)
        {
            mover.Transform.Position += new Vector3(0.2f, 0, 0);
            host.PhysicsSteps(1);
        }
        // Beside where it will be put: ahead of its run, or behind it.
        var to = mover.Transform.Position + new Vector3(backAgainstItsRun ? -3f : 0.5f, 0, 0);
        var ball = Build.Ball("Ball", to + new Vector3(0.95f, 0, 0), 0.5f, gravity: false);
        var ballLog = ball.AddComponent<Recorder>();
        host.PhysicsSteps(3);
        Assert.Empty(ballLog.Calls);

        mover.Transform.Position = to;
        host.PhysicsSteps(steps);
        Assert.Equal(["contact Mover"], ballLog.Calls);
        Assert.True(ball.GetComponent<Rigidbody>()!.velocity.X > 0f, "pushed on along the mover's run");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void A_kinematic_body_driven_by_its_transform_pushes_what_it_meets_and_reports_the_velocity_it_was_given(float given)
    {
        using var host = new EngineHost();
        host.NewScene();
        var mover = Mover(new Vector3(-4, 1, 0), kinematic: true);
        var body = mover.GetComponent<Rigidbody>()!;
        body.velocity = new Vector3(0, 0, given);
        var ball = Build.Ball("Ball", new Vector3(0, 1, 0), 0.5f, gravity: false);
        var ballLog = ball.AddComponent<Recorder>();
        host.PhysicsSteps(2);
        for (int i = 0; i < 20 && ballLog.Contacts.Count == 0; i++)
        {
            mover.Transform.Position += new Vector3(0.2f, 0, 0);
            host.PhysicsSteps(1);
        }

        Assert.Single(ballLog.Contacts);
        // Its component reports what it was given, never the speed its transform is moved at; contacts alike.
        Assert.Equal(new Vector3(0, 0, given), body.velocity);
        Assert.True(Vector3.Distance(ballLog.Contacts[0].RelativeVelocity, new Vector3(0, 0, -given)) < 1e-3f,
            $"relative velocity {ballLog.Contacts[0].RelativeVelocity}");
        host.PhysicsSteps(3);
        Assert.True(ball.GetComponent<Rigidbody>()!.velocity.X > 1f, "pushed on at about the mover's speed");
    }

    [Fact]
    public void A_solid_body_walking_into_a_trigger_on_a_resting_body_and_a_huge_static_zone_enters_both()
    {
        using var host = new EngineHost();
        host.NewScene();
        var post = new SceneObject("Post");
        post.Transform.Position = new Vector3(10, 1, 0);
        post.AddComponent<Rigidbody>().isKinematic = true;
        post.AddComponent<BoxCollider>().isTrigger = true;
        var postLog = post.AddComponent<Recorder>();
        // Wider than the trigger grid keeps in cells.
        var district = Build.StaticBox("District", new Vector3(0, 1, 400), new Vector3(600, 4, 600), trigger: true);
        var districtLog = district.AddComponent<Recorder>();
        var walker = Mover(new Vector3(0, 1, 0), kinematic: true);
        host.PhysicsSteps(3);

        for (int i = 0; i < 60 && postLog.Count("enter") == 0; i++)
        {
            walker.Transform.Position += new Vector3(0.25f, 0, 0);
            host.PhysicsSteps(1);
        }
        Assert.Equal(["enter Mover"], postLog.Calls);
        walker.Transform.Position = new Vector3(0, 1, 200);
        host.PhysicsSteps(2);
        Assert.Equal("exit Mover", postLog.Calls[^1]);
        Assert.Equal(["enter Mover", "stay Mover"], districtLog.Calls);
    }

    [Fact]
    public void A_trigger_moved_by_code_is_found_at_its_new_place_by_a_body_that_moves()
    {
        using var host = new EngineHost();
        host.NewScene();
        var zone = Build.StaticBox("Zone", new Vector3(50, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        var walker = Mover(new Vector3(0, 1, 0), kinematic: true);
        host.PhysicsSteps(2);
        zone.Transform.Position = new Vector3(0, 1, 5);
        host.PhysicsSteps(2);
        walker.Transform.Position = new Vector3(0, 1, 4.5f);
        host.PhysicsSteps(1);
        Assert.Equal(["enter Mover"], zoneLog.Calls);
    }

    [Fact]
    public void A_kinematic_body_let_go_above_the_ground_lands_on_it()
    {
        // Moved by raw writes while kinematic, its proxies must still pair with the ground it is let go over.
        using var host = new EngineHost();
        host.NewScene();
        Build.Ground();
        var box = Build.Box("Box", new Vector3(0, 3, 0), Vector3.One);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.isKinematic = true;
        for (int i = 0; i < 20; i++)
        {
            box.Transform.Position = new Vector3(0, 3f - i * 0.1f, 0);
            host.PhysicsSteps(1);
        }
        rb.isKinematic = false;
        host.PhysicsSteps(150);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_pose_written_again_unchanged_leaves_a_sleeping_body_asleep()
    {
        using var host = new EngineHost();
        host.NewScene();
        Build.Ground();
        var box = Build.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        var rb = box.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 400 && !rb.IsSleeping; i++) host.PhysicsSteps(1);
        Assert.True(rb.IsSleeping);
        for (int i = 0; i < 20; i++)
        {
            box.Transform.Rotation = box.Transform.Rotation;
            box.Transform.Position = box.Transform.Position;
            host.PhysicsSteps(1);
        }
        Assert.True(rb.IsSleeping);
        box.Transform.Position += new Vector3(0, 1, 0);
        host.PhysicsSteps(2);
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void Small_pushes_each_step_add_up_on_a_continuous_collision_body()
    {
        using var host = new EngineHost();
        host.NewScene();
        var o = Build.Ball("Ball", Vector3.Zero, gravity: false);
        var rb = o.GetComponent<Rigidbody>()!;
        rb.continuousCollision = true;
        rb.drag = 0f;
        host.PhysicsSteps(1);
        var pusher = o.AddComponent<Pusher>();
        host.PhysicsSteps(50);
        // 1 N on 1 kg for 50 steps of 0.02 s.
        Assert.Equal(1f, rb.velocity.X, 2);
        Assert.True(o.Transform.Position.X > 0.4f);
        Assert.True(pusher.Steps >= 50);
    }

    sealed class Pusher : Component
    {
        public int Steps;
        protected internal override void OnPhysicsStep()
        {
            Steps++;
            GetComponent<Rigidbody>()!.AddForce(new Vector3(1, 0, 0));
        }
    }
}
