/*
 * Replays the recorded input frame by frame from the splash and checks the route of scenes, the
 * death, the shirt bought and worn, and the final Quit. Seed and city population must match the
 * recording, since the same keys would otherwise meet a different city. The loop only gathers
 * scene names and the death; saved data and outfit are read after it ends.
 */
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Selector;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Scenes.Menus;

namespace Kerbside.Game.Tests.Scenes;

/// <summary>The recorded tour replays from the splash, on a fresh preferences store, through every stop to Quit.</summary>
public class TourDemoReplayTests
{
    static string DemoPath
    {
        get
        {
            // Climbs from the build output to the folder that holds Kerbside.slnx; outside such a
            // tree d ends up null and the getter throws.
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "Kerbside.slnx"))) d = d.Parent;
            return Path.Combine(d!.FullName, "demos", "tour.input");
        }
    }

    [Fact]
    public void The_tour_goes_through_the_bar_dies_buys_a_shirt_wears_it_and_quits()
    {
        var script = InputScript.Load(DemoPath);
        Assert.Empty(script.Errors);
        Assert.Equal(SceneNames.Splash, script.Scene);
        // The demo was recorded on its seed with the city's own population.
        using var w = new FlowWorld(seed: script.Seed!.Value, cityLife: true);
        w.Host.Runtime.Scenes.Load(script.Scene!);
        var player = new InputScriptPlayer(script);
        var seen = new List<string>();
        Scene? last = null;
        bool died = false;
        while (!player.IsFinished && !w.Host.Runtime.QuitRequested)
        {
            player.FeedFrame(w.Host.Input);
            w.Host.Step();
            // Each load, a reload (New game) too, is a scene of its own.
            if (!ReferenceEquals(last, w.Active)) { last = w.Active; seen.Add(last.Name); }
            // Kept with |= because the restart brings a new controller whose menu is hidden again.
            died |= GameController.Instance?.gameOverMenu?.ActiveSelf == true;
        }
        Assert.True(w.Host.Runtime.QuitRequested, "the tour ends with Quit");
        Assert.Equal([SceneNames.Splash, SceneNames.MainMenu, SceneNames.City, SceneNames.Interiors, SceneNames.City, SceneNames.City, SceneNames.MainMenu, SceneNames.City],
            seen);
        Assert.True(died);
        var record = SelectorSaveStore.Load()!;
        // Index 1 is the item the purchase unlocks, the material number stored in Prefs and the
        // outfit whose colour the model must show.
        Assert.False(record.Locked![1]);
        Assert.InRange(record.Coins, 0, 20);
        Assert.Equal((0, 1), (Prefs.GetInt(PlayerLook.PlayerTypeKey), Prefs.GetInt(PlayerLook.PlayerMatKey)));
        var mesh = SceneObject.Find(CityPlayer.Name)!.Transform.Find("Mesh/Model 0")!;
        Assert.Equal(CityPlayer.Outfits[1], mesh.SceneObject.GetComponentInChildren<BodyRenderer>(true)!.GetSharedMaterial(0)!.color);
        Assert.Contains(w.Events.Events, e => e.Name == SceneNames.EventCityFromBar);
    }
}
