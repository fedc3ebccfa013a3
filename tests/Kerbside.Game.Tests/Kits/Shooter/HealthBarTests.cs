/*
 * Checks that a health bar follows its character's health and, when asked, its place on the
 * screen. HealthBar.Create attaches the bar to a canvas and a target object, and the bar reads
 * both health and position during a step, so a step runs before each check.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Kits.Shooter;
using static Kerbside.Game.Tests.Kits.Shooter.ShooterFixtures;

namespace Kerbside.Game.Tests.Kits.Shooter;

public class HealthBarTests
{
    [Fact]
    public void The_fill_shows_the_share_of_health_left()
    {
        using var host = new EngineHost();
        host.NewScene();
        var m = MakeCharacter("C", Vector3.Zero, collider: false);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bar = HealthBar.Create(canvas.Transform, m.SceneObject, new Vector2(80f, 10f));
        host.Step();
        Assert.Equal(1f, bar.Fill!.fillAmount);
        m.GetComponent<CharacterHealth>()!.Deal(25f);
        host.Step();
        Assert.Equal(0.75f, bar.Fill.fillAmount, 4);
        m.GetComponent<CharacterHealth>()!.Deal(500f);
        host.Step();
        Assert.Equal(0f, bar.Fill.fillAmount);

        // A bar without a target has to survive the step and report an empty share.
        bar.Target = null;
        host.Step();
        Assert.Equal(0f, bar.Fraction);
    }

    [Fact]
    public void A_following_bar_sits_over_the_head_and_hides_off_screen()
    {
        using var host = new EngineHost();
        host.NewScene();
        // Screen state is shared, so it is reset first; the expected centre of 640 by 360 belongs
        // to a 1280 by 720 screen.
        Screen.Reset();
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        // The camera sits at the origin looking along +Z. Feet at -2.25 bring the followed point,
        // 2.25 above them, to camera height.
        var m = MakeCharacter("C", new Vector3(0f, -2.25f, 10f), collider: false);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bar = HealthBar.Create(canvas.Transform, m.SceneObject, new Vector2(80f, 10f));
        bar.FollowTarget = true;
        host.Step();
        // The head point is straight ahead: the middle of the screen.
        var rect = bar.GetComponent<UIRect>()!;
        Assert.Equal(new Vector2(640f, 360f), rect.anchoredPosition);
        Assert.True(bar.GetComponent<UIImage>()!.Enabled);

        m.Transform.Position = new Vector3(0f, 0f, -10f);
        host.Step();
        // Behind the camera both images are switched off, the background and the fill.
        Assert.False(bar.GetComponent<UIImage>()!.Enabled);
        Assert.False(bar.Fill!.Enabled);
    }
}
