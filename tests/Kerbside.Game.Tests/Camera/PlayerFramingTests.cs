using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Cameras;

namespace Kerbside.Game.Tests.Cameras;

public class PlayerFramingTests
{
    /// <summary>The city's character: a head of about 0.16 m radius with its centre 1.75 m above the feet.</summary>
    const float HeadRadius = 0.16f, HeadHeight = 1.75f;

    /// <summary>
    /// Where the head shows once the aiming pose has settled: its nearest edge's distance from the
    /// screen centre (viewport units, across) and its height on screen (share of the screen height).
    /// </summary>
    static (float FromCentre, float Height) Head(bool zoom, bool cityFraming)
    {
        using var host = new EngineHost();
        host.NewScene();
        var rig = new CameraRig(Vector3.Zero, driven: true);
        CameraRig.Arm(rig.Player);
        if (cityFraming) PlayerFraming.ApplyTo(rig.Tpc);
        for (int i = 0; i < 150; i++)
        {
            if (zoom) rig.Player.InputZoom(); else rig.Player.InputAim();
            host.Step();
        }
        var cam = rig.Tpc.Transform;
        var head = rig.Player.Transform.Position + new Vector3(0f, HeadHeight, 0f);
        var top = rig.Cam.WorldToViewportPoint(head + cam.Up * HeadRadius);
        var bottom = rig.Cam.WorldToViewportPoint(head - cam.Up * HeadRadius);
        var right = rig.Cam.WorldToViewportPoint(head + cam.Right * HeadRadius);
        var centre = rig.Cam.WorldToViewportPoint(head);
        float nearestX = MathF.Abs(right.X - 0.5f) < MathF.Abs(centre.X - 0.5f) ? right.X : centre.X;
        return (MathF.Abs(nearestX - 0.5f), top.Y - bottom.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Aiming_frames_the_target_and_keeps_the_head_aside(bool zoom)
    {
        var (fromCentre, height) = Head(zoom, cityFraming: true);
        Assert.True(fromCentre > 0.15f, $"the head reaches {fromCentre:0.00} from the middle of the view");
        Assert.True(height < 0.2f, $"the head fills {height:P0} of the screen's height");
        // The stock poses, made for a smaller head, fill the view with it when zoomed.
        if (zoom) Assert.True(Head(zoom, cityFraming: false).Height > 0.25f);
    }
}
