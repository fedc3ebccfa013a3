using System.Numerics;
using Kerbside.Game.Common;

namespace Kerbside.Game.Tests.Scenes;

public class FitInCanvasTests
{
    [Theory]
    [InlineData(480, 600, 1280, 720, 12, 1f)]        // fits at HUD scale 1: left as it is
    [InlineData(480, 600, 853.3f, 480, 12, 0.76f)]   // HUD scale 1.5 at 720 lines: shrunk to the height
    [InlineData(1000, 300, 640, 720, 20, 0.6f)]      // too wide: shrunk to the width
    [InlineData(480, 600, 10, 10, 12, 0.1f)]         // no room at all: never vanishes
    public void A_panel_shrinks_only_as_far_as_it_must_to_stay_on_screen(float w, float h, float roomW, float roomH, float margin, float expected)
    {
        Assert.Equal(expected, FitInCanvas.Fit(new Vector2(w, h), new Vector2(roomW, roomH), margin), 2);
    }
}
