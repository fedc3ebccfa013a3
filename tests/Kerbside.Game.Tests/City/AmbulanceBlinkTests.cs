/*
 * Runs one AmbulanceBlink for two seconds of 5 ms frames and checks on each frame that the flare
 * object's active state follows IsLit.
 */
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.City;

namespace Kerbside.Game.Tests.City;

public class AmbulanceBlinkTests
{
    [Fact]
    public void Lamp_flashes_in_the_first_half_of_each_second_and_is_never_lit_in_the_second()
    {
        using var host = new EngineHost();
        host.NewScene();
        var lamp = new SceneObject("lamp");
        lamp.AddComponent<MeshRenderer>();
        var flare = new SceneObject("flare");
        var blink = lamp.AddComponent<AmbulanceBlink>();
        blink.lensFX = flare;
        host.FrameTime = 0.005f;
        int litFirstHalf = 0, flashes = 0;
        bool wasLit = false;
        for (int f = 1; f <= 400; f++) // two seconds
        {
            host.Step();
            double t = f * 0.005 % 1.0;
            bool lit = blink.IsLit;
            Assert.Equal(lit, flare.ActiveSelf);
            // One frame is left free at either edge, so rounding in the summed time cannot fail
            // the test.
            if (t > 0.505 && t < 0.995) Assert.False(lit, $"lit at {t:0.000} s into the cycle");
            if (lit) litFirstHalf++;
            if (lit && !wasLit) flashes++;
            wasLit = lit;
        }
        Assert.Equal(10, flashes); // five a second
        // The first halves hold about 200 frames, so the lamp is lit for roughly half of them.
        Assert.InRange(litFirstHalf, 80, 120);
    }
}
