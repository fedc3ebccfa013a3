/*
 * Tests how the on-foot camera picks an enemy to aim at, where the gun then fires from and to, and
 * which of two sights is shown. Most tests place the camera by hand with its frame step off, run
 * the host so that new objects take part, and call findTarget or LookAndFireForward directly. The
 * others let the camera drive itself and check what a player would see over several frames. The
 * target cross and the crosshair exclude each other: choosing an enemy shows the cross, and losing
 * it brings the crosshair back.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;
using Kerbside.Engine.UI;
using Kerbside.Game.Cameras;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Tests.Cameras;

public class TargetingTests
{
    /// <summary>
    /// Serves both as the camera's position and as the point handed to findTarget; the two must
    /// agree for the expected look points to hold.
    /// </summary>
    static readonly Vector3 Eye = new(0f, 1f, 0f);

    /// <summary>A hand-placed level camera at <see cref="Eye"/> looking along +z, the player off to the side behind it.</summary>
    static CameraRig HandPlaced(EngineHost host)
    {
        // Opens the scene itself, so callers do not. With driven false nothing retargets between
        // frames, and a result comes only from the test's own call.
        host.NewScene();
        var rig = new CameraRig(new Vector3(-3f, 0f, -3f), driven: false, camPos: Eye);
        return rig;
    }

    /// <summary>
    /// The aim point is 1.6 m above the enemy's feet. Fire and look targets must both equal it
    /// exactly, and the cross must have replaced the crosshair.
    /// </summary>
    static void AssertChosen(CameraRig rig, CharacterMotor enemy)
    {
        var aim = enemy.Transform.Position + new Vector3(0f, 1.6f, 0f);
        Assert.Equal(aim, rig.Player.FireTarget);
        Assert.Equal(aim, rig.Player.LookTarget);
        Assert.True(rig.Cross.SceneObject.ActiveSelf);
        Assert.False(rig.Tpc.IsCrosshairEnabled);
    }

    /// <summary>
    /// Holds only while the camera stands at Eye and looks along +z, as the look point is 1000 m
    /// ahead of it.
    /// </summary>
    static void AssertNoneChosen(CameraRig rig)
    {
        Assert.False(rig.Cross.SceneObject.ActiveSelf);
        Assert.True(rig.Tpc.IsCrosshairEnabled);
        // The fallback looks straight along the view.
        Assert.Equal(Eye + new Vector3(0f, 0f, 1000f), rig.Player.LookTarget);
    }

    [Fact]
    public void An_enemy_straight_ahead_is_chosen_by_the_frame_step_and_marked()
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new CameraRig(Vector3.Zero, driven: true);
        var gun = CameraRig.Arm(rig.Player);
        var enemy = CameraRig.Character("Enemy", new Vector3(0f, 0f, 50f));
        // Covers the 0.3 s weapon switch, so the gun is in hand when its fire origin is read.
        host.Run(1f);
        var aim = new Vector3(0f, 1.6f, 50f);
        Assert.Equal(aim, rig.Player.FireTarget);
        Assert.False(rig.Tpc.IsCrosshairEnabled);
        Assert.True(rig.Cross.SceneObject.ActiveSelf);
        var v = rig.Cam.WorldToViewportPoint(aim);
        // The canvas is not scaled in this scene, so viewport times screen size gives the anchored
        // position directly.
        Assert.Equal(new Vector2(v.X * Screen.width, v.Y * Screen.height), rig.Cross.anchoredPosition);
        Assert.Equal(rig.GunPosition.Position, gun.FireOrigin);
        Assert.NotNull(enemy);
    }

    /// <summary>
    /// The precision is the angle allowed to either side of the view, not the full width of the
    /// cone: 25 degrees passes at 30 on the left and on the right, while 40 needs the setting of
    /// 45.
    /// </summary>
    [Theory]
    [InlineData(40f, 30f, false)]
    [InlineData(40f, 45f, true)]
    [InlineData(25f, 30f, true)]
    [InlineData(-25f, 30f, true)]
    public void Only_enemies_inside_the_aim_cone_are_chosen(float degrees, float precision, bool chosen)
    {
        using var host = new EngineHost();
        var rig = HandPlaced(host);
        var enemy = CameraRig.Character("Enemy", CameraRig.Heading(degrees, 20f));
        // Enemies are created before this first frame so that the search finds them; ones added
        // later may wait for the registry's next rebuild.
        host.Step();
        rig.Tpc.AutoAimPrecision = precision;
        rig.Tpc.findTarget(Eye);
        if (chosen) AssertChosen(rig, enemy);
        else AssertNoneChosen(rig);
    }

    /// <summary>
    /// With 30 m of climb the straight distance is about 103 m (99² + 30² = 10701), more than the
    /// 101 m that fails on the flat, yet the enemy is still chosen.
    /// </summary>
    [Theory]
    [InlineData(101f, 0f, false)]
    [InlineData(99f, 0f, true)]
    // Range is horizontal: 30 m of climb does not push a 99 m enemy out.
    [InlineData(99f, 30f, true)]
    public void The_range_is_measured_horizontally(float distance, float height, bool chosen)
    {
        using var host = new EngineHost();
        var rig = HandPlaced(host);
        var enemy = CameraRig.Character("Enemy", new Vector3(0f, height, distance));
        host.Step();
        rig.Tpc.findTarget(Eye);
        if (chosen) AssertChosen(rig, enemy);
        else AssertNoneChosen(rig);
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("wall", false)]
    [InlineData("pedestrian", false)]
    // A collider on a child counts for the body's object, which carries the tag.
    [InlineData("enemyBodyChild", true)]
    public void Only_an_enemy_first_on_the_line_of_fire_is_chosen(string blocker, bool chosen)
    {
        using var host = new EngineHost();
        var rig = HandPlaced(host);
        CharacterMotor enemy;
        if (blocker == "enemyBodyChild")
        {
            // The enemy gets no collider of its own, so the ray can meet it only through the
            // child. The child is untagged, and the hit counts because the rigidbody's object has
            // the tag.
            enemy = CameraRig.Motor("Enemy", new Vector3(0f, 0f, 30f), "Enemy");
            // Kinematic, so gravity does not move the enemy during the frame before the search.
            enemy.SceneObject.AddComponent<Kerbside.Engine.Physics.Rigidbody>().isKinematic = true;
            var part = new SceneObject("Body", enemy.Transform);
            var box = part.AddComponent<Kerbside.Engine.Physics.BoxCollider>();
            box.size = new Vector3(0.6f, 2f, 0.6f);
            box.center = new Vector3(0f, 1f, 0f);
        }
        else enemy = CameraRig.Character("Enemy", new Vector3(0f, 0f, 30f));
        // The line of fire climbs from 1 m at the eye to 1.6 m at the enemy, so it crosses z = 15
        // at 1.3 m, well within the 3 m wall.
        if (blocker == "wall") CameraRig.Box("Wall", new Vector3(0f, 1.5f, 15f), new Vector3(4f, 3f, 0.3f));
        if (blocker == "pedestrian") CameraRig.Character("Pedestrian", new Vector3(0f, 0f, 15f), "Human");
        host.Step();
        rig.Tpc.findTarget(Eye);
        if (chosen) AssertChosen(rig, enemy);
        else Assert.False(rig.Cross.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_gun_position_past_the_wall_the_player_leans_on_neither_picks_nor_shoots_through_it(bool wall, bool chosen)
    {
        using var host = new EngineHost();
        host.NewScene();
        var camPos = new Vector3(0f, 1.5f, -2.5f);
        var rig = new CameraRig(Vector3.Zero, driven: false, camPos: camPos);
        var gun = CameraRig.Arm(rig.Player);
        var gunAt = new Vector3(0.25f, 1.5f, 0.45f);
        // The wall is centred at z = 0.9 and 1 m thick, so its face is at 0.4 and the gun position
        // at 0.45 is 5 cm inside. A ray started there would begin within the box instead of
        // meeting its face.
        rig.GunPosition.Position = gunAt;
        // The wall's face 0.4 m ahead of the player's axis: the gun position lies inside it.
        if (wall) CameraRig.Box("Wall", new Vector3(0f, 1.5f, 0.9f), new Vector3(4f, 3f, 1f));
        var enemy = CameraRig.Character("Enemy", new Vector3(0f, 0f, 20f));
        // Lets the 0.3 s weapon switch finish, since the fire origin is read from the gun.
        host.Run(0.5f);

        rig.Tpc.findTarget(camPos);
        if (chosen) AssertChosen(rig, enemy);
        else Assert.False(rig.Cross.SceneObject.ActiveSelf);
        // With the wall the origin has to be on the player's side of the face at 0.4; without it
        // the gun position is used unchanged.
        if (wall) Assert.True(gun.FireOrigin.Z < 0.4f, $"fire origin {gun.FireOrigin}");
        else Assert.Equal(rig.GunPosition.Position, gun.FireOrigin);
    }

    /// <summary>
    /// The far enemy is 5 degrees off the view at 80 m, the near one 15 degrees off at 10 m. Both
    /// orders of creation are tried, so the result cannot come from whichever is listed first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_enemy_closer_in_direction_wins_whatever_the_distance(bool farOneListedFirst)
    {
        using var host = new EngineHost();
        var rig = HandPlaced(host);
        CharacterMotor far, near;
        if (farOneListedFirst)
        {
            far = CameraRig.Character("Far", CameraRig.Heading(5f, 80f));
            near = CameraRig.Character("Near", CameraRig.Heading(15f, 10f));
        }
        else
        {
            near = CameraRig.Character("Near", CameraRig.Heading(15f, 10f));
            far = CameraRig.Character("Far", CameraRig.Heading(5f, 80f));
        }
        host.Step();
        rig.Tpc.findTarget(Eye);
        AssertChosen(rig, far);
        Assert.NotNull(near);
    }

    [Fact]
    public void A_killed_enemy_is_dropped_at_once_for_the_next_one_in_the_cone()
    {
        using var host = new EngineHost();
        var rig = HandPlaced(host);
        var first = CameraRig.Character("First", CameraRig.Heading(0f, 20f));
        var second = CameraRig.Character("Second", CameraRig.Heading(20f, 20f));
        host.Step();
        rig.Tpc.findTarget(Eye);
        AssertChosen(rig, first);
        // Its body still stands in the line of fire, tagged as an enemy, and the registry still lists it.
        first.OnDead();
        // No frame runs between the death and this call, so the search itself has to skip dead
        // characters.
        rig.Tpc.findTarget(Eye);
        AssertChosen(rig, second);
        second.OnDead();
        rig.Tpc.findTarget(Eye);
        AssertNoneChosen(rig);
    }

    [Fact]
    public void Off_screen_and_own_characters_are_never_candidates()
    {
        using var host = new EngineHost();
        var rig = HandPlaced(host);
        // Straight ahead but far above the top of the view; and the player itself tagged as an enemy.
        CameraRig.Character("Above", new Vector3(0f, 30f, 20f));
        rig.Player.SceneObject.Tag = "Enemy";
        // The player now stands in the middle of the view, tagged and with a collider, so it would
        // pass as an enemy unless the search leaves out the camera's own target.
        rig.Player.Transform.Position = new Vector3(0f, 0f, 10f);
        rig.Player.SceneObject.AddComponent<Kerbside.Engine.Physics.BoxCollider>().size = new Vector3(0.6f, 4f, 0.6f);
        host.Step();
        rig.Tpc.findTarget(Eye);
        Assert.False(rig.Cross.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The wall at z = 10 is 0.2 m thick, so its near face is at 9.9. Aiming precisely puts the
    /// fire target 1 m deeper, at 10.9.
    /// </summary>
    [Theory]
    [InlineData(false, 9.9f)]
    [InlineData(true, 10.9f)]
    public void Forward_fire_takes_the_nearest_surface_beyond_the_characters_top(bool precise, float expectedZ)
    {
        using var host = new EngineHost();
        var rig = HandPlaced(host);
        var player = rig.Player;
        player.Transform.Position = new Vector3(0.5f, 0f, 1f);
        var gun = CameraRig.Arm(player);
        // Closer than the top (1.5 m from the eye): ignored. A trigger: ignored. Then the nearest of two walls.
        CameraRig.Box("Near", new Vector3(0f, 1f, 1f), new Vector3(4f, 3f, 0.2f));
        CameraRig.Box("Trigger", new Vector3(0f, 1f, 5f), new Vector3(4f, 3f, 0.2f), trigger: true);
        CameraRig.Box("Wall", new Vector3(0f, 1f, 10f), new Vector3(4f, 3f, 0.2f));
        CameraRig.Box("Back", new Vector3(0f, 1f, 20f), new Vector3(4f, 3f, 0.2f));
        host.Run(0.5f);
        if (precise)
        {
            // The zoom input is given right before the frame that turns it into precise aiming,
            // and the mode is asserted so that the case cannot pass without it.
            player.InputZoom();
            host.Step();
            Assert.True(player.IsAimingPrecisely);
        }
        else host.Step();

        rig.Tpc.LookAndFireForward(Eye);
        Assert.Equal(Eye + new Vector3(0f, 0f, 1000f), player.LookTarget);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0f, 1f, expectedZ), player.FireTarget), 3);
        // The eye is at z = 0 and looks along +z, so the distance equals the target's z.
        Assert.Equal(expectedZ, rig.Tpc.LastTargetDistance, 3);
        Assert.Equal(rig.GunPosition.Position, gun.FireOrigin);
    }

    [Fact]
    public void Forward_fire_with_nothing_hit_aims_at_the_look_point_from_the_camera_when_told()
    {
        using var host = new EngineHost();
        var rig = HandPlaced(host);
        var gun = CameraRig.Arm(rig.Player);
        // The gun position starts at the camera's own place; moving it aside makes the two
        // possible fire origins differ, so the last assertion can tell which was used.
        rig.GunPosition.LocalPosition = new Vector3(0.4f, -0.2f, 0.5f);
        rig.Tpc.useGunPosition = false;
        host.Run(0.5f);
        rig.Tpc.LookAndFireForward(Eye);
        // With no surface on the line, the fire target falls back to the look point 1000 m out,
        // and that length is also reported as the target distance.
        Assert.Equal(Eye + new Vector3(0f, 0f, 1000f), rig.Player.FireTarget);
        Assert.Equal(1000f, rig.Tpc.LastTargetDistance, 2);
        Assert.Equal(Eye, gun.FireOrigin);
    }

    [Fact]
    public void Toggling_auto_targeting_hides_the_cross_at_once_and_it_returns_with_the_next_target()
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new CameraRig(Vector3.Zero, driven: true);
        CameraRig.Character("Enemy", new Vector3(0f, 0f, 40f));
        host.Run(0.5f);
        Assert.True(rig.Cross.SceneObject.ActiveSelf);

        // Despite its name the method toggles: this call turns targeting off, and the same call
        // further down turns it on again. The cross goes within the call, before another frame
        // runs.
        rig.Tpc.EnableAutoCross();
        Assert.False(rig.Tpc.autoCross);
        Assert.False(rig.Cross.SceneObject.ActiveSelf);
        Assert.True(rig.Tpc.IsCrosshairEnabled);
        // The enemy is still in view during these frames, so a hidden cross shows that the search
        // stays off.
        host.Step(5);
        Assert.False(rig.Cross.SceneObject.ActiveSelf);

        rig.Tpc.EnableAutoCross();
        host.Step();
        Assert.True(rig.Cross.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Switching_the_camera_off_with_a_target_marked_takes_the_cross_down()
    {
        // Getting into a car switches the on-foot camera off: the cross must not float over the drive.
        using var host = new EngineHost();
        host.NewScene();
        var rig = new CameraRig(Vector3.Zero, driven: true);
        CameraRig.Character("Enemy", new Vector3(0f, 0f, 40f));
        host.Run(0.5f);
        Assert.True(rig.Cross.SceneObject.ActiveSelf);

        rig.Tpc.SceneObject.SetActive(false);
        // The crosshair flag must come back as well, or the camera would return without either
        // sight until its next search.
        host.Step();
        Assert.False(rig.Cross.SceneObject.ActiveSelf);
        Assert.True(rig.Tpc.IsCrosshairEnabled);

        // One frame after switching on is enough, as the enemy is still in view and already
        // listed.
        rig.Tpc.SceneObject.SetActive(true);
        host.Step();
        Assert.True(rig.Cross.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_auto_aim_key_switches_targeting_off_and_on_and_says_so_but_not_while_paused()
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new CameraRig(Vector3.Zero, driven: true);
        var toggle = rig.Tpc.SceneObject.AddComponent<AutoAimToggle>();
        CameraRig.Character("Enemy", new Vector3(0f, 0f, 40f));
        host.Run(0.5f);
        Assert.True(rig.Cross.SceneObject.ActiveSelf);

        host.Tap(Kerbside.Engine.Input.Key.T);
        host.Step();
        Assert.False(rig.Tpc.autoCross);
        Assert.False(rig.Cross.SceneObject.ActiveSelf);
        Assert.True(toggle.NoticeShowing);
        Assert.Equal("Auto-aim off", toggle.Notice);
        // Runs just past the notice's lifetime; the notice goes away while targeting stays off.
        host.Run(AutoAimToggle.NoticeSeconds + 0.1f);
        Assert.False(toggle.NoticeShowing);
        Assert.False(rig.Cross.SceneObject.ActiveSelf);

        // A time scale of 0 is the pause. It is put back before the next tap so that only the tap
        // in between is ignored.
        Time.Scale = 0f;
        host.Tap(Kerbside.Engine.Input.Key.T);
        Time.Scale = 1f;
        Assert.False(rig.Tpc.autoCross);

        // Back at normal speed, one press turns targeting on. Had the paused press counted, this
        // one would have turned it off.
        host.Tap(Kerbside.Engine.Input.Key.T);
        host.Step();
        Assert.True(rig.Tpc.autoCross);
        Assert.True(rig.Cross.SceneObject.ActiveSelf);
        Assert.Equal("Auto-aim on", toggle.Notice);
    }

    [Fact]
    public void A_rig_missing_its_gun_position_and_display_says_so_and_still_targets_from_the_camera()
    {
        var sink = new MemoryLogSink();
        // Added before the host starts so that warnings from the first frames are caught; the
        // finally block takes the sink out and turns the console back on even when an assertion
        // fails.
        Log.AddSink(sink);
        Log.ConsoleEnabled = false;
        try
        {
            using var host = new EngineHost();
            host.NewScene();
            var rig = new CameraRig(Vector3.Zero, driven: true);
            // Both references are cleared before the first frame, so the camera starts without
            // them.
            rig.Tpc.GunPosition = null;
            rig.Tpc.EDM = null;
            var gun = CameraRig.Arm(rig.Player);
            CameraRig.Character("Enemy", new Vector3(0f, 0f, 40f));
            host.Run(0.5f);
            Assert.Equal(new Vector3(0f, 1.6f, 40f), rig.Player.FireTarget);
            // Without a gun position the camera's own place is the fire origin.
            Assert.Equal(rig.Tpc.Transform.Position, gun.FireOrigin);
            Assert.True(sink.Contains(LogLevel.Warning, "no GunPosition"));
            Assert.True(sink.Contains(LogLevel.Warning, "no EnemyDisplayManager"));
            // Half a second of frames gives exactly two warnings, so each missing part is reported
            // once and not on every frame.
            Assert.Equal(2, sink.Lines.Count(l => l.Level == LogLevel.Warning));
        }
        finally
        {
            Log.RemoveSink(sink);
            Log.ConsoleEnabled = true;
        }
    }

    /// <summary>
    /// Takes the first texture drawn in the frame as the crosshair, or null if there is none. A
    /// test that draws another texture earlier in the frame would get that one instead.
    /// </summary>
    static GuiCommand? CrosshairCommand()
    {
        foreach (var c in Gui.FrameCommands)
            if (c.Kind == GuiCommandKind.Texture) return c;
        return null;
    }

    [Fact]
    public void The_crosshair_sits_at_the_centre_sized_by_screen_height_and_hides_with_the_target_cross()
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new CameraRig(Vector3.Zero, driven: true);
        rig.Tpc.Crosshair = new Texture2D(8, 8, "Crosshair");
        rig.Player.InputAim();
        host.Step();
        var cmd = CrosshairCommand();
        Assert.NotNull(cmd);
        // The sight is square with an edge of a twentieth of the screen height, whatever the
        // width; half an edge is taken off the centre to get the corner.
        float edge = 0.05f * Screen.height;
        Assert.Equal(new Rect(Screen.width * 0.5f - edge * 0.5f, Screen.height * 0.5f - edge * 0.5f, edge, edge), cmd.Value.Rect);
        Assert.Equal(rig.Tpc.CrosshairAlpha, cmd.Value.Color.a, 4);
        Assert.True(cmd.Value.Color.a > 0f);

        // The registry lists newcomers at its next rebuild, at most a second later.
        CameraRig.Character("Enemy", new Vector3(0f, 0f, 30f));
        // 1.1 s outlasts the longest wait for the registry, so the enemy has been found and the
        // crosshair is no longer drawn.
        host.Run(1.1f);
        Assert.False(rig.Tpc.IsCrosshairEnabled);
        Assert.Null(CrosshairCommand());
    }

    [Fact]
    public void Recoil_moves_the_crosshair_up_with_the_muzzle()
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new CameraRig(Vector3.Zero, driven: true);
        rig.Tpc.Crosshair = new Texture2D(8, 8, "Crosshair");
        CameraRig.Box("Wall", new Vector3(0f, 1.5f, 20f), new Vector3(10f, 6f, 0.2f));
        var gun = CameraRig.Arm(rig.Player);
        // The weapon switch must be over before TryFire can succeed.
        host.Run(0.5f);
        Assert.True(gun.TryFire());
        host.Step();
        Assert.True(gun.RecoilIntensity > 0.1f);
        var cmd = CrosshairCommand();
        Assert.NotNull(cmd);
        var centre = cmd.Value.Rect.center;
        // Y grows downward in these draw commands, so a smaller value is higher; the half pixel
        // keeps rounding from passing as recoil.
        Assert.True(centre.Y < Screen.height * 0.5f - 0.5f, $"centre {centre}");
    }

    [Fact]
    public void The_target_cross_lands_on_the_point_on_a_scaled_canvas_with_centred_anchors()
    {
        using var host = new EngineHost();
        var rig = HandPlaced(host);
        // Half the screen height as reference makes a canvas unit two pixels, and the centred
        // anchors move the origin. Copying pixels straight into the anchored position would miss
        // the point here.
        rig.Cross.SceneObject.Transform.Parent!.SceneObject.GetComponent<Canvas>()!.referenceHeight = Screen.height / 2f;
        rig.Cross.AnchorTo(new Vector2(0.5f, 0.5f));
        host.Step();
        var point = new Vector3(3f, 2f, 25f);
        rig.Edm.TargetCrossON(point);
        // Lays the canvas out again so that localToScreen reflects the position just set.
        UISystem.BuildDrawList();
        var v = rig.Cam.WorldToViewportPoint(point);
        // Sends the cross's local origin through the final transform, which tests the place on
        // screen and not the numbers stored on the way.
        var placed = Vector2.Transform(Vector2.Zero, rig.Cross.localToScreen);
        Assert.True(Vector2.Distance(new Vector2(v.X * Screen.width, v.Y * Screen.height), placed) < 0.01f, $"placed {placed}");

        rig.Edm.TargetCrossOFF();
        Assert.False(rig.Cross.SceneObject.ActiveSelf);
        Assert.True(rig.Tpc.IsCrosshairEnabled);
    }
}
