/*
 * Runs a physical walker at kerbs, seams and parked cars and measures where it ends up. Walker
 * builds the body, Kerbs lays out the street and Run repeats the movement input before each step,
 * because the motor needs it afresh. The pass marks are distances below the ideal run, so a walker
 * that gets stuck fails while small losses are allowed.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Vehicles;

namespace Kerbside.Game.Tests.Kits.Shooter;

/// <summary>A walker built like the city's player (a 70 kg capsule whose motor sets its velocity) among kerbs and parked cars.</summary>
public class WalkingTests
{
    static CharacterMotor Walker(Vector3 at)
    {
        var o = new SceneObject("Walker");
        o.Transform.Position = at;
        var cap = o.AddComponent<CapsuleCollider>();
        cap.radius = 0.35f;
        cap.height = 2f;
        cap.center = new Vector3(0f, 1f, 0f);
        var body = o.AddComponent<Rigidbody>();
        body.mass = 70f;
        body.freezeRotation = true;
        // The motor sets the velocity, so surface friction is taken out and cannot hold the body
        // against a wall or kerb.
        body.friction = 0f;
        o.AddComponent<CharacterHealth>();
        var m = o.AddComponent<CharacterMotor>();
        m.AutoTakeCover = false;
        return m;
    }

    /// <summary>
    /// The object stays at the origin and the collider's own centre places the box, so the centre
    /// is in world coordinates.
    /// </summary>
    static void Box(string name, Vector3 centre, Vector3 size)
    {
        var col = new SceneObject(name).AddComponent<BoxCollider>();
        col.center = centre;
        col.size = size;
    }

    /// <summary>
    /// Zero degrees points along +Z and 90 along +X.
    /// </summary>
    static Vector3 Heading(float degrees) => new(MathF.Sin(degrees * MathUtil.Deg2Rad), 0f, MathF.Cos(degrees * MathUtil.Deg2Rad));

    static void Run(EngineHost host, CharacterMotor m, Vector3 dir, float seconds)
    {
        // Thirty steps make a second, which matches the FrameTime of the hosts in these tests: 3 s
        // is 90 steps. Another frame time would change the duration without any error.
        for (int f = 0; f < (int)(seconds * 30f); f++)
        {
            m.InputMovement(dir, 1f);
            host.Step();
        }
    }

    /// <summary>The road, a pavement slab 0.12 m high with its corner at the origin, a raised crossing against its west face.</summary>
    static EngineHost Kerbs()
    {
        var host = new EngineHost(1) { FrameTime = 1f / 30f };
        host.NewScene();
        Box("Road", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        // Spans 0 to 20 in X and Z, with its top at 0.12 above a road whose top is at 0.
        Box("Pavement", new Vector3(10f, 0.06f, 10f), new Vector3(20f, 0.12f, 20f));
        // Spans X -6 to 0 and Z 3 to 7, with its top level with the pavement, so the two meet in a
        // flush seam at X 0.
        Box("Crossing", new Vector3(-3f, 0.06f, 5f), new Vector3(6f, 0.12f, 4f));
        host.Step(2);
        return host;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    [InlineData(45f)]
    [InlineData(70f)]
    [InlineData(88f)]
    [InlineData(135f)]
    public void Running_at_a_kerb_corner_from_any_side_carries_on_over_it(float heading)
    {
        using var host = Kerbs();
        var dir = Heading(heading);
        // Starts 3 m back from the corner along the heading; the 0.01 shift keeps the path from
        // meeting the corner exactly.
        var m = Walker(-dir * 3f + new Vector3(0.01f, 0f, 0.01f));
        host.Step(2);
        var from = m.Transform.Position;
        Run(host, m, dir, 3f);
        // 4.5 m/s for 3 s, less the start: a pinned walker makes a metre or two.
        float along = Vector3.Dot(m.Transform.Position - from, dir);
        // The full run would be 4.5 * 3 = 13.5 m, so 11 leaves 2.5 m for speeding up and climbing
        // the kerb.
        Assert.True(along > 11f, $"heading {heading}: only {along:0.00} m along, at {m.Transform.Position}");
    }

    [Fact]
    public void Running_off_a_raised_crossing_onto_the_pavement_does_not_catch_on_the_seam()
    {
        using var host = Kerbs();
        // Placed 0.01 above the crossing's top so that it starts on the slab and not inside it.
        var m = Walker(new Vector3(-5f, 0.13f, 5f));
        host.Step(2);
        Run(host, m, Vector3.UnitX, 3f);
        // An unhindered run would end near -5 + 13.5 = 8.5; a walker caught on the seam would stop
        // around 0.
        Assert.True(m.Transform.Position.X > 7f, $"at {m.Transform.Position}");
        Assert.InRange(m.Transform.Position.Y, 0.08f, 0.2f);
    }

    [Theory]
    [InlineData(CarKind.Sedan, 0f)]
    [InlineData(CarKind.Ambulance, 0f)]
    [InlineData(CarKind.Sedan, 35f)]
    public void Running_into_a_parked_car_does_not_shove_it(CarKind kind, float slant)
    {
        using var host = new EngineHost(1) { FrameTime = 1f / 30f };
        host.NewScene();
        KitFixture.Ground();
        var car = CityCars.Create(kind, "Parked", Vector3.Zero, Quaternion.Identity, Engine.Rendering.Color.white);
        // Lets the car settle on its wheels first, so that movement is not counted as a shove.
        host.Run(1f);
        var parked = car.Transform.Position;
        // From its right, straight at its side or slanting toward its front.
        var dir = Vector3.Normalize(-Vector3.UnitX + Vector3.UnitZ * MathF.Tan(slant * MathUtil.Deg2Rad));
        var m = Walker(new Vector3(3.5f, 0f, 0f));
        host.Step(2);
        Run(host, m, dir, 4f);

        Assert.True(Vector3.Distance(parked, car.Transform.Position) < 0.05f, $"the car moved {Vector3.Distance(parked, car.Transform.Position):0.00} m");
        // Taken in the car's own space, where X is the distance to its side and Z the distance
        // along it.
        var local = car.Transform.InverseTransformPoint(m.Transform.Position);
        if (slant == 0f) Assert.True(local.X > 0.9f, $"the walker is in the car's side: {local}");
        // Slanting, it slides along the side and past the front.
        else Assert.True(local.Z > 2.5f, $"the walker did not slide along the car: {local}");
    }
}
