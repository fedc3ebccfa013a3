/*
 * Exercises ThirdPersonCamera by running it in a real engine loop: each camera test makes an
 * EngineHost and a new scene, builds a CameraRig in it, sets look axes or player state, steps the
 * host, then reads yaw, pitch, position, field of view or crosshair alpha. The scene has to exist
 * before the rig, and input goes in before the step that should see it. Pose choice, the pose
 * table and the ray-hit comparer are checked directly, without a host.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Cameras;
using Kerbside.Game.Kits.OnScreenInput;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Tests.Cameras;

public class ThirdPersonCameraTests
{
    /// <summary>
    /// Writes both look axes as pad values. They hold until written again, so a single call feeds
    /// every later step; the five-step yaw test depends on that.
    /// </summary>
    static void SetLook(float x, float y)
    {
        VirtualInput.Map.Axis(InputNames.LookX).SetPadValue(x);
        VirtualInput.Map.Axis(InputNames.LookY).SetPadValue(y);
    }

    /// <summary>
    /// With the turn speed at 1 the axis value is the yaw step in degrees. Steps beyond half a turn
    /// lose whole turns: 190 becomes 190 - 360 = -170, and 540 becomes 540 - 360 = 180. The edge
    /// itself stays positive, as 180 rather than -180.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    [InlineData(90f, 90f)]
    [InlineData(540f, 180f)]
    [InlineData(360f, 0f)]
    public void A_look_step_is_folded_into_half_a_turn(float axis, float expectedYaw)
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new CameraRig(Vector3.Zero, driven: true);
        rig.Tpc.HorizontalRotateSpeed = 1f;
        SetLook(axis, 0f);
        host.Step();
        Assert.Equal(expectedYaw, rig.Tpc.Horizontal, 3);
    }

    /// <summary>
    /// A positive axis lowers the pitch, degree for degree at the default speed, so 20 gives -20
    /// and -30 gives 30. Beyond the limits the result is clamped: -100 would give 100 and stops at
    /// 70, while 100 would give -100 and stops at -35.
    /// </summary>
    [Theory]
    [InlineData(-100f, 70f)]
    [InlineData(100f, -35f)]
    [InlineData(-30f, 30f)]
    [InlineData(20f, -20f)]
    public void Pitch_is_kept_between_the_limits(float axisY, float expectedPitch)
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new CameraRig(Vector3.Zero, driven: true);
        SetLook(0f, axisY);
        host.Step();
        Assert.Equal(expectedPitch, rig.Tpc.Vertical, 3);
    }

    /// <summary>
    /// Only the single step is folded, not the sum. Five steps of 100 degrees each stay under half
    /// a turn and add up to 500, so code that reads Horizontal must accept values beyond a full
    /// circle.
    /// </summary>
    [Fact]
    public void Yaw_grows_without_wrapping()
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new CameraRig(Vector3.Zero, driven: true);
        rig.Tpc.HorizontalRotateSpeed = 1f;
        SetLook(100f, 0f);
        host.Step(5);
        Assert.Equal(500f, rig.Tpc.Horizontal, 3);
    }

    /// <summary>
    /// An axis of 10 turns 9 degrees in yaw and -10 in pitch at the default speeds; zoom halves
    /// both to 4.5 and -5. The clock scale multiplies the turn as well, so 1e-4 leaves 9e-4 and
    /// -1e-3. Five decimals are compared because three would hardly tell such small turns from
    /// none.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 9f, -10f)]
    [InlineData(true, 1f, 4.5f, -5f)]
    // Pause: the turn is scaled away while the follow keeps running on frame time.
    [InlineData(false, 1e-4f, 9e-4f, -1e-3f)]
    public void Zoom_halves_the_turn_rates_and_pause_stops_turning(bool zoom, float timeScale, float yaw, float pitch)
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new CameraRig(Vector3.Zero, driven: true);
        if (zoom) VirtualInput.Map.Button(InputNames.Zoom).Press();
        host.Runtime.Clock.Scale = timeScale;
        SetLook(10f, 10f);
        host.Step();
        Assert.Equal(yaw, rig.Tpc.Horizontal, 5);
        Assert.Equal(pitch, rig.Tpc.Vertical, 5);
    }

    /// <summary>
    /// While the hold lasts, the yaw stays at the 30 degrees of initAngle although the look axis is
    /// pushed the whole time. The flag named initialization is false during the hold and turns true
    /// when it ends.
    /// </summary>
    [Fact]
    public void The_opening_hold_keeps_the_start_view_clamped_until_init_time_runs_out()
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new CameraRig(Vector3.Zero, driven: true);
        var tpc = rig.Tpc;
        tpc.initTime = 0.5f;
        // Ten degrees above the horizontal reads as Euler pitch 350 and clamps to the lower view limit.
        tpc.initAngle = MathUtil.Euler(-10f, 30f, 0f);
        SetLook(10f, 0f);
        // 29 steps must fall short of the 0.5 s hold and 31 must pass it, which works for a host
        // step close to a sixtieth of a second. A different default step would break both halves
        // of the test.
        host.Step(29);
        Assert.False(tpc.initialization);
        Assert.Equal(70f, tpc.Vertical, 3);
        Assert.Equal(30f, tpc.Horizontal, 3);
        // A pitch of 70 degrees makes the forward vector's Y about -sin 70 = -0.94, so this shows
        // the clamped pitch reaching the transform and not just the stored angle.
        Assert.True(tpc.Transform.Forward.Y < -0.9f, $"forward {tpc.Transform.Forward}");

        host.Step(2);
        Assert.True(tpc.initialization);
        // Once look input counts, each step adds 9 degrees at the default speed, so a single live
        // step already takes the yaw from 30 to 39, past the 35 asked for.
        Assert.True(tpc.Horizontal > 35f, $"yaw {tpc.Horizontal}");
    }

    /// <summary>
    /// Positions are compared relative to the player, who stands away from the origin so that a
    /// camera ignoring its target would fail. Each three-second run gives the eased position and
    /// crosshair time to settle before they are read.
    /// </summary>
    [Fact]
    public void The_camera_frames_the_standing_character_and_switches_to_the_dead_pose()
    {
        using var host = new EngineHost();
        host.NewScene();
        var playerPos = new Vector3(3f, 0f, 4f);
        var rig = new CameraRig(playerPos, driven: true);
        host.Run(3f);
        AssertNear(playerPos + new Vector3(0.64f, 2.1f, -2.5f), rig.Tpc.Transform.Position);
        Assert.Equal(60f, rig.Cam.fieldOfView, 3);
        Assert.True(rig.Tpc.CrosshairAlpha < 0.01f, $"alpha {rig.Tpc.CrosshairAlpha}");

        // Death moves the camera to the centre line and lower, from 2.1 m to 1 m, at the same 2.5
        // m behind. The crosshair alpha climbs from near 0 to near 1, matching the goals that
        // ChoosePose gives for Default and Dead.
        rig.Player.OnDead();
        host.Run(3f);
        AssertNear(playerPos + new Vector3(0f, 1f, -2.5f), rig.Tpc.Transform.Position);
        Assert.True(rig.Tpc.CrosshairAlpha > 0.99f, $"alpha {rig.Tpc.CrosshairAlpha}");
    }

    /// <summary>
    /// A two-metre jump of the player is followed in full within one step when cover is unchanged.
    /// If cover was taken just before it, the camera covers only 0.05 to 0.4 m in that step,
    /// because the change of cover starts an eased transition.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, 2f)]
    [InlineData(true, 0.05f, 0.4f)]
    public void Only_a_change_of_cover_lets_the_follow_lag_behind_a_jump(bool takeCover, float minMoved, float maxMoved)
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new CameraRig(Vector3.Zero, driven: true);
        // The motor's own cover search would drop a cover taken by hand.
        rig.Player.Enabled = false;
        // The camera has to be at rest before its position is noted, otherwise leftover start-up
        // movement would be counted as part of the follow.
        host.Run(3f);
        var before = rig.Tpc.Transform.Position;
        if (takeCover)
        {
            var cover = new SceneObject("Cover").AddComponent<Cover>();
            rig.Player.CoverState.Take(cover, 1, isTall: false);
        }
        // No step runs between taking cover and this jump, so the camera meets both changes in the
        // same update.
        rig.Player.Transform.Position = new Vector3(2f, 0f, 0f);
        host.Step();
        float moved = rig.Tpc.Transform.Position.X - before.X;
        Assert.InRange(moved, minMoved - 0.01f, maxMoved + 0.01f);
    }

    /// <summary>
    /// The view eases from 60 to 40 degrees, quickly at first. Five steps must already take off at
    /// least 5 of the 20 degrees, where an even change over all 65 steps would have taken only
    /// about 1.5.
    /// </summary>
    [Fact]
    public void Zooming_narrows_the_view_to_forty_degrees_over_a_second()
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new CameraRig(Vector3.Zero, driven: true);
        CameraRig.Arm(rig.Player);
        host.Run(0.5f);
        Assert.Equal(60f, rig.Cam.fieldOfView, 3);
        // The zoom request is repeated before every step, like a held button, so the player is
        // still zooming when the view is measured.
        for (int i = 0; i < 5; i++) { rig.Player.InputZoom(); host.Step(); }
        Assert.True(rig.Player.IsZooming);
        Assert.InRange(rig.Cam.fieldOfView, 45f, 55f);
        for (int i = 0; i < 60; i++) { rig.Player.InputZoom(); host.Step(); }
        Assert.Equal(40f, rig.Cam.fieldOfView, 1);
    }

    /// <summary>
    /// The camera is pulled in by a solid wall but passes through a trigger, and through a wall
    /// whose rigid body carries the "Player" tag. A body without that tag still stops it, so having
    /// a body is not what exempts the wall.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Untagged", true)]
    [InlineData(true, false, "Untagged", false)]
    [InlineData(false, true, "Player", false)]
    [InlineData(false, true, "Untagged", true)]
    // Only a rigid body's tag is looked through; a static collider tagged "Player" still counts.
    [InlineData(false, false, "Player", true)]
    public void A_wall_between_head_and_camera_stops_it_just_in_front(bool trigger, bool withBody, string tag, bool stopped)
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new CameraRig(Vector3.Zero, driven: true);
        // Wall face at z = -1.4, between the head and the default camera place at z = -2.5.
        var wall = CameraRig.Box("Wall", new Vector3(0f, 1.5f, -1.5f), new Vector3(6f, 3f, 0.2f), trigger);
        wall.Tag = tag;
        // Kinematic keeps the wall from falling under gravity during the three seconds, which
        // would clear the view and spoil the blocked case.
        if (withBody) wall.AddComponent<Rigidbody>().isKinematic = true;
        host.Run(3f);
        float z = rig.Tpc.Transform.Position.Z;
        // A stopped camera rests at z = -1.19, which is 0.21 m on the head's side of the wall face
        // at -1.4. One that is not stopped reaches its full 2.5 m.
        if (stopped) Assert.Equal(0.21f, z + 1.4f, 2);
        else Assert.Equal(-2.5f, z, 2);
    }

    // Flags: alive zoom corner climb crouch peekL peekR aim back backTall cover tall left facing.
    [Theory]
    [InlineData("", "Dead", 1f)]
    [InlineData("cover tall zoom", "Dead", 1f)]
    [InlineData("alive", "Default", 0f)]
    [InlineData("alive aim", "Aim", 1f)]
    [InlineData("alive crouch aim", "Crouch", 1f)]
    [InlineData("alive climb aim", "Climb", 1f)]
    [InlineData("alive zoom", "Zoom", 1f)]
    [InlineData("alive zoom crouch", "CrouchZoom", 1f)]
    [InlineData("alive zoom corner", "RightLowCornerZoom", 1f)]
    [InlineData("alive zoom corner left", "RightLowCornerZoom", 1f)]
    [InlineData("alive zoom corner cover tall left", "LeftTallCornerZoom", 1f)]
    [InlineData("alive zoom corner cover tall", "RightTallCornerZoom", 1f)]
    [InlineData("alive zoom corner cover left", "LeftLowCornerZoom", 1f)]
    [InlineData("alive zoom corner cover", "RightLowCornerZoom", 1f)]
    [InlineData("alive zoom cover", "LowCoverZoom", 1f)]
    [InlineData("alive zoom cover back", "LowCoverBackZoom", 1f)]
    [InlineData("alive zoom cover tall back", "LowCoverZoom", 1f)]
    [InlineData("alive zoom cover tall back backTall crouch", "CrouchZoom", 1f)]
    [InlineData("alive peekL cover left", "LeftCorner", 1f)]
    [InlineData("alive peekR cover tall", "RightCorner", 1f)]
    [InlineData("alive peekL left", "RightCorner", 1f)]
    [InlineData("alive cover", "LowCover", 1f)]
    [InlineData("alive cover crouch", "LowCover", 1f)]
    [InlineData("alive cover tall back", "TallCoverBack", 1f)]
    [InlineData("alive cover tall back backTall", "Default", 0f)]
    [InlineData("alive cover tall back backTall aim", "Aim", 1f)]
    [InlineData("alive cover tall left", "TallCoverLeft", 1f)]
    [InlineData("alive cover tall", "TallCoverRight", 1f)]
    [InlineData("alive cover tall facing", "TallCoverRight", 0f)]
    [InlineData("alive cover tall left facing", "TallCoverLeft", 0f)]
    public void The_stance_picks_the_pose_and_the_crosshair_goal(string flags, string pose, float goal)
    {
        // An empty flag string gives an empty set, so every stance flag is false and the pose is
        // Dead.
        var f = new HashSet<string>(flags.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // A misspelt flag would otherwise just count as false, and the row would quietly test a
        // different stance.
        foreach (var name in f)
            Assert.Contains(name, (string[])["alive", "zoom", "corner", "climb", "crouch", "peekL", "peekR", "aim", "back", "backTall", "cover", "tall", "left", "facing"]);
        var stance = new CameraStance(
            IsAlive: f.Contains("alive"), IsZooming: f.Contains("zoom"), IsCornerAiming: f.Contains("corner"),
            IsClimbing: f.Contains("climb"), IsCrouching: f.Contains("crouch"),
            CanPeekLeftCorner: f.Contains("peekL"), CanPeekRightCorner: f.Contains("peekR"), WantsToAim: f.Contains("aim"),
            IsAimingBackFromCover: f.Contains("back"), IsAimingBackInTallCover: f.Contains("backTall"),
            InCover: f.Contains("cover"), IsTallCover: f.Contains("tall"), IsStandingLeft: f.Contains("left"),
            IsFacingFront: f.Contains("facing"));
        // The rows pin down precedence: not being alive beats everything, zoom comes before
        // peeking, cover and aiming, and climbing or crouching comes before aiming. With "zoom
        // cover tall back backTall crouch", backTall cancels the cover, so crouch decides and the
        // result is CrouchZoom. In tall cover, facing the front keeps the pose but drops the
        // crosshair goal to 0.
        var kind = stance.ChoosePose(out float h);
        Assert.Equal(Enum.Parse<CameraPoseKind>(pose), kind);
        Assert.Equal(goal, h);
    }

    /// <summary>
    /// Pairs each enum name with the field of the same name through reflection, so a kind that
    /// returns another kind's entry fails, unless the two hold equal values. Renaming a kind
    /// without its field breaks the test too.
    /// </summary>
    [Fact]
    public void Every_pose_kind_reads_its_own_entry()
    {
        var set = new CameraPoseSet();
        var seen = new HashSet<CameraPose>();
        foreach (var kind in Enum.GetValues<CameraPoseKind>())
        {
            var fields = typeof(CameraPoseSet).GetField(kind.ToString())!;
            Assert.Equal((CameraPose)fields.GetValue(set)!, set.Get(kind));
            seen.Add(set.Get(kind));
        }
        // TallCoverRight and LowCover share their values; every other entry differs.
        Assert.Equal(18, seen.Count);
        Assert.Equal(new CameraPose(new(0, 1.6f, 0), new(0.65f, -0.3f, -1.5f), Vector3.Zero, 60f), set.TallCoverBack);
    }

    /// <summary>
    /// The array holds boxed hits as plain objects, so sorting goes through the comparer's
    /// object-based Compare. Anything that is not a RaycastHit has to raise ArgumentException
    /// rather than be given some order.
    /// </summary>
    [Fact]
    public void Ray_hits_sort_nearest_first_through_the_untyped_comparer()
    {
        var hits = new object[] { new RaycastHit { distance = 3f }, new RaycastHit { distance = 1f }, new RaycastHit { distance = 2f } };
        Array.Sort(hits, new ThirdPersonCamera.RayHitComparer());
        Assert.Equal([1f, 2f, 3f], hits.Select(h => ((RaycastHit)h).distance));
        Assert.Throws<ArgumentException>(() => new ThirdPersonCamera.RayHitComparer().Compare("a", new RaycastHit()));
    }

    /// <summary>
    /// The rig is built with a target and loses it before the first step. Exact equality is meant
    /// here: even a slight drift over ten updates counts as a failure.
    /// </summary>
    [Fact]
    public void Without_a_target_the_camera_stays_put()
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new CameraRig(Vector3.Zero, driven: true, camPos: new Vector3(5f, 5f, 5f));
        rig.Tpc.Target = null;
        host.Step(10);
        Assert.Equal(new Vector3(5f, 5f, 5f), rig.Tpc.Transform.Position);
    }

    /// <summary>
    /// Compares straight-line distance, not each axis, and by default allows less than one
    /// centimetre.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
