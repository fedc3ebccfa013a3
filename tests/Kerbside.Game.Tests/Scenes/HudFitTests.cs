/*
 * Measures the HUD and menus in window pixels at several window sizes and HUD scales. Each case
 * sets the size and scale, lets the host step, builds the draw list and then turns the named
 * elements into boxes. Those boxes are tested against the window's edges and against each other.
 * Screen size and canvas scale are static, so each test puts them back when it ends.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Settings;

namespace Kerbside.Game.Tests.Scenes;

/// <summary>The city HUD at the window sizes and HUD scales players pick: nothing on top of anything else.</summary>
public class HudFitTests
{
    static readonly string[] Left = ["Coins panel", "Watch an advert", "Player status", "Save warning"];
    static readonly string[] Right = ["Mini-map frame", "Wanted", "Mini-map legend"];
    /// <summary>
    /// Listed from top to bottom; the check on neighbours below relies on this order.
    /// </summary>
    static readonly string[] Stack = ["Objective", "Progress track", "Countdown track", "Job guide"];

    [Fact]
    public void The_top_centre_stack_stays_clear_of_the_corners_and_on_screen_at_every_size_and_scale()
    {
        using var log = new Kerbside.Game.Tests.Kits.LogCapture();
        using var host = new EngineHost(seed: 1);
        SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = 1 });
        host.Runtime.Scenes.Load(CityScene.Name);
        host.Step(3);
        // The settings belong to this host's runtime, so they are fetched after it is created.
        var settings = SettingsService.Of(host.Runtime);
        var hud = SceneObject.Find("HUD")!.Transform;
        var objective = hud.Find("Objective")!.Find("Objective text")!.SceneObject.GetComponent<UIText>()!;
        try
        {
            (int W, int H, float Scale)[] cases = [(1280, 720, 1f), (1280, 720, 1.5f), (1280, 720, 2f), (800, 600, 1f), (1920, 1080, 1.5f), (1024, 768, 1.25f), (1280, 1024, 2f)];
            foreach (var (w, h, scale) in cases)
            {
                Screen.SetSize(w, h);
                settings.Current.HudScale = scale;
                // Writing HudScale alone is not enough: Changed announces it, and the two steps
                // let the HUD take up the new size.
                settings.Changed();
                host.Step(2);
                // Every part of the stack shown at once, as a job can show them.
                foreach (var n in Stack) hud.Find(n)!.SceneObject.SetActive(true);
                // A long objective, so the box is tested with a text that needs much room.
                objective.text = "Find the criminal (red on the mini-map) and take them down";
                // The stack and the text changed after the last step, so the layout is run by
                // hand. The draw list comes next and the boxes are read last, so that they
                // describe the new layout.
                hud.SceneObject.GetComponent<HudFit>()!.Layout();
                UISystem.BuildDrawList();

                string at = $"at {w}x{h}, HUD {scale}";
                foreach (var s in Stack)
                {
                    var box = Box(hud, s);
                    // X and Z are the left and right edges; only the width is tested here.
                    Assert.True(box.X >= 0 && box.Z <= w, $"{s} runs off the screen {at}: {box}");
                    foreach (var other in Left.Concat(Right))
                        Assert.False(Overlap(box, Box(hud, other)), $"{s} {box} lies over {other} {Box(hud, other)} {at}");
                }
                // The bottom of each part may reach at most one pixel below the top of the next,
                // which leaves room for rounding.
                for (int i = 0; i + 1 < Stack.Length; i++)
                    Assert.True(Box(hud, Stack[i]).W <= Box(hud, Stack[i + 1]).Y + 1f, $"{Stack[i]} runs into {Stack[i + 1]} {at}");
                foreach (var r in Right)
                    Assert.True(Box(hud, r).Z <= w && Box(hud, r).X >= 0, $"{r} runs off the screen {at}: {Box(hud, r)}");
            }
        }
        finally { Screen.Reset(); Canvas.hudScale = 1f; }
    }

    [Fact]
    public void The_main_menu_and_the_pause_menu_stay_whole_at_the_largest_hud_scale()
    {
        using var log = new Kerbside.Game.Tests.Kits.LogCapture();
        using var host = new EngineHost(seed: 1);
        SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = 1, Pedestrians = 0, TrafficCars = 0 });
        // Here the size and scale are set before loading, so both scenes are built at the largest
        // scale.
        Screen.SetSize(1280, 720);
        var settings = SettingsService.Of(host.Runtime);
        settings.Current.HudScale = 2f;
        settings.Changed();
        try
        {
            host.Runtime.Scenes.Load(Kerbside.Game.Scenes.Menus.MainMenuScene.Name);
            host.Step(3);
            UISystem.BuildDrawList();
            var menu = SceneObject.Find("Menu canvas")!.Transform;
            foreach (var b in new[] { "Buttons/Play", "Buttons/Quit", "Title" }) OnScreen(Box(menu, b), b);

            host.Runtime.Scenes.Load(CityScene.Name);
            host.Step(3);
            var pause = SceneObject.Find("Pause canvas")!.Transform;
            // Switched on directly rather than with a key, as only the layout matters here.
            pause.Find("Pause")!.SceneObject.SetActive(true);
            host.Step();
            UISystem.BuildDrawList();
            foreach (var b in new[] { "Pause/Pause panel/Continue", "Pause/Pause panel/Quit" }) OnScreen(Box(pause, b), b);
        }
        finally { Screen.Reset(); Canvas.hudScale = 1f; }
    }

    /// <summary>
    /// Tests all four sides against the current window size, so the size must still be set when
    /// this is called.
    /// </summary>
    static void OnScreen(Vector4 box, string what) =>
        Assert.True(box.X >= 0 && box.Y >= 0 && box.Z <= Screen.width && box.W <= Screen.height, $"{what} is off the screen: {box}");

    /// <summary>Left, top, right, bottom in pixels from the top-left of the window.</summary>
    static Vector4 Box(Transform hud, string name)
    {
        var t = hud;
        // Walks the path one name at a time, so "Buttons/Play" looks for Buttons and then for Play
        // inside it. A missing name fails here.
        foreach (var part in name.Split('/')) t = t.Find(part)!;
        var r = t.SceneObject.GetComponent<UIRect>()!;
        var m = r.localToScreen;
        // Two opposite corners are enough for an upright rectangle; the minimum and maximum below
        // sort them.
        var a = Vector2.Transform(new Vector2(r.rect.x, r.rect.y), m);
        var b = Vector2.Transform(new Vector2(r.rect.x + r.rect.width, r.rect.y + r.rect.height), m);
        float hgt = Screen.height;
        // Screen y grows upwards, so it is flipped: in a window 720 high, corners at 600 and 700
        // become top 20 and bottom 120.
        return new Vector4(MathF.Min(a.X, b.X), hgt - MathF.Max(a.Y, b.Y), MathF.Max(a.X, b.X), hgt - MathF.Min(a.Y, b.Y));
    }

    /// <summary>
    /// Boxes must overlap by more than half a pixel in both directions. With one ending at 100, a
    /// neighbour starting at 99.6 only touches it, while one starting at 99 lies over it.
    /// </summary>
    static bool Overlap(Vector4 a, Vector4 b) => a.X < b.Z - 0.5f && b.X < a.Z - 0.5f && a.Y < b.W - 0.5f && b.Y < a.W - 0.5f;
}
