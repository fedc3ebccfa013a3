/*
 * Checks the enter, stay and exit calls made when a kinematic carrier is moved by its transform,
 * and compares ShapeOverlap.Test with Jitter's NarrowPhase.Overlap. The scene tests start a
 * carrier at x = -6, Drive it past an object at the origin, and read the Recorder logs. The
 * isTrigger flags decide who meets: one trigger in the pair is enough, while a solid carrier
 * passes a solid wall without an enter. The comparison needs no scene; it draws shapes, turns and
 * places from one seeded Random.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>Triggers carried by bodies that are driven by their transforms, as a car's look-ahead box is.</summary>
public class MovingTriggerTests
{
    static SceneObject Carrier(Vector3 at, bool trigger = true)
    {
        var o = new SceneObject("Carrier");
        o.Transform.Position = at;
        var rb = o.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.continuousCollision = true;
        var c = o.AddComponent<BoxCollider>();
        c.size = new Vector3(1, 1, 1);
        c.isTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Moves the object from wherever it stands; fromX and toX just set the number of steps. The
    /// sign of metresPerStep must match the direction, or the count is negative and nothing moves.
    /// </summary>
    static void Drive(EngineHost host, SceneObject o, float fromX, float toX, float metresPerStep)
    {
        // Rounded, not cut off: 0.2f is not exactly 0.2, and a quotient a hair under 60 would lose
        // a step.
        int steps = (int)MathF.Round((toX - fromX) / metresPerStep);
        for (int i = 0; i < steps; i++)
        {
            // One short move per physics step, so the carrier overlaps what it passes for several
            // steps instead of jumping over it.
            o.Transform.Position += new Vector3(metresPerStep, 0, 0);
            host.PhysicsSteps(1);
        }
    }

    // What it passes: a static wall, a ball at rest (asleep), a static zone; and the same ahead of
    // a solid carrier, which meets only the zone.
    [Theory]
    [InlineData("wall", true, true)]
    [InlineData("ball", true, true)]
    [InlineData("zone", true, true)]
    [InlineData("wall", false, false)]
    [InlineData("zone", false, true)]
    public void A_driven_carrier_enters_stays_in_and_leaves_what_it_passes_both_sides_told(string what, bool carrierIsTrigger, bool meets)
    {
        using var host = new EngineHost();
        host.NewScene();
        // The ball is 0.8 m across and the boxes 0.5 m thick, so a 1 m carrier overlaps the ball
        // for 1.8 m of its run, about 9 steps with the entering one, against 7 or so for a box.
        var other = what switch
        {
            "wall" => Build.StaticBox("Other", new Vector3(0, 1, 0), new Vector3(0.5f, 2, 2)),
            "ball" => Build.Ball("Other", new Vector3(0, 1, 0), 0.4f, gravity: false),
            _ => Build.StaticBox("Other", new Vector3(0, 1, 0), new Vector3(0.5f, 2, 2), trigger: true),
        };
        var otherLog = other.AddComponent<Recorder>();
        var carrier = Carrier(new Vector3(-6, 1, 0), carrierIsTrigger);
        var carrierLog = carrier.AddComponent<Recorder>();
        // Long enough for the ball to fall asleep while the carrier waits 6 m away, so the pass
        // also shows that a sleeping body is met.
        host.PhysicsSteps(80);
        if (what == "ball") Assert.True(other.GetComponent<Rigidbody>()!.IsSleeping);

        Drive(host, carrier, -6f, 6f, 0.2f);

        if (!meets)
        {
            Assert.DoesNotContain(otherLog.Calls, c => c.StartsWith("enter", StringComparison.Ordinal));
            return;
        }
        // Contact entries are dropped, as they could otherwise stand before the enter or after the
        // exit.
        var seen = otherLog.Calls.Where(c => !c.StartsWith("contact", StringComparison.Ordinal)).ToList();
        Assert.Equal("enter Carrier", seen[0]);
        Assert.Equal("exit Carrier", seen[^1]);
        Assert.Equal(1, otherLog.Count("enter Carrier"));
        Assert.Equal(1, otherLog.Count("exit Carrier"));
        // Overlapping while the centres are within 0.75 m along the run: about 7 steps of 0.2 m.
        Assert.InRange(otherLog.Count("stay Carrier"), 5, 8);
        // The carrier must have logged the same calls in the same order, with the names exchanged.
        Assert.Equal(seen.Select(c => c.Replace("Carrier", "Other", StringComparison.Ordinal)),
            carrierLog.Calls.Where(c => !c.StartsWith("contact", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_static_switched_to_a_trigger_and_back_is_met_as_each()
    {
        using var host = new EngineHost();
        host.NewScene();
        var gate = Build.StaticBox("Gate", new Vector3(0, 1, 0), new Vector3(0.5f, 2, 2));
        var gateLog = gate.AddComponent<Recorder>();
        var walker = Carrier(new Vector3(-6, 1, 0), trigger: false);
        walker.Name = "Walker";
        // Lets the gate enter the simulation as a solid first, so that the switch below acts on a
        // live collider.
        host.PhysicsSteps(2);

        gate.GetComponent<BoxCollider>()!.isTrigger = true;
        Drive(host, walker, -6f, 6f, 0.2f);
        Assert.Equal(1, gateLog.Count("enter Walker"));
        Assert.Equal(1, gateLog.Count("exit Walker"));

        // Solid again: a solid walker passes unseen, a trigger carried the same way is met.
        gate.GetComponent<BoxCollider>()!.isTrigger = false;
        // Clears the first pass, so the empty log below speaks for the way back alone.
        gateLog.Calls.Clear();
        Drive(host, walker, 6f, -6f, -0.2f);
        Assert.Empty(gateLog.Calls);
        var carrier = Carrier(new Vector3(-6, 1, 0));
        host.PhysicsSteps(2);
        Drive(host, carrier, -6f, 6f, 0.2f);
        Assert.Equal(1, gateLog.Count("enter Carrier"));
        Assert.Equal(1, gateLog.Count("exit Carrier"));
    }

    public static TheoryData<string> ShapePairs => ["sphere-sphere", "sphere-box", "sphere-capsule", "box-sphere", "offset box-sphere", "sphere-offset capsule"];

    /// <summary>The closed forms answer as Jitter's general test does, wherever the two are placed (the boundary aside).</summary>
    [Theory]
    [MemberData(nameof(ShapePairs))]
    public void The_closed_form_overlap_tests_agree_with_the_general_one(string pair)
    {
        var names = pair.Split('-');
        // The seed comes from the pair's name, so a failing case comes back on every run. The
        // first letter keeps pairs of equal length apart: "sphere-box" gives 10 × 7919 + 115 =
        // 79305, "box-sphere" 79288.
        var rng = new Random(pair.Length * 7919 + pair[0]);
        int hits = 0, misses = 0;
        for (int i = 0; i < 3000; i++)
        {
            var a = Make(names[0], rng);
            var b = Make(names[1], rng);
            var qa = RandomRotation(rng);
            var qb = RandomRotation(rng);
            var pa = new JVector(0, 0, 0);
            var pb = new JVector(Next(rng, -2.5f, 2.5f), Next(rng, -2.5f, 2.5f), Next(rng, -2.5f, 2.5f));
            bool general = NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
            // Clear of the boundary either way by a millimetre, where the general search has its tolerance.
            var nudge = pb - pa;
            // Coinciding centres have no direction to normalize, so the x axis stands in.
            nudge = nudge.LengthSquared() > 0 ? JVector.Normalize(nudge) * 0.001f : JVector.UnitX * 0.001f;
            var pNear = pb - nudge;
            var pFar = pb + nudge;
            // If a millimetre nearer or farther changes the general answer, the pair is at the
            // boundary and is left out.
            if (NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pNear) != NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pFar)) continue;
            Assert.Equal(general, ShapeOverlap.Test(a, qa, pa, b, qb, pb));
            if (general) hits++; else misses++;
        }
        // Guards against an empty agreement: both outcomes must turn up often among the 3000
        // draws.
        Assert.True(hits > 250 && misses > 250, $"{hits} overlapping, {misses} apart");
    }

    /// <summary>
    /// An offset shape wraps a plain one, made by calling this again, in a random shift and turn.
    /// </summary>
    static RigidBodyShape Make(string kind, Random rng) => kind switch
    {
        "sphere" => new SphereShape(Next(rng, 0.2f, 1.5f)),
        "box" => new BoxShape(Next(rng, 0.2f, 3f), Next(rng, 0.2f, 3f), Next(rng, 0.2f, 3f)),
        "capsule" => new CapsuleShape(Next(rng, 0.2f, 0.8f), Next(rng, 0.2f, 2f)),
        "offset box" => new TransformedShape(Make("box", rng), new JVector(Next(rng, -1, 1), Next(rng, -1, 1), Next(rng, -1, 1)), JMatrix.CreateFromQuaternion(RandomRotation(rng))),
        "offset capsule" => new TransformedShape(Make("capsule", rng), new JVector(Next(rng, -1, 1), Next(rng, -1, 1), Next(rng, -1, 1)), JMatrix.CreateFromQuaternion(RandomRotation(rng))),
        _ => throw new ArgumentException(kind),
    };

    static JQuaternion RandomRotation(Random rng)
    {
        // A quaternion shorter than 0.01 (squared, 1e-4) is too near zero to normalize well and
        // becomes the identity.
        var q = new Quaternion(Next(rng, -1, 1), Next(rng, -1, 1), Next(rng, -1, 1), Next(rng, -1, 1));
        return q.LengthSquared() < 1e-4f ? JQuaternion.Identity : Quaternion.Normalize(q);
    }

    static float Next(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);
}
