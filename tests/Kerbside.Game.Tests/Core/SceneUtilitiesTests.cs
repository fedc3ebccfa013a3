/*
 * Pins down the small scene helpers: timed hiding, the mini-map, the stored player model and
 * colour, music, the game-over delay and hiding at start. A test builds a CoreWorld, usually
 * without its player, adds the component to fresh objects and advances time through the host.
 * Stored choices go in through the CoreWorld callback, before the component that reads them
 * exists. Results are read from the scene objects and, for bad stored values, from the captured
 * log.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;
using Kerbside.Game.Core;

namespace Kerbside.Game.Tests.Core;

public class SceneUtilitiesTests
{
    [Fact]
    public void HideByTime_hides_5_seconds_after_each_activation()
    {
        using var w = new CoreWorld(buildPlayer: false);
        var banner = new SceneObject("Banner");
        banner.AddComponent<HideByTime>();
        // The two runs bracket the limit: at 4.9 s the banner must still show, and at 4.9 + 0.2 =
        // 5.1 s it must be gone.
        w.Host.Run(4.9f);
        Assert.True(banner.ActiveSelf);
        w.Host.Run(0.2f);
        Assert.False(banner.ActiveSelf);

        banner.SetActive(true);
        w.Host.Run(3f);
        // Hidden and shown again part-way: the 5 seconds start over.
        banner.SetActive(false);
        banner.SetActive(true);
        // If the earlier 3 s still counted, the total would be 7.9 s and the banner would already
        // be hidden, so this run tells a restarted timer from a resumed one.
        w.Host.Run(4.9f);
        Assert.True(banner.ActiveSelf);
        w.Host.Run(0.2f);
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void MiniMap_follows_and_turns_with_what_it_follows()
    {
        using var w = new CoreWorld(buildPlayer: false);
        var player = new SceneObject("Player");
        player.Transform.SetPositionAndRotation(new Vector3(12f, 1f, -7f), MathUtil.Euler(0f, 40f, 0f));
        var map = new SceneObject("MiniMap").AddComponent<MiniMap>();
        map.playerTransform = player.Transform;
        map.miniMapCamera = new SceneObject("Cam").Transform;
        map.playerIndicatorTransform = new SceneObject("Arrow").Transform;
        w.Host.Step();
        Assert.Same(player.Transform, map.mainCharacter);
        // X and Z come from the player and the height is fixed, so the player's own Y of 1 has no
        // effect: the camera sits at 600 and the arrow at 300.
        Assert.Equal(new Vector3(12f, 600f, -7f), map.miniMapCamera.Position);
        Assert.Equal(new Vector3(12f, 300f, -7f), map.playerIndicatorTransform.Position);
        var e = map.miniMapCamera.EulerAngles;
        Assert.Equal(90f, e.X, 2);
        Assert.Equal(40f, e.Y, 2);
        // An angle a hair below zero may read as 359.99, so the shorter way round to zero is
        // measured: min(359.99, 0.01) = 0.01.
        Assert.Equal(0f, Math.Min(e.Z, 360f - e.Z), 2);
        Assert.Equal(map.miniMapCamera.Rotation, map.playerIndicatorTransform.Rotation);

        var car = new SceneObject("Car");
        // The car is pitched by 8 and rolled by 12 degrees as well as turned, to show that the map
        // takes over the heading and still ignores height.
        car.Transform.SetPositionAndRotation(new Vector3(-30f, 0.4f, 55f), MathUtil.Euler(8f, 250f, 12f));
        map.mainCharacter = car.Transform;
        w.Host.Step();
        Assert.Equal(new Vector3(-30f, 600f, 55f), map.miniMapCamera.Position);
        Assert.Equal(car.Transform.EulerAngles.Y, map.miniMapCamera.EulerAngles.Y, 2);
    }

    /// <summary>
    /// Three models make 0 to 2 the valid range. Both 3 and -1 lie just outside it and must fall
    /// back to model 0 with a warning, while a missing value gives model 0 without one.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false)]
    [InlineData(1, 1, false)]
    [InlineData(2, 2, false)]
    [InlineData(3, 0, true)]
    [InlineData(-1, 0, true)]
    public void Player_model_follows_the_stored_choice(int? stored, int shown, bool warned)
    {
        // For null the key is not written at all, which tests the unset case and not a stored
        // zero.
        using var w = new CoreWorld(p => { if (stored is { } s) p.SetInt("PlayerType", s); }, buildPlayer: false);
        var player = new SceneObject("Player");
        var models = new SceneObject[3];
        for (int i = 0; i < models.Length; i++) models[i] = new SceneObject("Model " + i, player.Transform);
        player.AddComponent<SimplePlayerSpawn>().playersType = models;
        w.Host.Step();
        for (int i = 0; i < models.Length; i++) Assert.Equal(i == shown, models[i].ActiveSelf);
        Assert.Equal(warned, w.Logged(LogLevel.Warning, "\"PlayerType\""));
    }

    [Theory]
    [InlineData(null, 0, false)]
    [InlineData(1, 1, false)]
    [InlineData(7, 0, true)]
    public void Player_colour_goes_into_the_first_two_material_slots(int? stored, int chosen, bool warned)
    {
        using var w = new CoreWorld(p => { if (stored is { } s) p.SetInt("PlayerMat", s); }, buildPlayer: false);
        var colours = new[] { new Material("Red"), new Material("Blue") };
        var skin = new Material("Skin");
        var model = new SceneObject("Model");
        // The model stays inactive while its renderer and colours are set up, because the skin is
        // applied on activation and needs both in place by then.
        model.SetActive(false);
        var body = model.AddComponent<BodyRenderer>();
        body.SetSharedMaterial(0, new Material("Shirt"));
        body.SetSharedMaterial(1, new Material("Trousers"));
        body.SetSharedMaterial(2, skin);
        model.AddComponent<SimplePlayerSkin>().mat = colours;
        model.SetActive(true);
        Assert.Same(colours[chosen], body.GetSharedMaterial(0));
        Assert.Same(colours[chosen], body.GetSharedMaterial(1));
        Assert.Same(skin, body.GetSharedMaterial(2));
        Assert.Equal(warned, w.Logged(LogLevel.Warning, "\"PlayerMat\""));

        // Applied on every activation: a choice made meanwhile shows next time.
        Prefs.SetInt("PlayerMat", 1 - chosen);
        model.SetActive(false);
        model.SetActive(true);
        Assert.Same(colours[1 - chosen], body.GetSharedMaterial(0));
    }

    [Fact]
    public void Player_colour_on_a_plain_mesh_renderer_keeps_its_other_slots()
    {
        using var w = new CoreWorld(p => p.SetInt("PlayerMat", 1), buildPlayer: false);
        var colours = new[] { new Material("Red"), new Material("Blue") };
        var model = new SceneObject("Model");
        model.SetActive(false);
        var renderer = model.AddComponent<MeshRenderer>();
        var original = new Material?[] { new("A"), new("B"), new("C") };
        renderer.sharedMaterials = original;
        model.AddComponent<SimplePlayerSkin>().mat = colours;
        model.SetActive(true);
        Assert.Equal(new[] { colours[1], colours[1], original[2] }, renderer.sharedMaterials);
        // The array handed to the renderer must keep its first entry: the recoloured slots may not
        // be written back into the caller's array.
        Assert.Equal("A", original[0]!.name);
    }
}

/// <summary>
/// Covers pieces that act at scene start or on death; the game-over test needs the full CoreWorld
/// with player and controls, the others only a bare one.
/// </summary>
public class SceneFlowPiecesTests
{
    [Fact]
    public void Music_starts_one_of_the_scene_clips_and_over_many_starts_every_clip_comes_up()
    {
        using var w = new CoreWorld(buildPlayer: false);
        var clips = new[] { new Engine.Audio.AudioClip("a", [0f]), new Engine.Audio.AudioClip("b", [0f]), new Engine.Audio.AudioClip("c", [0f]) };
        var seen = new HashSet<string>();
        // Thirty starts make a missed clip very unlikely: with even, independent draws the chance
        // is about 3 × (2/3)^30, or 1 in 60,000.
        for (int i = 0; i < 30; i++)
        {
            var o = new SceneObject("Music " + i);
            var source = o.AddComponent<Engine.Audio.AudioSource>();
            var music = o.AddComponent<MusicPlayer>();
            music.playerSource = source;
            music.music = clips;
            w.Host.Step();
            Assert.Contains(source.clip, clips);
            Assert.True(source.isPlaying);
            seen.Add(source.clip!.name);
        }
        Assert.Equal(3, seen.Count);
    }

    /// <summary>
    /// A delay of -2 must read back as 0, while 1.5 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(1.5f, 1.5f)]
    public void The_game_over_menu_shows_Delay_seconds_after_death_and_Delay_is_never_negative(float set, float delay)
    {
        using var w = new CoreWorld();
        var menu = new SceneObject("Game over");
        menu.SetActive(false);
        w.Controller.gameOverMenu = menu;
        var reset = w.Player.AddComponent<ResetOnDeath>();
        reset.Delay = set;
        Assert.Equal(delay, reset.Delay);
        w.Host.Step();
        w.Player.SendMessage("OnDead");
        // With no delay there is no time before the menu in which to check that it is hidden, so
        // that check is made only for a positive delay.
        if (delay > 0f)
        {
            w.Host.Run(delay - 0.1f);
            Assert.False(menu.ActiveSelf);
        }
        Assert.True(w.TpsControls.ActiveSelf);
        // For 1.5 s this reaches 1.4 + 0.2 = 1.6 s, just past the delay. For zero it runs 0.2 s
        // from the death itself.
        w.Host.Run(0.2f);
        Assert.True(menu.ActiveSelf);
        // The controls' help and buttons go with it: the player who is down can use none of them.
        Assert.False(w.TpsControls.ActiveSelf || w.CarControls.ActiveSelf || w.GetInButton.ActiveSelf);
    }

    [Fact]
    public void DisableAtStart_hides_its_object_before_the_first_frame_step()
    {
        using var w = new CoreWorld(buildPlayer: false);
        var o = new SceneObject("Hint");
        o.AddComponent<DisableAtStart>();
        // Adding the component does not hide the object yet; that happens within the first step.
        Assert.True(o.ActiveSelf);
        w.Host.Step();
        Assert.False(o.ActiveSelf);
    }
}
