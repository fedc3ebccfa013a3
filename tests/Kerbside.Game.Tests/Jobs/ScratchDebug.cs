/*
 * Replays the first 900 frames of the recorded taxi job in the city scene and prints the map route
 * and guide arrow at three moments for a person to read. It asserts nothing, so it fails only when
 * something throws, such as a missing demo file or scene object.
 */
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Game.Jobs;
using Kerbside.Game.Scenes;
using Kerbside.Game.Scenes.City;
using Xunit.Abstractions;

namespace Kerbside.Game.Tests.Jobs;

public class ScratchDebug(ITestOutputHelper o)
{
    [Fact]
    public void Scratch()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Kerbside.slnx"))) d = d.Parent;
        var script = InputScript.Load(Path.Combine(d!.FullName, "demos", "taxi-job.input"));
        using var host = new EngineHost(seed: script.Seed!.Value);
        SceneCatalog.RegisterAll(host.Runtime.Scenes, new GameOptions { Seed = script.Seed.Value });
        host.Runtime.Scenes.Load(CityScene.Name);
        var player = new InputScriptPlayer(script);
        // Input is fed before each step so that the step sees that frame's input. The index starts
        // at 0 and Dump prints one more, so the output is labelled 720, 760 and 900.
        for (int f = 0; f < 900; f++) { player.FeedFrame(host.Input); host.Step(); if (f == 719 || f == 759 || f == 899) Dump(f); }
    }

    void Dump(int f)
    {
        o.WriteLine("frame " + (f + 1));
        var route = SceneObject.FindFirst<MiniMapRoute>()!;
        var guide = SceneObject.FindFirst<JobGuide>()!;
        var mm = SceneObject.FindFirst<Kerbside.Game.Core.MiniMap>()!;
        o.WriteLine($"follow {mm.mainCharacter!.SceneObject.Name} at {mm.mainCharacter!.Position} fwd {mm.mainCharacter!.Forward}");
        o.WriteLine($"target {JobGuide.Target(SceneObject.Find("Missions")!)!.Position}");
        o.WriteLine($"route {string.Join(" ", route.Points)} next {route.Next} remaining {route.Remaining}");
        o.WriteLine($"guide bearing {guide.Bearing} rot {guide.arrow!.rotation} metres {guide.Metres} cam {Kerbside.Engine.Rendering.Camera.main!.Transform.Forward}");
    }
}
