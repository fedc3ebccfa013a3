/*
 * Tests the list of living characters kept by CharacterRegistry and the entries it hands out. The
 * list is rebuilt on a timer, so tests that change a character run the host for over a second
 * before expecting the change. GetEntry works apart from that list: it answers for dead characters
 * and for objects that are no character at all. An entry also carries the side, the AI and the
 * on-screen test, which depends on the main camera.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Kits.Shooter;
using static Kerbside.Game.Tests.Kits.Shooter.ShooterFixtures;

namespace Kerbside.Game.Tests.Kits.Shooter;

public class CharacterRegistryTests
{
    static string[] Names(CharacterRegistry r) => r.Entries.Select(e => e.Object!.Name).ToArray();

    [Fact]
    public void Rebuilt_at_most_once_a_second_listing_only_living_active_characters()
    {
        using var host = new EngineHost();
        host.NewScene();
        var a = MakeCharacter("A", Vector3.Zero, collider: false);
        MakeCharacter("B", new Vector3(5f, 0f, 0f), side: 1, collider: false);
        var registry = CharacterRegistry.Active!;
        host.Step();
        Assert.Equal(["A", "B"], Names(registry));

        var c = MakeCharacter("C", new Vector3(9f, 0f, 0f), side: 1, collider: false);
        a.GetComponent<CharacterHealth>()!.Deal(500f);
        // Half a second after the changes the list still holds the dead A and lacks C. The next
        // 0.55 s bring the total to 1.05 s, past the one-second limit, and both changes show up
        // together.
        host.Run(0.5f);
        Assert.False(registry.RefreshIfDue());
        Assert.Equal(["A", "B"], Names(registry)); // not due yet

        host.Run(0.55f);
        Assert.Equal(["B", "C"], Names(registry));

        c.SceneObject.SetActive(false);
        host.Run(1.05f);
        Assert.Equal(["B"], Names(registry));
        // An inactive object is missing from the entries, yet Of still finds the registry it
        // belongs to.
        Assert.Same(registry, CharacterRegistry.Of(c.SceneObject));
    }

    [Fact]
    public void Same_side_test_needs_a_side_on_both_entries()
    {
        using var host = new EngineHost();
        host.NewScene();
        var player = MakeCharacter("Player", Vector3.Zero, side: 0, collider: false);
        var cop1 = MakeCharacter("Cop1", new Vector3(3f, 0f, 0f), side: 1, collider: false);
        var cop2 = MakeCharacter("Cop2", new Vector3(6f, 0f, 0f), side: 1, collider: false);
        cop1.SceneObject.AddComponent<FakeAI>();
        cop2.SceneObject.AddComponent<FakeAI>().Aware = true;
        // A plain object with neither motor nor side, to show that GetEntry still returns an entry
        // for it, holding the object and nothing else.
        var crate = new SceneObject("Crate");
        host.Step();
        var r = CharacterRegistry.Active!;
        var p = r.GetEntry(player.SceneObject);
        var c1 = r.GetEntry(cop1.SceneObject);
        var c2 = r.GetEntry(cop2.SceneObject);
        var box = r.GetEntry(crate);

        Assert.True(CharacterRegistry.IsSameSide(c1, c2));
        Assert.True(CharacterRegistry.IsSameSide(c1, c1));
        Assert.False(CharacterRegistry.IsSameSide(p, c1));
        Assert.False(CharacterRegistry.IsSameSide(box, c1));
        // Two entries without a side do not match, even when they are the same entry. Comparing
        // the sides alone would wrongly make all such objects allies.
        Assert.False(CharacterRegistry.IsSameSide(box, box));
        Assert.Null(p.AI);
        Assert.NotNull(c1.AI);
        Assert.False(c1.AI!.IsAware);
        Assert.True(c2.AI!.IsAware);
        Assert.False(box.HasSide);
        Assert.Null(box.AI);
        Assert.Same(crate, box.Object);
        Assert.DoesNotContain(r.Entries, e => e.Object == crate);

        // A dead character is no longer listed but its lookup still knows its side.
        cop2.GetComponent<CharacterHealth>()!.Deal(100f);
        // Longer than the one-second rebuild interval, so the list has had time to drop the dead
        // character.
        host.Run(1.1f);
        var dead = r.GetEntry(cop2.SceneObject);
        Assert.True(CharacterRegistry.IsSameSide(dead, c1));
        Assert.DoesNotContain(r.Entries, e => e.Object == cop2.SceneObject);
    }

    [Theory]
    [InlineData(0f, 10f, 0f, true)]
    [InlineData(0f, -10f, 0f, false)] // behind the camera
    [InlineData(10.5f, 10f, 0f, false)] // just off the right edge
    [InlineData(10.5f, 10f, 0.05f, true)] // ...inside with a margin
    [InlineData(9.9f, 10f, 0f, true)]
    [InlineData(9.9f, 10f, -0.05f, false)] // ...outside with an inset
    public void On_screen_test_uses_the_main_camera_viewport_with_a_margin(float x, float z, float margin, bool inSight)
    {
        using var host = new EngineHost();
        host.NewScene();
        // The horizontal edge depends on the screen's shape, and Screen is static, so a size left
        // by another test could move it.
        Screen.Reset();
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        // With 60 degrees of vertical view, half the visible height at 10 units is 10 × tan 30° ≈
        // 5.77. On a 16:9 screen half the width is about 10.26, so x = 10.5 lands at 1.01 across
        // the viewport and x = 9.9 at 0.98. A margin of 0.05 moves the limit to 1.05, and -0.05
        // moves it in to 0.95.
        cam.AddComponent<Camera>().fieldOfView = 60f;
        var m = MakeCharacter("C", new Vector3(x, 0f, z), collider: false);
        host.Step();
        var e = CharacterRegistry.Active!.GetEntry(m.SceneObject);
        Assert.Equal(inSight, e.IsInSight(margin));
        var v = e.ViewportPoint;
        // Z is the depth in front of the camera and turns negative behind it, which is what rules
        // out the -10 case although its x is centred.
        Assert.Equal(z, v.Z, 3);
        Assert.Equal(0.5f, v.Y, 3);
    }

    [Fact]
    public void Without_a_main_camera_the_viewport_point_is_zero_and_nothing_is_on_screen()
    {
        using var host = new EngineHost();
        host.NewScene();
        var m = MakeCharacter("C", new Vector3(0f, 0f, 10f), collider: false);
        host.Step();
        var e = CharacterRegistry.Active!.GetEntry(m.SceneObject);
        Assert.Equal(Vector3.Zero, e.ViewportPoint);
        // A point of (0, 0) would pass the x and y limits with this margin, so the refusal has to
        // come from somewhere else.
        Assert.False(e.IsInSight(0.5f));
        // A default entry has no object, and asking for its point must give zero instead of
        // throwing.
        Assert.Equal(Vector3.Zero, default(CharacterEntry).ViewportPoint);
    }
}
