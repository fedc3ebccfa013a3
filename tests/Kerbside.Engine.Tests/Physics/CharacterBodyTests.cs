/*
 * Runs a CharacterBody in a live scene and checks how it stands, meets kerbs and walls, and jumps.
 * Each test builds its own host, lets the person settle on the ground, orders a Move or Jump, and
 * reads the transform after more simulated time. Heights are read at the feet: standing on the
 * ground gives a Y near 0.
 */
using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

public class CharacterBodyTests
{
    static CharacterBody Person(Vector3 at)
    {
        var o = new SceneObject("Person");
        o.Transform.Position = at;
        return o.AddComponent<CharacterBody>();
    }

    [Fact]
    public void StandsStillOnTheGroundUpright()
    {
        using var host = new EngineHost();
        host.NewScene();
        Build.Ground();
        var p = Person(new Vector3(0, 0.3f, 0));
        host.Run(2f);
        Assert.True(p.isGrounded);
        Assert.Equal("Ground", p.groundCollider?.Name);
        Assert.InRange(p.Transform.Position.Y, -0.03f, 0.03f);
        Assert.Equal(Quaternion.Identity, p.Transform.Rotation);
        Assert.InRange(p.velocity.Length(), 0f, 0.05f);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.28f, true)]
    [InlineData(0.45f, false)]
    public void WalksAtTheWantedSpeedAndClimbsKerbsUpToTheStepHeight(float kerb, bool climbs)
    {
        using var host = new EngineHost();
        host.NewScene();
        Build.Ground();
        // The near face stands at x = 7 - 10 / 2 = 2, and the top at y = kerb.
        Build.StaticBox("Kerb", new Vector3(7, kerb / 2f, 0), new Vector3(10, kerb, 10));
        var p = Person(Vector3.Zero);
        host.Run(0.5f);
        // Ordered once, the walk lasts through both runs below: 2.5 s at 3 m/s is up to 7.5 m,
        // enough to pass the 6 m asked of a climber.
        p.Move(new Vector3(3, 0, 0));
        host.Run(0.5f);
        Assert.InRange(p.velocity.X, 2.8f, 3.2f);
        host.Run(2f);
        if (climbs)
        {
            Assert.True(p.Transform.Position.X > 6f, $"at {p.Transform.Position}");
            Assert.InRange(p.Transform.Position.Y, kerb - 0.03f, kerb + 0.03f);
            Assert.True(p.isGrounded);
        }
        else
        {
            // Held at the kerb's face: 2 less the radius of 0.3 puts the centre near 1.7.
            Assert.InRange(p.Transform.Position.X, 1.5f, 1.75f);
            Assert.InRange(p.Transform.Position.Y, -0.03f, 0.03f);
        }
    }

    [Fact]
    public void AWallStopsItAndItSlidesAlongWhenWalkingAtAnAngle()
    {
        using var host = new EngineHost();
        host.NewScene();
        Build.Ground();
        Build.StaticBox("Wall", new Vector3(0, 1, 2), new Vector3(20, 2, 0.5f));
        var p = Person(Vector3.Zero);
        host.Run(0.3f);
        p.Move(new Vector3(0, 0, 3));
        host.Run(2f);
        Assert.InRange(p.Transform.Position.Z, 1.3f, 1.5f); // wall face at 1.75, radius 0.3
        p.Move(new Vector3(3, 0, 3));
        host.Run(1f);
        Assert.True(p.Transform.Position.X > 2.4f, $"slid to {p.Transform.Position}");
        Assert.InRange(p.Transform.Position.Z, 1.3f, 1.5f);
        Assert.InRange(p.Transform.Position.Y, -0.03f, 0.05f);
    }

    [Fact]
    public void JumpsAndLandsAgain()
    {
        using var host = new EngineHost();
        host.NewScene();
        Build.Ground();
        var p = Person(Vector3.Zero);
        host.Run(0.3f);
        p.Jump(5f);
        float top = 0f;
        // The flight takes about 2 × 5 / 9.81 = 1.02 s; the loop must outlast it, or the checks
        // below would meet the person still in the air.
        for (int i = 0; i < 90; i++) { host.Step(); top = MathF.Max(top, p.Transform.Position.Y); }
        // v²/2g = 1.27 m.
        Assert.InRange(top, 1.1f, 1.35f);
        Assert.True(p.isGrounded);
        Assert.InRange(p.Transform.Position.Y, -0.03f, 0.03f);
    }
}
