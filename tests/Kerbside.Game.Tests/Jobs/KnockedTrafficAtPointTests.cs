using Kerbside.Game.City;
using Kerbside.Game.Jobs;

namespace Kerbside.Game.Tests.Jobs;

/// <summary>A traffic car knocked into physics (its car controller on) is still traffic to a job's points.</summary>
public class KnockedTrafficAtPointTests
{
    [Fact]
    public void A_knocked_traffic_car_in_the_drop_off_shows_no_bar_and_a_taken_one_fills_it()
    {
        using var w = new JobWorld();
        var job = w.Missions.AddComponent<MissionTaxi>();
        job.pointsList = w.Points;
        job.neededTime = 1f;
        job.mission = [new MissionTaxiUnit { passenger = w.AddPedestrian(), rewardAmount = 100 }];
        var car = w.AddCar("Traffic van");
        var traffic = car.SceneObject.AddComponent<RoveTrafficCarBehaviour>();
        w.Host.Step();
        job.Begin();
        var pickUp = job.currentMission!.startPoint!;

        // Controller on (as a knock leaves it), traffic behaviour still running: not the player's car.
        car.Enabled = true;
        traffic.Enabled = true;
        w.DriveInto(pickUp);
        w.Hold(1.2f);
        Assert.False(w.ProgressPanel.ActiveSelf);
        Assert.Equal(0f, w.Fill);
        w.DriveAway();

        // Taken over by the player (getting in switches the traffic behaviour off): it counts.
        traffic.Enabled = false;
        w.DriveInto(pickUp);
        w.Hold(1.2f);
        Assert.Equal("READY", w.Percent.text);
    }
}
