/*
 * Checks the AI's firing, steering and aiming rules one at a time. For the firing gates and
 * steering the AI component is disabled, and the tests write its state, clocks and target, then
 * call fire, steer or updateAgent themselves, so no decision of its own interferes. The results
 * are read from the motor's pending requests and movement, or from the agent. The aiming tests
 * leave the AI enabled and step the host, because smoothing and scatter build up from frame to
 * frame.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Rendering;
using Kerbside.Game.CombatAI;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Tests.CombatAI;

public class FiringAndSteeringTests
{
    /// <summary>
    /// An AI at the origin with an enemy 10 ahead of it, ready for single calls to fire. The AI is
    /// disabled before the first frame, so it has made no choice by the time a test sets its state.
    /// </summary>
    sealed class Shooter : IDisposable
    {
        public readonly CombatWorld W = new();
        public readonly AIController AI;
        public readonly CharacterMotor Motor, Enemy;

        public Shooter()
        {
            Enemy = W.Player(new Vector3(0f, 0f, 10f));
            AI = W.AI("AI", Vector3.Zero);
            Motor = AI.GetComponent<CharacterMotor>()!;
            AI.Enabled = false; // the test gives the frame step's parts by hand
            W.Host.Step(20);
        }

        /// <summary>
        /// Reads the requests right after the call with no step in between, so they are what this
        /// call left on the motor.
        /// </summary>
        public (bool zoom, bool fire) Fire()
        {
            AI.fire(Motor, Enemy.SceneObject, AI.Transform.Position);
            return (Motor.PendingZoom, Motor.PendingFire);
        }

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// The rows sit on both sides of each limit. The walking rhythm fires while its clock is below
    /// 1 and pauses from 1 on, so 0.99 fires and 1 does not. In a good cover fireInCover only aims
    /// up to and including 0.5 s, fires from there until just before 1.4 s, then only aims again.
    /// </summary>
    [Theory]
    // state, state time, walking-burst clock, target cover good, what else, zoom, fire
    [InlineData(AIState.takeCover, 0f, 1.1f, false, "", true, true)]          // walking: the rhythm does not apply
    [InlineData(AIState.hideInCover, 0f, 0.5f, false, "", true, true)]
    [InlineData(AIState.hideInCover, 0f, 0.99f, false, "", true, true)]
    [InlineData(AIState.hideInCover, 0f, 1f, false, "", false, false)]        // the pause of the walking rhythm
    [InlineData(AIState.hideInCover, 0f, 0f, true, "", false, false)]         // hiding in a good cover never fires
    [InlineData(AIState.fireInCover, 0.5f, 0f, true, "", true, false)]        // intro: aims only
    [InlineData(AIState.fireInCover, 0.51f, 0f, true, "", true, true)]
    [InlineData(AIState.fireInCover, 1.39f, 0f, true, "", true, true)]
    [InlineData(AIState.fireInCover, 1.4f, 0f, true, "", true, false)]        // outro
    [InlineData(AIState.fireInCover, 1f, 0f, true, "unsettled", false, false)]
    [InlineData(AIState.fireInCover, 1f, 0f, false, "unsettled", true, true)] // settling counts only in a good cover
    [InlineData(AIState.approach, 0f, 0f, false, "cannot fire", false, false)]
    [InlineData(AIState.approach, 0f, 0f, false, "wall", false, false)]
    [InlineData(AIState.approach, 0f, 0f, false, "friend in line", false, false)]
    [InlineData(AIState.approach, 0f, 0f, false, "unseen", false, false)]
    [InlineData(AIState.approach, 0f, 0f, false, "head seen", true, true)]
    public void The_firing_gates(AIState state, float time, float walkingClock, bool good, string extra, bool zoom, bool fire)
    {
        using var s = new Shooter();
        s.AI.StateValue = state;
        s.AI.StateTimeValue = time;
        s.AI.WalkingBurstWait = walkingClock;
        s.AI.SituationRef.IsTargetCoverGood = good;
        switch (extra)
        {
            // Two aim points 0.6 apart on x stand for an aim that has not settled yet; the same
            // gap is used with a good and a bad cover.
            case "unsettled": s.AI.SetAim(new Vector3(0f, 1.6f, 10f), new Vector3(0.6f, 1.6f, 10f)); break;
            case "cannot fire": s.AI.Behaviour.CanFire = false; break;
            // The wall spans 4 by 4 at z 5, halfway along the line to the enemy.
            case "wall": CombatWorld.Wall("Wall", new Vector3(0f, 2f, 5f), new Vector3(4f, 4f, 0.3f)); s.W.Host.Step(); break;
            case "friend in line":
                // The friend is disabled so that it keeps its place at z 5, in the middle of the
                // line of fire.
                s.W.AI("Friend", new Vector3(0f, 0f, 5f), yaw: 180f).Enabled = false;
                s.W.Host.Step(61); // the registry lists the newcomer
                // Aimed only after the long wait, so the gun's line runs through the friend at the
                // moment fire is called.
                s.Motor.Gun!.Target = new Vector3(0f, 1.4f, 10f);
                break;
            case "unseen": s.AI.Behaviour.OnlyFireWhenSeen = true; break; // no camera at all
            case "head seen":
                s.AI.Behaviour.OnlyFireWhenSeen = true;
                // Looks level at head height with a narrow view: the head is on screen, the feet are not.
                var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
                cam.Transform.Position = new Vector3(0f, 2f, -4f);
                // Half of 20 degrees over the 4 units to the AI shows about 0.7 above and below
                // the camera's height of 2, roughly 1.3 to 2.7. The AI's head is inside that band
                // and its feet at 0 are below it, which the assertion on the viewport confirms.
                cam.AddComponent<Camera>().fieldOfView = 20f;
                s.W.Host.Step();
                Assert.True(Camera.main!.WorldToViewportPoint(new Vector3(0f, 0f, 0f)).Y < 0f);
                break;
        }
        var (z, f) = s.Fire();
        Assert.Equal((zoom, fire), (z, f));
    }

    [Fact]
    public void Fire_in_a_tall_cover_looks_from_its_corner_and_peeks_around_it()
    {
        using var w = new CombatWorld();
        var enemy = w.Player(new Vector3(-2f, 0f, 10f));
        // The cover reaches from x -0.5 to 1.5, so a character at x -0.2 stands 0.3 from its left
        // end. The enemy at x -2 lies out past that same end.
        var cover = CombatWorld.Cover("Tall", new Vector3(0.5f, 0f, 1f), new Vector3(2f, 2.6f, 0.5f));
        var ai = w.AI("AI", new Vector3(-0.2f, 0f, 0.4f));
        var motor = ai.GetComponent<CharacterMotor>()!;
        ai.Enabled = false;
        w.Host.Step();
        // Both inputs are given before one step, so the character enters the cover and faces its
        // left end together.
        motor.InputTakeCover();
        motor.InputStandLeft();
        w.Host.Step();
        Assert.True(motor.IsInTallCover);
        Assert.True(motor.IsNearLeftCorner);

        ai.StateValue = AIState.fireInCover;
        // One second lies inside the firing window, after the intro and before the outro.
        ai.StateTimeValue = 1f;
        ai.SituationRef.IsTargetCoverGood = true;
        // Minus one picks the left corner, the one the character stands at.
        ai.TargetDirection = -1;
        ai.fire(motor, enemy.SceneObject, ai.Transform.Position);
        Assert.True(motor.PendingCornerAim);
        Assert.True(motor.PendingFire);
        _ = cover;
    }

    [Fact]
    public void Steering_snaps_within_5_cm_walks_within_1_m_and_follows_the_agent_farther()
    {
        using var w = new CombatWorld();
        var ai = w.AI("AI", Vector3.Zero);
        var motor = ai.GetComponent<CharacterMotor>()!;
        var agent = ai.GetComponent<NavAgent>()!;
        ai.Enabled = false;
        // The agent only moves its own point along the path; moving the character is left to the
        // steering and the motor.
        agent.UpdatePosition = false;
        agent.AutoBraking = false;
        w.Host.Step();
        ai.StateValue = AIState.takeCover;

        // The offset is about 0.042 long, just under the 5 cm limit, so the position is set
        // outright.
        ai.SituationRef.TargetPosition = new Vector3(0.03f, 0f, 0.03f);
        ai.steer(motor, agent);
        Assert.Equal(new Vector3(0.03f, 0f, 0.03f), ai.Transform.Position);

        // From the snapped position this is 0.8 straight along +z: too far to snap, near enough to
        // walk at half magnitude.
        ai.SituationRef.TargetPosition = new Vector3(0.03f, 0f, 0.83f);
        ai.steer(motor, agent);
        Assert.Equal(0.5f, motor.Movement.Magnitude);
        Assert.True(Vector3.Distance(Vector3.UnitZ, motor.Movement.Direction) < 1e-4f);

        var far = new Vector3(0f, 0f, 8f);
        ai.SituationRef.TargetPosition = far;
        ai.updateAgent(agent, far);
        agent.Speed = 3.5f;
        // Ten frames at 3.5 m/s put the agent at most about 0.6 ahead, which is still within the
        // lead, so its speed stays as it was.
        w.Host.Step(10); // the agent walks ahead on its own
        ai.steer(motor, agent);
        Assert.Equal(1f, motor.Movement.Magnitude);
        Assert.True(motor.Movement.Direction.Z > 0.99f);
        Assert.Equal(3.5f, agent.Speed);

        // After 50 frames in all the agent can be nearly 3 ahead, and the steering stops it by
        // setting its speed to 0.
        w.Host.Step(40); // the character stood still: the agent is more than the lead ahead and waits
        ai.steer(motor, agent);
        Assert.Equal(0f, agent.Speed);

        ai.Transform.Position = new Vector3(10f, 0f, 0f); // drifted: restarted from where the character is
        ai.steer(motor, agent);
        Assert.True(Vector3.Distance(agent.NextPosition, new Vector3(10f, 0f, 0f)) < 0.01f);
        // The restart must also ask for the path again, or the agent would stand at the new place
        // with nowhere to go.
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void A_character_following_its_agent_to_a_far_cover_runs_at_the_agents_pace_and_never_turns_back()
    {
        using var w = new CombatWorld();
        var ai = w.AI("AI", Vector3.Zero);
        var motor = ai.GetComponent<CharacterMotor>()!;
        var agent = ai.GetComponent<NavAgent>()!;
        ai.Enabled = false; // the steering alone, every frame, as the frame step gives it
        // With these off, the motor alone moves the character, so any turning back comes from the
        // steering.
        agent.UpdatePosition = agent.UpdateRotation = agent.AutoBraking = false;
        w.Host.Step();
        ai.StateValue = AIState.takeCover;
        var far = new Vector3(0f, 0f, 30f);
        ai.SituationRef.TargetPosition = far;
        ai.updateAgent(agent, far);

        // The motor's run is quicker than the agent: without a hold it passes the agent's point
        // and turns back to it frame after frame.
        Assert.True(motor.RunSpeed > 3.5f);
        var last = ai.Transform.Position;
        for (int i = 0; i < 240; i++)
        {
            // Steering comes before the step, so each frame moves on a request made from the
            // current positions.
            ai.steer(motor, agent);
            w.Host.Step();
            var now = ai.Transform.Position;
            // The small tolerance absorbs rounding; a real turn back would be far larger.
            Assert.True(now.Z >= last.Z - 1e-4f, $"frame {i}: back from {last.Z} to {now.Z}");
            last = now;
        }
        // 4 s: a run held to the agent's 3.5 m/s, less its start from standing.
        Assert.InRange(last.Z, 12f, 14.5f);
        Assert.True(MathF.Abs(last.X) < 0.1f);
    }

    [Fact]
    public void Off_the_navigation_mesh_the_character_heads_straight_for_its_target()
    {
        // The mesh reaches only from -3 to 3, so a character at x 10 is off it and its agent can
        // find no path.
        using var w = new CombatWorld(half: 3f);
        var ai = w.AI("AI", new Vector3(10f, 0f, 0f));
        var motor = ai.GetComponent<CharacterMotor>()!;
        var agent = ai.GetComponent<NavAgent>()!;
        ai.Enabled = false;
        w.Host.Step();
        ai.StateValue = AIState.retreat;
        ai.SituationRef.TargetPosition = new Vector3(10f, 0f, 10f);
        ai.updateAgent(agent, ai.Situation.TargetPosition);
        ai.steer(motor, agent);
        Assert.False(agent.HasPath);
        Assert.Equal(1f, motor.Movement.Magnitude);
        Assert.True(Vector3.Distance(Vector3.UnitZ, motor.Movement.Direction) < 1e-4f);
    }

    /// <summary>
    /// The middle row fixes the straight line between the ends: 11.5 is halfway from 3 to 20, since
    /// 8.5 / 17 = 0.5. Beyond those ends the radius stays at 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(11.5f, 0.5f)]
    [InlineData(20f, 1f)]
    [InlineData(40f, 1f)]
    public void Scatter_grows_with_distance_from_none_to_the_maximum(float distance, float radius)
    {
        Assert.Equal(radius, new AIFightingSettings().TargetRadius.At(distance), 4);
    }

    [Fact]
    public void Scattered_shots_land_at_offsets_of_0_or_minus_the_radius_on_each_axis()
    {
        using var w = new CombatWorld();
        var enemy = w.Player(new Vector3(0f, 0f, 20f));
        var ai = w.AI("AI", Vector3.Zero);
        // Holding fire does not stop the aiming, so the fire target is still scattered each frame.
        ai.Behaviour.CanFire = false;
        var motor = ai.GetComponent<CharacterMotor>()!;
        w.Host.Step();
        ai.OnHit(null);
        var seen = new HashSet<(float, float, float)>();
        for (int i = 0; i < 200; i++)
        {
            w.Host.Step();
            // The difference from the smoothed aim point leaves only the scatter. At 20 units the
            // radius is 1, so each axis should give 0 or -1.
            var d = motor.FireTarget - ai.CurrentAimTarget;
            seen.Add((MathF.Round(d.X, 3), MathF.Round(d.Y, 3), MathF.Round(d.Z, 3)));
            enemy.Transform.Position = new Vector3(0f, 0f, 20f) + ai.Transform.Position; // keep 20 away
        }
        foreach (var (x, y, z) in seen)
            Assert.True(x is 0f or -1f && y is 0f or -1f && z is 0f or -1f, $"offset ({x}, {y}, {z})");
        // Two values on three axes make 8 combinations; asking for 6 within 200 frames leaves room
        // for chance while proving that the axes vary separately.
        Assert.True(seen.Count >= 6, $"{seen.Count} offsets");
    }

    /// <summary>
    /// The fractions scale 0.8 of the standing height: a character 2 tall would be aimed at 1.28
    /// high when standing and 0.48 when crouching.
    /// </summary>
    [Theory]
    [InlineData(false, 0.8f)]
    [InlineData(true, 0.3f)]
    public void The_first_fighting_frame_aims_from_the_last_sample_and_closes_in_at_ten_per_second(bool crouching, float fraction)
    {
        using var w = new CombatWorld();
        var enemy = w.Player(new Vector3(0f, 0f, 10f));
        var ai = w.AI("AI", Vector3.Zero);
        void step()
        {
            if (crouching) enemy.InputCrouch(); // the player steps first, so it crouches before the AI looks
            w.Host.Step();
        }
        step(); // its own sighting holds it back
        Assert.True(ai.IsGettingAware);
        step(); // seen again: the first fighting frame

        var aim = new Vector3(0f, fraction * enemy.StandingHeight * 0.8f, 10f);
        // The share of the remaining gap closed in one frame; at 60 frames per second it is 1/6.
        float k = w.Host.FrameTime * 10f;
        Assert.True(Vector3.Distance(aim, ai.AimTarget) < 1e-4f, $"sample {ai.AimTarget}");
        // The smoothed point sets out from the origin, where the AI also stands, so its first move
        // covers just k of the whole way.
        Assert.True(Vector3.Distance(aim * k, ai.CurrentAimTarget) < 1e-4f, $"smoothed {ai.CurrentAimTarget}");

        step();
        // The second frame closes k of what is left: with k = 1/6 that makes 11/36, about 0.31 of
        // the way. Jumping to the sample or restarting the smoothing would both miss this value.
        var expected = aim * k + (aim - aim * k) * k;
        Assert.True(Vector3.Distance(expected, ai.CurrentAimTarget) < 1e-4f, $"smoothed {ai.CurrentAimTarget}");
    }

    [Fact]
    public void The_look_target_of_an_aim_point_close_by_is_pushed_out_to_three_times_its_offset()
    {
        using var w = new CombatWorld();
        var enemy = w.Player(new Vector3(0f, 0f, 1f));
        var ai = w.AI("AI", Vector3.Zero);
        var motor = ai.GetComponent<CharacterMotor>()!;
        w.Host.Step();
        ai.OnHit(null);
        w.Host.Step();
        // The enemy is 1 ahead on z, so the look target moves out to 3 while x stays on the line.
        Assert.Equal(3f, motor.LookTarget.Z, 3);
        Assert.Equal(0f, motor.LookTarget.X, 3);
        _ = enemy;
    }
}
