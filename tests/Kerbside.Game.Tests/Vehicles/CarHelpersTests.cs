/*
 * Checks the vehicle helpers by building a fresh EngineHost and scene in each test and reading the
 * objects' state afterwards. The tag search and the container lookup are plain calls that need no
 * frame to pass. The highlight and driver-figure tests depend on simulated time, so they advance
 * the host with Step or Run before asserting.
 */
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Vehicles;

namespace Kerbside.Game.Tests.Vehicles;

public class CarHelpersTests
{
    [Fact]
    public void Tag_search_is_depth_first_preorder_and_starts_with_the_object_itself()
    {
        using var host = new EngineHost();
        host.NewScene();
        var root = new SceneObject("root") { Tag = "Player" };
        var a = new SceneObject("a", root.Transform);
        var a1 = new SceneObject("a1", a.Transform) { Tag = "Enemy" };
        // Sits one level above a1 but later in preorder, so a breadth-first search would return b
        // and fail the test.
        var b = new SceneObject("b", root.Transform) { Tag = "Enemy" };
        Assert.Same(root.Transform, BasicFunctions.GetTransformInChildsByTag(root.Transform, "Player"));
        Assert.Same(a1.Transform, BasicFunctions.GetTransformInChildsByTag(root.Transform, "Enemy"));
        // The search stays inside the subtree it is given and yields null when nothing in it
        // matches.
        Assert.Null(BasicFunctions.GetTransformInChildsByTag(a.Transform, "Human"));
        Assert.NotNull(b);
    }

    [Fact]
    public void Container_is_made_once()
    {
        using var host = new EngineHost();
        host.NewScene();
        var first = BasicFunctions.CreateContainerIfNotExists("_TRAFFIC");
        Assert.Same(first, BasicFunctions.CreateContainerIfNotExists("_TRAFFIC"));
    }

    /// <summary>
    /// Alpha climbs 0.25 per second from 0.1 to 0.6, then falls back, so 1 s gives 0.1 + 0.25 =
    /// 0.35.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.1)]
    [InlineData(2.0, 0.6)]
    [InlineData(4.0, 0.1)]
    [InlineData(1.0, 0.35)]
    public void Highlight_alpha_follows_a_four_second_triangle(double seconds, double alpha)
    {
        using var host = new EngineHost();
        host.NewScene();
        var mat = new Material("hl");
        var hl = new SceneObject("car").AddComponent<HighlightCar>();
        hl.mat = mat;
        host.FrameTime = 0.02f;
        // The first frame's step happens after one frame time has passed.
        int frames = (int)Math.Round(seconds / 0.02);
        // Alpha is only readable after a step, so time zero is approximated by one tiny frame.
        if (frames == 0) { host.FrameTime = 1e-6f; host.Step(); }
        else host.Step(frames);
        Assert.Equal(alpha, mat.color.a, 2);
        Assert.Equal((0f, 1f, 0f), (mat.color.r, mat.color.g, mat.color.b));
    }

    [Fact]
    public void Driver_figure_appears_a_second_after_first_placement_and_stays_hidden_when_pooled_again()
    {
        using var host = new EngineHost();
        host.NewScene();
        var car = new SceneObject("car");
        var figure = new SceneObject("driver", car.Transform);
        figure.SetActive(false);
        var cc = car.AddComponent<CarComponents>();
        cc.driver = figure;
        host.Run(0.9f);
        Assert.False(figure.ActiveSelf);
        host.Run(0.2f);
        Assert.True(figure.ActiveSelf);
        Assert.True(cc.driving && cc.IsInitialised);

        // Back to the pool (the spawner hides the figure) and placed again.
        figure.SetActive(false);
        car.SetActive(false);
        car.SetActive(true);
        // Twice the one-second delay, so a second reveal would have shown by now.
        host.Run(2f);
        Assert.False(figure.ActiveSelf);
    }
}
