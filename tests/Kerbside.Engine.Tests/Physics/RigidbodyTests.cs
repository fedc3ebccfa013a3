/*
 * Checks how a Rigidbody answers to forces, explosions, kinematic moves, teleports, compound
 * colliders, sleep and bad input. A test builds bodies in a fresh scene, sets or pushes them, runs
 * a fixed number of physics steps and compares velocity or position with a value worked out by
 * hand. Changes made through the Transform or the body are followed by steps before the motion is
 * read. Comparisons are exact where nothing should move and looser where the solver settles
 * contacts.
 */
using System.Numerics;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;

namespace Kerbside.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Without gravity or angular drag, the ball's motion comes from what the test does to it. The
    /// explosion tests count on its 0.5 m radius, since fall-off is measured to the surface.
    /// </summary>
    static Rigidbody FloatingBall(Vector3 at, float mass = 2f)
    {
        var rb = Build.Ball("Ball", at, 0.5f, gravity: false).GetComponent<Rigidbody>()!;
        rb.mass = mass;
        rb.angularDrag = 0f;
        return rb;
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 10f, 5f)]        // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 3f, 3f)]  // mass ignored
    [InlineData(ForceMode.Force, 100f, 1f)]         // 100 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 50f, 1f)]   // 50 m/s² for one step
    public void ForceModesChangeVelocityByTheRightAmountInOneStep(ForceMode mode, float amount, float expectedDv)
    {
        using var host = new EngineHost();
        host.NewScene();
        var rb = FloatingBall(Vector3.Zero);
        host.PhysicsSteps(1);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        host.PhysicsSteps(1);
        Assert.Equal(expectedDv, rb.velocity.X, 3);
        Assert.Equal(expectedDv, rb.speed, 3);
    }

    [Fact]
    public void ExplosionPushesAwayFromTheCentreAndLiftsWithTheUpwardsModifier()
    {
        using var host = new EngineHost();
        host.NewScene();
        // At a mass of 1 kg the impulse in N·s equals the speed gained in m/s, so the speed can be
        // compared with the force directly.
        var rb = FloatingBall(new Vector3(3, 0, 0), mass: 1f);
        rb.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        host.PhysicsSteps(1);
        var flat = rb.velocity;
        Assert.True(flat.X > 0f);
        Assert.Equal(0f, flat.Y, 4);
        // Nearest point of the ball is 2.5 m away: 1 − 2.5/10 of the force.
        Assert.Equal(10f * 0.75f, flat.Length(), 3);

        // Puts the ball back for a second push. The step lets the new position reach the body, and
        // clearing the velocity again makes the next reading come from the second explosion alone.
        rb.velocity = Vector3.Zero;
        rb.Transform.Position = new Vector3(3, 0, 0);
        host.PhysicsSteps(1);
        rb.velocity = Vector3.Zero;
        rb.AddExplosionForce(10f, Vector3.Zero, 10f, 3f, ForceMode.Impulse);
        host.PhysicsSteps(1);
        var lifted = rb.velocity;
        // Direction from 3 m below the centre; the fall-off still uses the true centre.
        Assert.Equal(45f, MathUtil.Angle(lifted, Vector3.UnitX), 1);
        Assert.True(lifted.Y > 0f);
        // The same 7.5 as in the flat case: the modifier turns the push but does not change its
        // strength.
        Assert.Equal(7.5f, lifted.Length(), 3);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(4f, true)]
    [InlineData(10.5f, false)]  // the ball's near side is exactly at the radius
    [InlineData(20f, false)]
    public void ExplosionFallsOffLinearlyToNothingAtItsRadius(float distance, bool pushed)
    {
        using var host = new EngineHost();
        host.NewScene();
        // A reference ball whose surface is 0.1 m from the blast, so it gets 99 of the 100, more
        // than any row gives the other ball. It sits off the x axis so the two do not touch: in
        // the 1 m row their centres are 1.17 m apart, and the radii add up to 1.
        var near = FloatingBall(new Vector3(0, 0, 0.6f), mass: 1f);
        var rb = FloatingBall(new Vector3(distance, 0, 0), mass: 1f);
        near.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        rb.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        host.PhysicsSteps(1);
        // At or beyond the radius there is no push at all, so the velocity is compared exactly.
        if (!pushed) { Assert.Equal(Vector3.Zero, rb.velocity); return; }
        Assert.True(rb.speed > 0f);
        Assert.True(rb.speed < near.speed, "farther is weaker");
        // Distance is taken to the ball's near side: the 4 m row gives 100 × (1 - 3.5/10) = 65.
        Assert.Equal(100f * (1f - (distance - 0.5f) / 10f), rb.speed, 2);
    }

    [Fact]
    public void KinematicBodyMovedByItsTransformReportsTheVelocityItWasGiven()
    {
        using var host = new EngineHost();
        host.NewScene();
        var mover = Build.Box("Mover", Vector3.Zero, Vector3.One);
        var rb = mover.GetComponent<Rigidbody>()!;
        rb.isKinematic = true;
        for (int i = 0; i < 30; i++)
        {
            // Thirty frames of 0.2 m make the 6 m checked below.
            mover.Transform.Position += new Vector3(0.2f, 0, 0);
            host.Step();
        }
        // Moving the transform does not show up as velocity: the property holds what was assigned,
        // and nothing was yet.
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Equal(6f, mover.Transform.Position.X, 3);
        Assert.Equal(0f, mover.Transform.Position.Y, 4); // no gravity on a kinematic body

        var at = mover.Transform.Position;
        rb.velocity = new Vector3(0, 0, 2);
        host.PhysicsSteps(5);
        Assert.Equal(new Vector3(0, 0, 2), rb.velocity);
        // The transform stays the authority: a given velocity does not drift it.
        Assert.Equal(at, mover.Transform.Position);
    }

    [Fact]
    public void KinematicMovePositionPushesADynamicBoxAndArrivesExactly()
    {
        using var host = new EngineHost();
        host.NewScene();
        Build.Ground();
        var pusher = Build.Box("Pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 3));
        var rb = pusher.GetComponent<Rigidbody>()!;
        rb.isKinematic = true;
        var box = Build.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        // Lets the box come to rest on the ground before the pusher arrives.
        host.PhysicsSteps(10);
        for (int i = 0; i < 50; i++)
        {
            // The target starts from where the last step left the pusher, so any shortfall would
            // add up over the 50 moves. They make 2 m in all, from -2 to 0.
            rb.MovePosition(pusher.Transform.Position + new Vector3(0.04f, 0, 0));
            host.PhysicsSteps(1);
        }
        Assert.Equal(0f, pusher.Transform.Position.X, 3);
        // The pusher's front face ends at x = 0.5, so a box half a metre deep must have its centre
        // near 1.0; 0.9 allows some slack.
        Assert.True(box.Transform.Position.X > 0.9f, $"box at {box.Transform.Position}");
    }

    [Fact]
    public void MovingADynamicBodysTransformTeleportsIt()
    {
        using var host = new EngineHost();
        host.NewScene();
        Build.Ground();
        var box = Build.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        host.PhysicsSteps(20);
        box.Transform.Position = new Vector3(10, 3, 0);
        host.PhysicsSteps(1);
        Assert.Equal(10f, box.Transform.Position.X, 3);
        // Just under 3: the body takes the new place and then falls for one step, so it is neither
        // pulled back nor left hanging.
        Assert.True(box.Transform.Position.Y is > 2.9f and < 3f);
        host.PhysicsSteps(100);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
    }

    [Fact]
    public void SwitchingKinematicAtRunTimeFreezesAndReleasesTheBody()
    {
        using var host = new EngineHost();
        host.NewScene();
        var box = Build.Box("Box", new Vector3(0, 10, 0), Vector3.One);
        var rb = box.GetComponent<Rigidbody>()!;
        host.PhysicsSteps(10);
        // The body must really be falling first, or the freeze below would prove nothing.
        Assert.True(rb.velocity.Y < -1f);
        rb.isKinematic = true;
        float y = box.Transform.Position.Y;
        host.PhysicsSteps(10);
        // Compared without tolerance, as a kinematic body must not drift. The falling speed is
        // dropped as well, so velocity reads zero.
        Assert.Equal(y, box.Transform.Position.Y);
        Assert.Equal(Vector3.Zero, rb.velocity);
        rb.isKinematic = false;
        host.PhysicsSteps(10);
        // Once released it falls again from the height where it was held.
        Assert.True(box.Transform.Position.Y < y - 0.1f);
    }

    [Fact]
    public void CompoundChildrenShareTheBodyAndMoveTheCentreOfMass()
    {
        using var host = new EngineHost();
        host.NewScene();
        var root = new SceneObject("Dumbbell");
        root.Transform.Position = new Vector3(0, 5, 0);
        // Collider first, body second: the body adopts what is already there.
        var left = new SceneObject("Left", root.Transform);
        left.Transform.LocalPosition = new Vector3(-1, 0, 0);
        left.AddComponent<BoxCollider>();
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var right = new SceneObject("Right", root.Transform);
        right.Transform.LocalPosition = new Vector3(3, 0, 0);
        right.AddComponent<BoxCollider>();

        Assert.Same(rb, left.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.Same(rb, right.GetComponent<BoxCollider>()!.attachedRigidbody);
        // Two equal boxes at x = -1 and x = 3 balance at their middle, (-1 + 3) / 2 = 1, in the
        // root's own space.
        Assert.Equal(new Vector3(1, 0, 0), rb.centerOfMass);
        // No step has run yet, so attaching parts must already have made them visible to queries.
        // The ray drops onto the right box.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.rigidbody);

        // Spinning about the centre of mass keeps it still while the root moves around it.
        rb.angularVelocity = new Vector3(0, 1, 0);
        // Drag would slow the spin. At 1 rad/s, 25 steps of 0.02 s turn the body by about half a
        // radian.
        rb.angularDrag = 0f;
        host.PhysicsSteps(25);
        Assert.Equal(new Vector3(1, 5, 0), rb.worldCenterOfMass);
        // The root lies 1 m from the centre of mass, so the spin carries it along an arc.
        Assert.NotEqual(new Vector3(0, 5, 0), root.Transform.Position);

        // Without the body the parts are static where they are.
        rb.Enabled = false;
        // The parts let go of the body at once, before another step runs.
        Assert.Null(left.GetComponent<BoxCollider>()!.attachedRigidbody);
        host.PhysicsSteps(1);
        // The spin has moved the left box, so the ray is dropped over where it is now. It must
        // still be hit, as a static collider with no body.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(left.Transform.Position.X, 10, left.Transform.Position.Z), -Vector3.UnitY, out var h2));
        Assert.Null(h2.rigidbody);
    }

    [Fact]
    public void StackedBoxesSettleAndSleepAndWakeWhenPushed()
    {
        using var host = new EngineHost();
        host.NewScene();
        Build.Ground();
        // Spaced 1.01 m apart, the boxes start with a 1 cm gap between them, so they drop into
        // contact and do not begin overlapped.
        var boxes = Enumerable.Range(0, 4).Select(i => Build.Box("B" + i, new Vector3(0, 0.5f + i * 1.01f, 0), Vector3.One)).ToArray();
        host.PhysicsSteps(200);
        for (int i = 0; i < boxes.Length; i++)
        {
            var p = boxes[i].Transform.Position;
            // Box i should rest with its centre at 0.5 + i, give or take 5 cm; the next check
            // limits sideways creep.
            Assert.InRange(p.Y, 0.45f + i, 0.55f + i);
            Assert.InRange(MathF.Abs(p.X) + MathF.Abs(p.Z), 0f, 0.05f);
        }
        var top = boxes[^1].GetComponent<Rigidbody>()!;
        Assert.True(top.IsSleeping);
        // The push must wake the sleeping box by itself. It is 300 N·s on 1 kg, so the box is far
        // off the stack within five steps.
        top.AddForce(new Vector3(300, 0, 0), ForceMode.Impulse);
        host.PhysicsSteps(5);
        Assert.False(top.IsSleeping);
        Assert.True(boxes[^1].Transform.Position.X > 0.5f);
    }

    [Fact]
    public void FreezeRotationKeepsABodyUprightWhenPushedOffCentre()
    {
        using var host = new EngineHost();
        host.NewScene();
        var rb = FloatingBall(Vector3.Zero);
        rb.freezeRotation = true;
        // Pushes 1 m above the centre, which would spin a free ball. With rotation frozen only the
        // straight part remains: 50 N·s on 2 kg is 25 m/s, and the check for 20 leaves room for
        // losses.
        rb.AddForceAtPosition(new Vector3(50, 0, 0), new Vector3(0, 1, 0), ForceMode.Impulse);
        host.PhysicsSteps(10);
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
        Assert.Equal(Quaternion.Identity, rb.Transform.Rotation);
        Assert.True(rb.velocity.X > 20f);
    }

    [Fact]
    public void BadValuesAreRejectedWithALogLine()
    {
        // Made before the host, so it is disposed after it and captures log lines for the host's
        // whole life.
        using var log = new LogCapture();
        using var host = new EngineHost();
        host.NewScene();
        var rb = FloatingBall(Vector3.Zero);
        // Each bad value must leave the previous state as it was: the mass stays 2, the force adds
        // no velocity and the box keeps its size of one. None of them throws.
        rb.mass = -3f;
        rb.AddForce(new Vector3(float.NaN, 0, 0));
        var box = rb.SceneObject.AddComponent<BoxCollider>();
        box.size = new Vector3(-1, 1, 1);
        host.PhysicsSteps(2);
        Assert.Equal(2f, rb.mass);
        Assert.Equal(Vector3.One, box.size);
        Assert.Equal(Vector3.Zero, rb.velocity);
        // A rejected value must also leave a warning that says what was wrong, so the three cases
        // can be told apart in the log.
        Assert.True(log.Has(LogLevel.Warning, "mass"));
        Assert.True(log.Has(LogLevel.Warning, "not finite"));
        Assert.True(log.Has(LogLevel.Warning, "size"));
    }
}
