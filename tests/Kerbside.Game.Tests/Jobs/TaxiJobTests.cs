/*
 * Drives the taxi job through its states, from the offered button through pick-up and ride to
 * completion or failure, and checks its edge cases one by one. Build puts a job, one passenger and
 * a taxi into a JobWorld. Tests then call the driver hooks or Begin, move the car with DriveInto
 * and DriveAway, and let time run with Hold or single host steps. Begin fills in the unit's
 * missing stops, and the clean-up after a job is checked one step later, so a test that needs the
 * drawn stops must read them before that.
 */
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Jobs;

namespace Kerbside.Game.Tests.Jobs;

public class TaxiJobTests
{
    /// <summary>
    /// Bundles what Build creates; the fields are null only until Build has filled them.
    /// </summary>
    sealed class Taxi
    {
        public MissionTaxi Job = null!;
        public DriverTaxi Driver = null!;
        public SceneObject Passenger = null!;
    }

    /// <summary>
    /// All units share one passenger but pay differently, 100 + 50 * i, so five units pay 100 to
    /// 300 and the reward text reveals which unit ran. The step at the end comes after the driver
    /// is added, before any test uses it.
    /// </summary>
    static Taxi Build(JobWorld w, int units = 5, float neededTime = 2f)
    {
        var t = new Taxi { Passenger = w.AddPedestrian() };
        t.Job = w.Missions.AddComponent<MissionTaxi>();
        t.Job.pointsList = w.Points;
        t.Job.neededTime = neededTime;
        t.Job.mission = new MissionTaxiUnit[units];
        for (int i = 0; i < units; i++) t.Job.mission[i] = new MissionTaxiUnit { passenger = t.Passenger, rewardAmount = 100 + 50 * i };
        var car = w.AddCar();
        t.Driver = car.SceneObject.AddComponent<DriverTaxi>();
        w.Host.Step();
        return t;
    }

    [Fact]
    public void A_taxi_job_runs_from_the_start_button_to_the_reward()
    {
        using var w = new JobWorld();
        var t = Build(w);
        int coins = w.Coins;

        // idle → offered
        t.Driver.GetInTaxi();
        Assert.True(w.StartButton.ActiveSelf);
        Assert.Equal(Mission.taxi, w.Manager.mission);

        // offered → waiting for pick-up: the pick-up shows, the passenger stands at its kerb spot
        t.Job.Begin();
        var unit = t.Job.currentMission!;
        Assert.Same(t.Job.mission[0], unit);
        Assert.True(t.Job.started && w.Sent("Mission Taxi Begin"));
        var pickUp = unit.startPoint!;
        var dropOff = unit.finishPoint!;
        Assert.NotSame(pickUp, dropOff);
        Assert.True(pickUp.ActiveSelf);
        Assert.False(dropOff.ActiveSelf);
        Assert.True(t.Passenger.ActiveSelf);
        // stopPoints and propPoints share their indexes: the stop is where the car halts, the prop
        // point where the passenger stands.
        int pickIndex = w.Points.stopPoints.IndexOf(pickUp);
        Assert.Equal(w.Points.propPoints[pickIndex].Position, t.Passenger.Transform.Position);
        Assert.True(pickUp.GetComponent<PointTaxi>()!.isStartPoint);
        Assert.True(dropOff.GetComponent<PointTaxi>()!.isStopPoint);

        // entering shows an empty bar
        w.DriveInto(pickUp);
        Assert.True(w.ProgressPanel.ActiveSelf);
        Assert.InRange(w.Fill, 0f, 0.05f);
        w.Hold(1f);
        // One second of the two-second bar is half; the range leaves room for a few steps either
        // way.
        Assert.InRange(w.Fill, 0.45f, 0.55f);
        Assert.EndsWith(" % ", w.Percent.text);

        // bar full → boarded
        w.Hold(1.2f);
        // 1 + 1.2 seconds is past the two seconds needed, and the fill stops at exactly 1.
        Assert.Equal(1f, w.Fill);
        Assert.Equal("READY", w.Percent.text);
        Assert.False(t.Passenger.ActiveSelf);
        Assert.False(w.Marker(pickUp));
        // Boarding alone does not reveal the drop-off; it appears once the car has left the
        // pick-up.
        Assert.False(dropOff.ActiveSelf);

        // driving out → riding
        w.DriveAway();
        Assert.False(w.ProgressPanel.ActiveSelf);
        Assert.False(pickUp.ActiveSelf);
        Assert.True(dropOff.ActiveSelf);
        Assert.Equal(0f, w.Fill);

        // bar full at the drop-off → completed
        w.DriveInto(dropOff);
        w.Hold(2.2f);
        Assert.Equal("COMPLETE", w.Percent.text);
        Assert.True(w.Completed.ActiveSelf);
        Assert.Equal("Earned 100 coins", w.Reward.text);
        Assert.Equal(coins + 100, w.Coins);
        Assert.Equal(1, Prefs.GetInt("Taxi"));
        Assert.True(w.Sent("Mission Taxi Completed"));
        Assert.False(t.Job.started);
        Assert.True(t.Passenger.ActiveSelf);
        int dropIndex = w.Points.stopPoints.IndexOf(dropOff);
        var dest = w.Points.propPoints[dropIndex].Position;
        Assert.Equal(dest.X, t.Passenger.Transform.Position.X, 3);
        Assert.Equal(dest.Z, t.Passenger.Transform.Position.Z, 3);

        // the clean-up hides both stops, shows their markers again and drops the drawn points
        w.Host.Step();
        // The stops are cleared one step after completion, which is why pickUp and dropOff were
        // kept in locals: the unit's own references are null by then.
        Assert.False(pickUp.ActiveSelf || dropOff.ActiveSelf);
        Assert.True(w.Marker(pickUp) && w.Marker(dropOff));
        Assert.Null(pickUp.GetComponent<PointTaxi>());
        Assert.Null(dropOff.GetComponent<PointTaxi>());
        Assert.Null(unit.startPoint);
        Assert.Null(unit.finishPoint);
        Assert.Null(unit.passengerInitPoint);
        Assert.Null(unit.passengerDestPoint);
        Assert.False(w.Failed.ActiveSelf);
    }

    /// <summary>
    /// The level is the unit index, held to the last unit: level 7 with five units runs index 4 and
    /// pays 300. The stored level is not held back and goes from 7 to 8.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(7, 4)]
    public void The_level_picks_the_unit_and_completing_the_last_still_raises_it(int level, int unit)
    {
        using var w = new JobWorld();
        Prefs.SetInt("Taxi", level);
        var t = Build(w);
        t.Job.Begin();
        Assert.Same(t.Job.mission[unit], t.Job.currentMission);
        // Completing directly skips the driving, since only the choice of unit, the reward and the
        // level matter here.
        t.Job.MissionCompleted();
        Assert.Equal("Earned " + (100 + 50 * unit) + " coins", w.Reward.text);
        Assert.Equal(level + 1, Prefs.GetInt("Taxi"));
    }

    [Fact]
    public void The_bar_text_rises_in_whole_percent_and_leaving_early_loses_the_progress()
    {
        using var w = new JobWorld();
        var t = Build(w, neededTime: 4f);
        t.Job.Begin();
        var pickUp = t.Job.currentMission!.startPoint!;

        w.DriveInto(pickUp);
        var seen = new List<string>();
        // These 180 host steps come to about three seconds, which is three quarters of the
        // four-second bar and matches the fill range below.
        for (int i = 0; i < 60 * 3; i++)
        {
            w.Host.Step();
            seen.Add(w.Percent.text);
        }
        // One 0.02 s step of 4 s is half a percent: the text starts with no number or "1".
        Assert.Contains(seen[0], new[] { " % ", "1 % " });
        Assert.Contains("50 % ", seen);
        // The number may be missing altogether, because a value that rounds to zero is written
        // without a digit.
        Assert.All(seen, s => Assert.Matches(@"^\d{0,2} % $", s));
        Assert.InRange(w.Fill, 0.70f, 0.80f);

        w.DriveAway();
        Assert.False(w.ProgressPanel.ActiveSelf);
        Assert.True(pickUp.ActiveSelf);
        Assert.True(t.Passenger.ActiveSelf);
        w.DriveInto(pickUp);
        // The bar restarts from empty on the second visit; had the earlier progress been kept, it
        // would stand near 0.75.
        Assert.InRange(w.Fill, 0f, 0.01f);
        w.Hold(4.1f);
        Assert.Equal("READY", w.Percent.text);
    }

    /// <summary>
    /// The fill is scaled to percent and rounded: 0.004 is 0.4 and rounds to zero, which leaves no
    /// digit, while 0.006 is 0.6 and gives 1. A fill of 0.996 already reads 100 before the bar is
    /// full.
    /// </summary>
    [Theory]
    [InlineData(0f, " % ")]
    [InlineData(0.004f, " % ")]
    [InlineData(0.006f, "1 % ")]
    [InlineData(0.5f, "50 % ")]
    [InlineData(0.996f, "100 % ")]
    public void The_percent_text_is_rounded_with_no_leading_zero(float fill, string text) => Assert.Equal(text, JobHud.PercentText(fill));

    /// <summary>
    /// Each row breaks one of two conditions: the first has the right collider tag but a car
    /// controller that is off, the second a controller that is on but the wrong tag. Both must hold
    /// for the bar to appear.
    /// </summary>
    [Theory]
    [InlineData(false, "VehicleCollider")]
    [InlineData(true, "Untagged")]
    public void Only_a_taken_over_car_fills_the_bar(bool taken, string tag)
    {
        using var w = new JobWorld();
        var t = Build(w);
        w.Car.Enabled = taken;
        w.Car.Transform.Find("Frame/Collider")!.SceneObject.Tag = tag;
        t.Job.Begin();
        w.DriveInto(t.Job.currentMission!.startPoint);
        // Three seconds is longer than the two-second bar, so an empty fill means the car was not
        // counted, not that time was short.
        w.Hold(3f);
        Assert.False(w.ProgressPanel.ActiveSelf);
        Assert.Equal(0f, w.Fill);
        Assert.True(t.Passenger.ActiveSelf);
    }

    [Fact]
    public void The_waiting_passengers_death_fails_the_job_at_once_and_keeps_the_level()
    {
        using var w = new JobWorld();
        var t = Build(w);
        t.Job.Begin();
        var pickUp = t.Job.currentMission!.startPoint!;
        w.Host.Step();

        w.HealthOf(t.Passenger).Deal(1000f);
        w.Host.Step();

        Assert.True(w.Failed.ActiveSelf);
        Assert.False(w.Completed.ActiveSelf);
        Assert.True(w.Sent("Mission Taxi Failed"));
        Assert.False(t.Job.started);
        Assert.False(pickUp.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt("Taxi"));
        // The passenger stays dead, so further steps check that the failure is reported once and
        // not on each step.
        w.Host.Step(3);
        Assert.Single(w.Events.Events, e => e.Name == "Mission Taxi Failed");
    }

    /// <summary>
    /// Walks the hooks through one long sequence in which each step depends on the last. An exit
    /// while the button shows only hides it; an exit during a job with the button already gone
    /// starts the countdown.
    /// </summary>
    [Fact]
    public void The_driver_hooks_offer_the_button_once_and_time_the_player_out_of_the_car()
    {
        using var w = new JobWorld();
        var t = Build(w);

        // in and out without starting: the button comes and goes, nothing else
        t.Driver.GetInTaxi();
        t.Driver.GetOutTaxi();
        Assert.False(w.StartButton.ActiveSelf);
        Assert.False(w.CountdownPanel.ActiveSelf);

        t.Driver.GetInTaxi();
        t.Job.Begin();
        // Begin leaves the button showing, which is why the next exit hides it and starts no
        // countdown.
        Assert.True(w.StartButton.ActiveSelf);

        // the first exit after starting only hides the button
        t.Driver.GetOutTaxi();
        Assert.False(w.StartButton.ActiveSelf);
        Assert.False(w.CountdownPanel.ActiveSelf);

        // back in during the job: no button
        t.Driver.GetInTaxi();
        Assert.False(w.StartButton.ActiveSelf);

        // out with the pick-up showing: the countdown runs; back in within time stops it
        t.Driver.GetOutTaxi();
        Assert.True(w.CountdownPanel.ActiveSelf);
        w.Hold(5f);
        Assert.InRange(w.CountdownFill, 0.45f, 0.55f);
        t.Driver.GetInTaxi();
        Assert.False(w.CountdownPanel.ActiveSelf);
        // Five seconds outside plus these six would exceed the ten allowed, so a job still running
        // proves that getting in stopped the countdown.
        w.Hold(6f);
        Assert.True(t.Job.started);

        // out again: refilled, and ten seconds outside fail the job once
        t.Driver.GetOutTaxi();
        w.Host.Step();
        Assert.InRange(w.CountdownFill, 0.99f, 1f);
        // 9.8 seconds plus the single step above stays under ten; the further 0.4 goes past it,
        // which pins the limit from both sides.
        w.Hold(9.8f);
        Assert.True(t.Job.started);
        w.Hold(0.4f);
        Assert.False(t.Job.started);
        Assert.True(w.Failed.ActiveSelf);
        Assert.False(w.CountdownPanel.ActiveSelf);
        Assert.Single(w.Events.Events, e => e.Name == "Mission Taxi Failed");

        // after the job the next entry offers the button again
        t.Driver.GetInTaxi();
        Assert.True(w.StartButton.ActiveSelf);
    }

    [Fact]
    public void Without_a_start_button_the_hooks_offer_nothing()
    {
        using var w = new JobWorld();
        var t = Build(w);
        w.Manager.startWorkingBtn = null;
        // A different mission is set beforehand, so that a hook switching it to taxi would be
        // noticed.
        w.Manager.mission = Mission.police;
        t.Driver.GetInTaxi();
        Assert.Equal(Mission.police, w.Manager.mission);
        Assert.Null(t.Driver.missionTaxi);
    }

    [Fact]
    public void A_drawn_drop_off_is_never_the_pick_up_marker()
    {
        // With two stops, a draw that ignored the pick-up would soon choose the same stop twice,
        // and only the pairs (0, 1) and (1, 0) are valid.
        using var w = new JobWorld(stops: 2);
        var t = Build(w);
        var pairs = new HashSet<(int, int)>();
        for (int i = 0; i < 40; i++)
        {
            t.Job.Begin();
            var u = t.Job.currentMission!;
            int s = w.Points.stopPoints.IndexOf(u.startPoint!), f = w.Points.stopPoints.IndexOf(u.finishPoint!);
            Assert.NotEqual(s, f);
            pairs.Add((s, f));
            t.Job.MissionFailed();
            // The step lets the clean-up drop the drawn stops, so the next Begin draws a fresh
            // pair.
            w.Host.Step();
        }
        // both orders occur: the draw is still random
        Assert.Equal(2, pairs.Count);
    }

    /// <summary>
    /// The job and the spawner may both hold the same pedestrian. Begin must take the passenger out
    /// of the spawner's pool, or the spawner could place it somewhere else while it waits.
    /// </summary>
    [Fact]
    public void A_passenger_the_spawner_pooled_after_an_earlier_job_waits_at_the_kerb_and_is_not_placed_elsewhere()
    {
        using var w = new JobWorld();
        var t = Build(w, units: 1);
        var nav = new NavMeshBuilder();
        // A flat square 600 units wide around the origin gives the spawner ground on which to
        // place pedestrians.
        nav.AddPolygon([new(-300f, -300f), new(-300f, 300f), new(300f, 300f), new(300f, -300f)], 0f);
        NavMesh.Active = nav.Build();
        var spawner = new SceneObject("Spawner").AddComponent<CreateAI>();
        spawner.maxHumans = 1;
        spawner.humanTemplates = [SceneObject.CreateTemplate("Walker")];
        // Walked off after an earlier job and handed back to the pool.
        spawner.availableHumanList.Add(t.Passenger);
        w.Host.Step();

        t.Job.Begin();
        var kerb = t.Job.currentMission!.passengerInitPoint!.Position;
        // Three attempts: every pedestrian still listed would be drawn.
        spawner.createHumans = true;
        w.Hold(5f);

        Assert.DoesNotContain(t.Passenger, spawner.availableHumanList);
        Assert.True(t.Passenger.ActiveSelf);
        Assert.Equal(kerb, t.Passenger.Transform.Position);
    }

    /// <summary>
    /// The clean-up separates what the scene set from what the job drew: the fixed start and its
    /// component survive, while the drawn finish point returns to null.
    /// </summary>
    [Fact]
    public void Scene_set_points_keep_their_point_component_after_the_job()
    {
        using var w = new JobWorld();
        var t = Build(w, units: 1);
        var start = w.Points.stopPoints[2];
        var p = start.AddComponent<PointTaxi>();
        p.isStartPoint = true;
        t.Job.mission[0].startPoint = start;
        t.Job.Begin();
        Assert.Same(start, t.Job.currentMission!.startPoint);
        Assert.NotSame(start, t.Job.currentMission.finishPoint);
        // Begin reuses the PointTaxi already on the stop and does not add a second one.
        Assert.Single(start.GetComponents<PointTaxi>());
        t.Job.MissionFailed();
        w.Host.Step();
        Assert.Same(start, t.Job.mission[0].startPoint);
        Assert.NotNull(start.GetComponent<PointTaxi>());
        Assert.Null(t.Job.mission[0].finishPoint);
    }
}
