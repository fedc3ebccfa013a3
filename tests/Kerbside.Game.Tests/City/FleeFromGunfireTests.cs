/*
 * Checks that pedestrians flee from shots reported through the static Gunfire log, and that firing
 * a Gun adds to that log. The fleeing tests build a PedestrianWorld with a 120 m square mesh,
 * report a shot by hand and step the host so that FleeFromGunfire can react. The last test needs
 * no pedestrian and reads back what the gun reported.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.City;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Tests.City;

/// <summary>Bystanders run from shots fired, passing or landing near them, and then stroll on.</summary>
public class FleeFromGunfireTests
{
    /// <summary>
    /// Leaves Y out, because the muzzle height of 1.4 m would otherwise count towards the distance
    /// run.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Theory]
    // Fired from 10 m away, past them, landing beside them: all heard.
    [InlineData(-10f, 0f, -10f, 40f, true)]
    [InlineData(-60f, -5f, 60f, -5f, true)]
    [InlineData(-60f, 30f, 1f, 1f, true)]
    // Fired and landing far off: not heard.
    [InlineData(-60f, 40f, -40f, 60f, false)]
    public void APedestrianRunsFromAShotItHears(float fromX, float fromZ, float toX, float toZ, bool runs)
    {
        using var w = new PedestrianWorld(half: 60f);
        var p = w.Pedestrian(new Vector3(0f, 0f, 0f));
        var flee = p.GetComponent<FleeFromGunfire>()!;
        w.Host.Run(1f);
        // Taken while strolling and before the shot, so it serves both as the measure of running
        // and as the pace to return to.
        float walk = p.agent!.Speed;
        var start = p.Transform.Position;
        var shooter = new Vector3(fromX, 1.4f, fromZ);
        Gunfire.Report(shooter, new Vector3(toX, 1f, toZ));
        w.Host.Step();

        Assert.Equal(runs, flee.IsFleeing);
        if (!runs) return;
        Assert.True(p.agent.Speed > walk * 2f, "runs, not walks");
        // Its way out leads away from the shooter.
        Assert.True(Flat(p.agent.Destination, shooter) > Flat(start, shooter) + 10f);
        w.Host.Run(3f);
        Assert.True(Flat(p.Transform.Position, shooter) > Flat(start, shooter) + 5f, $"ran from {start} to {p.Transform.Position}");

        // Calm again once the shooting has stopped for a while, at its own pace.
        w.Host.Run(4f);
        Assert.False(flee.IsFleeing);
        Assert.Equal(walk, p.agent.Speed);
    }

    [Fact]
    public void A_passenger_told_to_stay_and_shots_fired_before_a_turn_are_not_run_from()
    {
        using var w = new PedestrianWorld(half: 60f);
        // Reported before the walker exists and with the same endpoints as the later shot, so only
        // the timing can explain why this one is ignored.
        Gunfire.Report(new Vector3(-5f, 1.4f, 0f), new Vector3(5f, 1f, 0f));
        var walker = w.Pedestrian(new Vector3(0f, 0f, 0f)).GetComponent<FleeFromGunfire>()!;
        var passenger = w.Pedestrian(new Vector3(0f, 0f, -10f), stay: true);
        w.Host.Run(0.5f);
        Assert.False(walker.IsFleeing);

        Gunfire.Report(new Vector3(-5f, 1.4f, 0f), new Vector3(5f, 1f, 0f));
        w.Host.Run(2f);
        Assert.True(walker.IsFleeing);
        Assert.False(passenger.GetComponent<FleeFromGunfire>()!.IsFleeing);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -10f), passenger.Transform.Position) < 0.05f);
    }

    [Fact]
    public void A_gun_fired_reports_its_shot()
    {
        using var w = new PedestrianWorld();
        var shooter = new SceneObject("Shooter");
        var gun = new SceneObject("Gun", shooter.Transform).AddComponent<Gun>();
        gun.PlaySound = false;
        // A baseline, since the static log may already hold shots, and also the index of the next
        // one: with 5 before, the new shot is at 5 and the count becomes 6.
        long before = Gunfire.Count;
        gun.Target = new Vector3(0f, 1f, 10f);
        Assert.True(gun.TryFire());
        Assert.Equal(before + 1, Gunfire.Count);
        Assert.True(Gunfire.TryGet(before, out var from, out var to));
        Assert.True(to.Z > from.Z);
    }
}
