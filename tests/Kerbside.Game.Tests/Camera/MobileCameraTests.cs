/*
 * Tests the fixed-angle camera that follows the player: its screen directions, its danger framing
 * and the shift of its look point. Rig puts a motor and a touch controller on the player and the
 * camera on an object of its own; the tests then turn or move characters, run the host and read
 * the camera's state. The camera eases toward its goals, so tests of a settled value run several
 * seconds first, while the danger tests measure the timing itself.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Cameras;
using Kerbside.Game.Kits.Shooter;
using RenderCamera = Kerbside.Engine.Rendering.Camera;

namespace Kerbside.Game.Tests.Cameras;

public class MobileCameraTests
{
    /// <summary>
    /// One over the square root of two: the x and z of a unit vector at 45 degrees.
    /// </summary>
    const float D = 0.70710677f;

    /// <summary>
    /// The caller must have opened a scene; no frame has run yet when this returns, so a test can
    /// still change the setup.
    /// </summary>
    static (MobileCamera Cam, CharacterMotor Player, TouchInputController Touch) Rig()
    {
        var p = new SceneObject("Player") { Tag = "Player" };
        var motor = p.AddComponent<CharacterMotor>();
        var touch = p.AddComponent<TouchInputController>();
        var o = new SceneObject("Main Camera") { Tag = RenderCamera.MainCameraTag };
        o.AddComponent<RenderCamera>();
        var cam = o.AddComponent<MobileCamera>();
        cam.Target = motor;
        return (cam, motor, touch);
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Default_offsets_look_along_the_diagonal_and_tell_the_touch_controller_screen_up()
    {
        using var host = new EngineHost();
        host.NewScene();
        var (cam, player, touch) = Rig();
        // Six seconds let the follow motion settle, so the position can be compared with the pivot
        // plus its offset to within a centimetre.
        host.Run(6f);
        AssertNear(new Vector3(D, 0f, D), cam.Forward);
        AssertNear(new Vector3(D, 0f, -D), cam.Right);
        AssertNear(cam.Forward, touch.Forward);
        AssertNear(player.PivotPosition + new Vector3(-3f, 9f, -3f), cam.Transform.Position, 0.01f);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(10f, false)]
    [InlineData(7f, true)]
    [InlineData(4.99f, false)]
    public void Danger_band_is_strict_at_both_ends(float distance, bool danger)
    {
        // The rule is checked on its own with an explicit 5 to 10 m range, then through a running
        // camera with its own settings, where Zoom is exactly 1 or 0 after three frames.
        Assert.Equal(danger, MobileCamera.IsDanger(Vector3.Zero, new Vector3(0f, 0f, distance), new DistanceRange(5f, 10f)));
        using var host = new EngineHost();
        host.NewScene();
        var (cam, _, _) = Rig();
        var other = new SceneObject("Other");
        other.Transform.Position = new Vector3(distance, 0f, 0f);
        other.AddComponent<CharacterMotor>();
        host.Step(3);
        Assert.Equal(danger ? 1f : 0f, cam.Zoom);
    }

    [Fact]
    public void The_danger_framing_holds_half_a_second_after_the_last_character_leaves_then_runs_back_in_another_half()
    {
        using var host = new EngineHost();
        host.NewScene();
        var (cam, _, _) = Rig();
        var other = new SceneObject("Other");
        other.Transform.Position = new Vector3(7f, 0f, 0f);
        other.AddComponent<CharacterMotor>();
        // One second is enough for the framing to come in fully, so the countdown below starts
        // from a scale of 1.
        host.Run(1f);
        Assert.Equal(1f, cam.OffsetScale);
        // The registry lists it until its next rebuild; moving it is what the camera sees at once.
        other.Transform.Position = new Vector3(30f, 0f, 0f);
        // Counted from the move, the checks fall at 0.45 s (still held), 0.75 s (halfway back) and
        // 1.1 s (done); the hold ends at 0.5 s and the return at 1 s.
        host.Run(0.45f);
        Assert.Equal(1f, cam.OffsetScale);
        Assert.True(cam.Zoom > 0f);
        host.Run(0.3f);
        Assert.True(cam.OffsetScale < 1f && cam.OffsetScale > 0f, $"scale {cam.OffsetScale}");
        host.Run(0.35f);
        Assert.Equal(0f, cam.OffsetScale);
    }

    /// <summary>
    /// At yaw 90 the character faces +x, so the sum is 0.707 × (1, 0, 1) + 0.707 × (1, 0, -1) =
    /// (1.414, 0, 0). At 45 one cosine is 1 and the other 0, which leaves a single offset.
    /// </summary>
    [Theory]
    [InlineData(45f, 1f, 0f, 1f)]      // along Forward: Up (1, 0, 1)
    [InlineData(225f, -1f, 0f, -1f)]   // backward: Down
    [InlineData(135f, 1f, 0f, -1f)]    // along Right: Right (1, 0, −1)
    [InlineData(90f, 1.4142135f, 0f, 0f)] // between up and right: Up and Right by their cosines (0.707 each)
    public void The_look_point_shifts_toward_where_the_character_faces_on_screen(float yaw, float x, float y, float z)
    {
        using var host = new EngineHost();
        host.NewScene();
        var (cam, player, touch) = Rig();
        // With the touch controller off, the yaw set below is what decides the facing.
        touch.Enabled = false;
        player.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        host.Run(8f);
        AssertNear(new Vector3(x, y, z), cam.CurrentTargetOffset, 0.01f);
    }

    [Fact]
    public void In_cover_without_aiming_the_look_point_follows_the_cover_facing()
    {
        using var host = new EngineHost();
        host.NewScene();
        var (cam, player, touch) = Rig();
        touch.Enabled = false;
        // A wall whose cover faces along the screen's Up, while the character itself faces Down.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 1f);
        wall.Transform.Rotation = MathUtil.Euler(0f, 45f, 0f);
        var box = wall.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 1f, 0.5f);
        box.center = new Vector3(0f, 0.5f, 0f);
        var cover = wall.AddComponent<Cover>();
        player.Transform.Rotation = MathUtil.Euler(0f, 225f, 0f);
        host.Step();
        player.InputTakeCover();
        host.Step();
        Assert.True(player.IsInCover);
        for (int i = 0; i < 400; i++)
        {
            // The cover request is renewed before each frame so that the character stays in cover
            // while the look point settles.
            player.InputMaintainCover();
            host.Step();
        }
        AssertNear(cover.Forward, cam.LookVector, 0.01f);
        // This is the Up offset. A look point that followed the character's starting yaw of 225
        // would end at (-1, 0, -1) instead.
        AssertNear(new Vector3(1f, 0f, 1f), cam.CurrentTargetOffset, 0.05f);
    }
}
