/*
 * Checks that a running job survives the player getting into a vehicle that belongs to another
 * job. Both tests put an ambulance job and a taxi or truck job in one JobWorld, step the host
 * once, and start the ambulance job through its driver. One test then swaps vehicles through the
 * drivers and holds time until the countdown ends; the other sets the manager's mission by hand
 * and calls the failure directly. Results are read from the Running flags, the panels and the
 * objective line.
 */
using Kerbside.Engine;
using Kerbside.Game.Core;
using Kerbside.Game.Jobs;

namespace Kerbside.Game.Tests.Jobs;

/// <summary>Mid-job the player gets into another job vehicle: the running job keeps the objective and its countdown.</summary>
public class WrongVehicleTests
{
    /// <summary>
    /// Sets up the job and its vehicle but starts nothing: the caller still has to step the host,
    /// get in and call Begin.
    /// </summary>
    static (MissionAmbulance Job, DriverAmbulance Driver) Ambulance(JobWorld w)
    {
        var job = w.Missions.AddComponent<MissionAmbulance>();
        job.pointsList = w.Points;
        job.neededTime = 1f;
        job.mission = [new MissionAmbulanceUnit { passenger = w.AddPedestrian("Patient"), rewardAmount = 200 }];
        var driver = w.AddCar("Ambulance").SceneObject.AddComponent<DriverAmbulance>();
        return (job, driver);
    }

    /// <summary>
    /// Builds the objective text from the manager's state at the moment of the call, read as for a
    /// player sitting in a car.
    /// </summary>
    static string Line(JobWorld w)
    {
        var (step, kind, seconds) = JobObjective.Read(w.Manager, inACar: true);
        return JobObjective.Describe(step, kind, seconds);
    }

    [Theory]
    [InlineData("Taxi")]
    [InlineData("Truck")]
    public void Another_job_vehicle_offers_nothing_mid_job_and_the_countdown_fails_the_running_job(string other)
    {
        using var w = new JobWorld();
        var (ambulance, ambulanceDriver) = Ambulance(w);
        MissionJob otherJob;
        JobDriver otherDriver;
        if (other == "Taxi")
        {
            var taxi = w.Missions.AddComponent<MissionTaxi>();
            taxi.pointsList = w.Points;
            taxi.mission = [new MissionTaxiUnit { passenger = w.AddPedestrian(), rewardAmount = 100 }];
            otherJob = taxi;
            otherDriver = w.AddCar("Taxi").SceneObject.AddComponent<DriverTaxi>();
        }
        else
        {
            var truck = w.Missions.AddComponent<MissionTruck>();
            truck.pointsList = w.Points;
            truck.mission = [new MissionTruckUnit { rewardAmount = 250 }];
            otherJob = truck;
            var car = w.AddCar("Truck");
            var driver = car.SceneObject.AddComponent<DriverTruck>();
            driver.cargo = new SceneObject("Cargo", car.Transform);
            otherDriver = driver;
        }
        w.Host.Step();

        ambulanceDriver.GetInAmbulance();
        ambulance.Begin();
        // Hidden by hand, so that if the button shows after the other driver's GetIn, that call is
        // what showed it.
        w.StartButton.SetActive(false);
        ambulanceDriver.GetOutAmbulance();
        Assert.True(w.CountdownPanel.ActiveSelf);

        // Into the other vehicle: no start button, the manager still on the ambulance, the line on getting back.
        otherDriver.GetIn();
        Assert.False(w.StartButton.ActiveSelf);
        Assert.Equal(Mission.ambulance, w.Manager.mission);
        w.Hold(2.05f);
        Assert.Equal("Get back in the ambulance: 8 s", Line(w));

        // The countdown runs out on the ambulance job, not on the other one.
        w.Hold(8.5f);
        // The line read 8 s after 2.05 s on foot or in the wrong vehicle, so 8.5 s more passes the
        // end by about half a second.
        Assert.False(ambulance.Running);
        Assert.True(w.Failed.ActiveSelf);
        Assert.True(w.Sent("Mission Ambulance Failed"));
        Assert.False(otherJob.Running);
        Assert.DoesNotContain(w.LogLines.Lines, l => l.Message.Contains("with no", StringComparison.Ordinal));

        // With no job under way the other vehicle offers its own (the truck too: it was never offered before).
        otherDriver.GetOut();
        otherDriver.GetIn();
        Assert.True(w.StartButton.ActiveSelf);
        Assert.Equal(otherJob.Kind, w.Manager.mission);
        Assert.StartsWith(other + ": press Enter", Line(w), StringComparison.Ordinal);
    }

    [Fact]
    public void A_countdown_that_runs_out_while_the_manager_names_an_idle_job_fails_the_running_one()
    {
        using var w = new JobWorld();
        var (ambulance, driver) = Ambulance(w);
        var taxi = w.Missions.AddComponent<MissionTaxi>();
        taxi.pointsList = w.Points;
        taxi.mission = [new MissionTaxiUnit { passenger = w.AddPedestrian(), rewardAmount = 100 }];
        w.Host.Step();
        driver.GetInAmbulance();
        ambulance.Begin();
        // The taxi job never began. A failure that looked only at this field would pick the taxi
        // and leave the ambulance job running.
        w.Manager.mission = Mission.taxi;

        w.Manager.CurrentMissionFailed();

        Assert.False(ambulance.Running);
        Assert.True(w.Failed.ActiveSelf);
        Assert.False(taxi.Running);
    }
}
