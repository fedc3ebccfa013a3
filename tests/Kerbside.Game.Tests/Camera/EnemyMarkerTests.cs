/*
 * Tests how aware enemies are marked on screen: a health bar over those in view, an edge arrow for
 * the others. MarkerRig builds the canvas, display, camera and player; a test adds characters,
 * steps the host and reads the display's bars and away dictionaries, both keyed by the enemy's
 * object. FakeAI stands for the combat AI, so awareness changes only when a test sets it. The
 * pixel values rest on the 1280 by 720 screen that the rig sets and Dispose resets.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Cameras;
using Kerbside.Game.Kits.Shooter;
using RenderCamera = Kerbside.Engine.Rendering.Camera;

namespace Kerbside.Game.Tests.Cameras;

/// <summary>A combat AI whose awareness the test sets.</summary>
sealed class FakeAI : Component, ICombatAI
{
    /// <summary>
    /// Left false it keeps the character unmarked; a test may change it between frames.
    /// </summary>
    public bool Aware;
    public bool IsAware => Aware;
}

/// <summary>A canvas at scale 1 with the display, its two prototypes, a level camera at the origin looking along +z, and the player.</summary>
sealed class MarkerRig
{
    public readonly EnemyDisplayManager Edm;
    public readonly RenderCamera Cam;
    public readonly CharacterMotor Player;

    /// <summary>
    /// A prototype that is switched off stays unset on the display, which is how the tests reach
    /// its fallbacks.
    /// </summary>
    public MarkerRig(bool bars = true, bool arrows = true)
    {
        // Expected positions follow from this size: the centre is (640, 360), and the 0.05 insets
        // are 64 px across and 36 px up.
        Screen.SetSize(1280, 720);
        var camObj = new SceneObject("Main Camera") { Tag = RenderCamera.MainCameraTag };
        Cam = camObj.AddComponent<RenderCamera>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        Edm = canvas.AddComponent<EnemyDisplayManager>();
        if (bars) Edm.HealthPrototype = MarkerPrototypes.HealthBarPrototype(canvas.Transform);
        if (arrows) Edm.ArrowPrototype = MarkerPrototypes.ArrowPrototype(canvas.Transform);
        // The player carries the "Enemy" tag too and stands behind the camera, so the display has
        // to leave it out by identity.
        Player = Character("Player", new Vector3(0f, 0f, -2f), ai: false);
        Edm.Player = Player.SceneObject;
    }

    /// <summary>
    /// With ai false no FakeAI is added and the aware argument has no effect.
    /// </summary>
    public static CharacterMotor Character(string name, Vector3 pos, bool ai = true, bool aware = true)
    {
        var o = new SceneObject(name) { Tag = "Enemy" };
        o.Transform.Position = pos;
        var m = o.AddComponent<CharacterMotor>();
        o.AddComponent<CharacterHealth>();
        if (ai) o.AddComponent<FakeAI>().Aware = aware;
        return m;
    }

    /// <summary>A world point that the camera sees at viewport (vx, vy), <paramref name="depth"/> ahead.</summary>
    public Vector3 AtViewport(float vx, float vy, float depth = 20f)
    {
        // The point is worked out from the camera's pose at the time of the call and does not
        // follow later turns. Viewport y counts up from the bottom, so 0.4 lies below the middle.
        var v = Cam.ViewportToWorldPoint(new Vector3(vx, vy, depth));
        return v;
    }

    /// <summary>
    /// Null means either no entry or an inactive marker, for Arrow as well; tests that must prove
    /// an entry is gone look in the dictionaries instead.
    /// </summary>
    public UIRect? Bar(CharacterMotor m) => Edm.bars.TryGetValue(m.SceneObject, out var b) && b.ActiveSelf ? b.GetComponent<UIRect>() : null;
    public UIRect? Arrow(CharacterMotor m) => Edm.away.TryGetValue(m.SceneObject, out var a) && a.ActiveSelf ? a.GetComponent<UIRect>() : null;
}

public class EnemyMarkerTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case and disposes it afterwards, so the
    /// screen size set by MarkerRig does not reach the next test.
    /// </summary>
    public void Dispose() => Screen.Reset();

    /// <summary>
    /// The viewport splits into three bands each way, cut at 0.05 and 0.95. Rotation is in degrees
    /// with 0 pointing up and positive turning left, so the left band gives 90 and the lower left
    /// corner 135. Points far off the screen still fall in the outer bands: x = -3 with y = 0.5 is
    /// plain left.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.97f, 45f)]
    [InlineData(0.50f, 0.97f, 0f)]
    [InlineData(0.98f, 0.97f, -45f)]
    [InlineData(0.02f, 0.50f, 90f)]
    [InlineData(0.50f, 0.50f, 0f)]
    [InlineData(0.98f, 0.50f, -90f)]
    [InlineData(0.02f, 0.02f, 135f)]
    [InlineData(0.50f, 0.02f, 180f)]
    [InlineData(0.98f, 0.02f, -135f)]
    // The band edges themselves belong to the middle.
    [InlineData(0.05f, 0.95f, 0f)]
    [InlineData(0.95f, 0.05f, 0f)]
    [InlineData(-3f, 0.5f, 90f)]
    [InlineData(0.5f, 7f, 0f)]
    public void Arrow_zone_gives_its_rotation(float x, float y, float rotation) =>
        Assert.Equal(rotation, EnemyDisplayManager.ArrowRotation(x, y));

    [Fact]
    public void An_aware_enemy_mid_screen_gets_a_bar_a_tenth_of_the_height_above_its_feet_and_no_arrow()
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new MarkerRig();
        var enemy = MarkerRig.Character("Gang", rig.AtViewport(0.5f, 0.4f));
        host.Step();
        var bar = rig.Bar(enemy);
        Assert.NotNull(bar);
        Assert.Null(rig.Arrow(enemy));
        Assert.Equal(640f, bar!.anchoredPosition.X, 1f);
        // The feet show at 0.4 × 720 = 288, and a tenth of the height adds 72, which puts the bar
        // at 360.
        Assert.Equal(0.4f * 720f + 72f, bar.anchoredPosition.Y, 1f);
        Assert.Same(enemy.SceneObject, bar.GetComponent<HealthBar>()!.Target);
    }

    [Fact]
    public void Behind_the_camera_points_down_at_the_bottom_centre_and_far_left_points_left()
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new MarkerRig();
        // A camera 3 m up, as over a player's shoulder: an enemy right behind it is below it too.
        rig.Cam.Transform.Position = new Vector3(0f, 3f, 0f);
        var behind = MarkerRig.Character("Behind", new Vector3(0f, 0f, -4f));
        // This one is level with the raised camera, so only its x is out of range and the arrow
        // points straight left.
        var left = MarkerRig.Character("Left", new Vector3(-200f, 3f, 5f));
        host.Step();
        var a = rig.Arrow(behind);
        Assert.NotNull(a);
        Assert.Null(rig.Bar(behind));
        // 180 and -180 are the same direction, so the sign is dropped before comparing.
        Assert.Equal(180f, MathF.Abs(a!.rotation), 0.5f);
        Assert.Equal(640f, a.anchoredPosition.X, 1f);
        Assert.Equal(0.05f * 720f, a.anchoredPosition.Y, 1f);
        var l = rig.Arrow(left);
        Assert.NotNull(l);
        Assert.Equal(90f, l!.rotation, 0.5f);
        Assert.Equal(0.05f * 1280f, l.anchoredPosition.X, 1f);
    }

    [Fact]
    public void Feet_in_the_thin_inset_band_get_an_arrow_at_the_clamped_point_instead_of_a_bar()
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new MarkerRig();
        // Less than a hundredth of the screen height from the bottom edge, in the middle.
        var enemy = MarkerRig.Character("Edge", rig.AtViewport(0.5f, 0.005f));
        // The feet show at 0.005 × 720 = 3.6 px, which is on the screen but inside the inset, so
        // the arrow's y is clamped up to 36 px.
        host.Step();
        Assert.Null(rig.Bar(enemy));
        var a = rig.Arrow(enemy);
        Assert.NotNull(a);
        Assert.Equal(180f, MathF.Abs(a!.rotation), 0.5f);
        Assert.Equal(0.05f * 720f, a.anchoredPosition.Y, 1f);
        Assert.Equal(640f, a.anchoredPosition.X, 1f);
    }

    /// <summary>
    /// Each character stands where an aware enemy would be marked: two in view, one behind the
    /// camera, and the player behind it as well. Empty dictionaries therefore mean that each was
    /// passed over and not just out of range.
    /// </summary>
    [Fact]
    public void Unaware_ai_characters_without_ai_and_the_player_are_never_marked()
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new MarkerRig();
        MarkerRig.Character("Unaware", rig.AtViewport(0.3f, 0.5f), aware: false);
        MarkerRig.Character("Pedestrian", rig.AtViewport(0.6f, 0.5f), ai: false);
        MarkerRig.Character("Unaware behind", new Vector3(0f, 0f, -20f), aware: false);
        rig.Player.SceneObject.AddComponent<FakeAI>().Aware = true;
        host.Step(3);
        Assert.Empty(rig.Edm.bars);
        Assert.Empty(rig.Edm.away);
    }

    [Fact]
    public void Enemies_leaving_view_together_lose_their_bars_in_that_frame_and_get_arrows()
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new MarkerRig();
        var a = MarkerRig.Character("A", rig.AtViewport(0.3f, 0.5f));
        var b = MarkerRig.Character("B", rig.AtViewport(0.7f, 0.5f));
        host.Step();
        Assert.Equal(2, rig.Edm.bars.Count);
        // The camera turns round: both are behind it now.
        rig.Cam.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
        // A single frame has to do both jobs, dropping the two bars and putting up the two arrows.
        host.Step();
        Assert.Empty(rig.Edm.bars);
        Assert.NotNull(rig.Arrow(a));
        Assert.NotNull(rig.Arrow(b));
        // Back into view: the arrows go for good and new bars come.
        var arrows = new[] { rig.Edm.away[a.SceneObject], rig.Edm.away[b.SceneObject] };
        // Counted while two arrows are up. Two bars replace them on the next frame, so an equal
        // count afterwards shows that no old marker is left under the canvas.
        int children = rig.Edm.Transform.ChildCount;
        rig.Cam.Transform.Rotation = Quaternion.Identity;
        host.Step();
        Assert.Empty(rig.Edm.away);
        Assert.NotNull(rig.Bar(a));
        Assert.NotNull(rig.Bar(b));
        Assert.All(arrows, o => Assert.False(o.Exists));
        Assert.Equal(children, rig.Edm.Transform.ChildCount);
    }

    [Fact]
    public void A_marker_whose_enemy_loses_awareness_or_is_gone_is_taken_down()
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new MarkerRig();
        var a = MarkerRig.Character("A", rig.AtViewport(0.3f, 0.5f));
        var b = MarkerRig.Character("B", new Vector3(0f, 0f, -30f));
        host.Step();
        // The marker objects are held here because their dictionary entries will be gone by the
        // time they are checked.
        var bar = rig.Edm.bars[a.SceneObject];
        var arrow = rig.Edm.away[b.SceneObject];
        a.GetComponent<FakeAI>()!.Aware = false;
        SceneObject.Destroy(b.SceneObject);
        // The checks come after two frames, so they do not tie the removal to the first one.
        host.Step(2);
        Assert.Empty(rig.Edm.bars);
        Assert.Empty(rig.Edm.away);
        Assert.False(bar.ActiveSelf);
        Assert.False(arrow.ActiveSelf);
        Assert.False(bar.Exists);
        Assert.False(arrow.Exists);
    }

    [Fact]
    public void Without_an_arrow_prototype_off_screen_shows_nothing_and_without_a_bar_prototype_mid_screen_gets_an_up_arrow()
    {
        // Each half has its own host in its own block, so the first is disposed before the second
        // takes over the process-wide runtime.
        using (var host = new EngineHost())
        {
            host.NewScene();
            var rig = new MarkerRig(arrows: false);
            MarkerRig.Character("Behind", new Vector3(0f, 0f, -30f));
            var front = MarkerRig.Character("Front", rig.AtViewport(0.5f, 0.5f));
            host.Step();
            Assert.Empty(rig.Edm.away);
            Assert.NotNull(rig.Bar(front));
        }
        using (var host = new EngineHost())
        {
            host.NewScene();
            var rig = new MarkerRig(bars: false);
            var front = MarkerRig.Character("Front", rig.AtViewport(0.5f, 0.5f));
            host.Step();
            var a = rig.Arrow(front);
            Assert.NotNull(a);
            // The middle zone gives rotation 0, and the point (640, 360) is inside the insets, so
            // it is not clamped.
            Assert.Equal(0f, a!.rotation, 0.5f);
            Assert.Equal(640f, a.anchoredPosition.X, 1f);
            Assert.Equal(360f, a.anchoredPosition.Y, 1f);
        }
    }

    [Theory]
    // Camera 2 m up over the shoulder: 12 m behind, the mirrored feet land in the lower middle.
    [InlineData(0f, -12f, 640f, 180f)]
    [InlineData(6f, -12f, 0.95f * 1280f, -90f)]
    [InlineData(-6f, -12f, 0.05f * 1280f, 90f)]
    // Level with the camera and right behind: the mirrored point is the centre itself.
    [InlineData(0f, -40f, 640f, 180f)]
    public void An_enemy_behind_gets_an_edge_arrow_pointing_its_way_never_one_mid_screen(float x, float z, float screenX, float rotation)
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new MarkerRig();
        // Only the -40 row is below -20 and puts the camera at ground height, level with the feet;
        // the -12 rows keep it 2 m up.
        rig.Cam.Transform.Position = new Vector3(0f, z < -20f ? 0f : 2f, 0f);
        var enemy = MarkerRig.Character("Behind", new Vector3(x, 0f, z));
        host.Step();
        var a = rig.Arrow(enemy);
        Assert.NotNull(a);
        // The remainder folds whole turns away: -180 against an expected 180 differs by -360,
        // which becomes 0.
        Assert.Equal(0f, MathF.IEEERemainder(a!.rotation - rotation, 360f), 0.5f);
        Assert.Equal(screenX, a.anchoredPosition.X, 1f);
        // Behind is never above the middle of the screen.
        Assert.True(a.anchoredPosition.Y < 360f, $"arrow at y {a.anchoredPosition.Y}");
    }

    [Fact]
    public void A_killed_enemy_loses_its_bar_or_arrow_in_the_frame_it_dies()
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new MarkerRig();
        var front = MarkerRig.Character("Front", rig.AtViewport(0.4f, 0.5f));
        var behind = MarkerRig.Character("Behind", new Vector3(0f, 0f, -30f));
        var alive = MarkerRig.Character("Alive", rig.AtViewport(0.6f, 0.5f));
        host.Step();
        Assert.NotNull(rig.Bar(front));
        Assert.NotNull(rig.Arrow(behind));
        // Both still listed by the registry, still flagged aware by their AI.
        front.OnDead();
        // OnDead leaves the object in the scene, unlike Destroy, so the display must notice the
        // death itself.
        behind.OnDead();
        host.Step();
        // The keys are checked directly because Bar and Arrow would also return null for a marker
        // that is only hidden.
        Assert.False(rig.Edm.bars.ContainsKey(front.SceneObject));
        Assert.False(rig.Edm.away.ContainsKey(behind.SceneObject));
        Assert.NotNull(rig.Bar(alive));
    }
}
