namespace Kerbside.Engine.Tests.Runtime;

public class StartupHookTests
{
    static readonly List<string> Journal = [];

    [StartupHook]
    static void Boot()
    {
        var rt = Kerbside.Engine.Runtime.Require();
        Journal.Add("boot, scene " + (rt.Scenes.Active?.Name ?? "none"));
        SceneObject.CreateSurvivor("booted").AddComponent<Recorder>();
    }

    sealed class Recorder : Component
    {
        protected internal override void OnStarted() => Journal.Add("started " + SceneObject.Name);
    }

    [Fact]
    public void Marked_hooks_run_once_before_the_first_scene_and_scene_built_comes_before_its_starts()
    {
        Journal.Clear();
        using var host = new EngineHost();
        var scenes = host.Runtime.Scenes;
        scenes.Register("first", _ => new SceneObject("in scene").AddComponent<Recorder>());
        scenes.SceneBuilt += s => Journal.Add("built " + s.Name);
        host.Runtime.AddStartupHooks(typeof(StartupHookTests).Assembly);
        host.Runtime.AddStartupHooks(typeof(StartupHookTests).Assembly);
        scenes.Load("first");
        host.Step();
        scenes.Load("first");
        host.Step();

        Assert.Equal(["boot, scene none", "built first", "started booted", "started in scene", "built first", "started in scene"], Journal);
        var survivor = SceneObject.Find("booted");
        Assert.NotNull(survivor);
        Assert.Same(scenes.Persistent, survivor.Scene);
    }
}
