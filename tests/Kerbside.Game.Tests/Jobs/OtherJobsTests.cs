/*
 * Plays the truck, ambulance and police jobs through to a reward or a failure inside the JobWorld
 * fixture. Each test adds the job component with its points, units and bar time, often with a car
 * and its driver component, and steps the host once before the job begins. The driver's get-in and
 * get-out calls work the current mission, the start button and the countdown, while driving onto a
 * point and holding there fills the bar. Outcomes are read from panels, coins and stored levels,
 * so enough simulated time must pass before an assertion.
 */
using Kerbside.Engine;
using Kerbside.Game.Cameras;
using Kerbside.Game.Core;
using Kerbside.Game.Jobs;
using Kerbside.Game.Kits.Cars;

namespace Kerbside.Game.Tests.Jobs;

/// <summary>The truck, ambulance and police jobs where they differ from the taxi's.</summary>
public class OtherJobsTests
{
    /// <summary>A car camera following the fixture's car, as after getting in.</summary>
    static void Follow(JobWorld w)
    {
        var cam = new SceneObject("Car Camera").AddComponent<CarCamera>();
        cam.target = w.Car;
        var gcObject = new SceneObject("GameController");
        // The controller is added to a switched-off object that is then switched on, so carCamera
        // is still unset when the controller becomes active and is filled only afterwards.
        gcObject.SetActive(false);
        var gc = gcObject.AddComponent<GameController>();
        gcObject.SetActive(true);
        gc.carCamera = cam.SceneObject;
    }

    /// <summary>
    /// Builds a truck with a load and a two-unit job. The cargo hangs under the truck's transform,
    /// which is how the tests tell a load still aboard from one set down. The closing step runs
    /// before any test calls the driver or begins the job.
    /// </summary>
    static (MissionTruck Job, DriverTruck Driver, SceneObject Cargo) Truck(JobWorld w)
    {
        var job = w.Missions.AddComponent<MissionTruck>();
        job.pointsList = w.Points;
        job.neededTime = 1f;
        job.mission = [new MissionTruckUnit { rewardAmount = 250 }, new MissionTruckUnit { rewardAmount = 350 }];
        var car = w.AddCar("Truck");
        var cargo = new SceneObject("Cargo", car.Transform);
        cargo.Transform.LocalPosition = new System.Numerics.Vector3(0f, 2f, -1f);
        var driver = car.SceneObject.AddComponent<DriverTruck>();
        driver.cargo = cargo;
        Follow(w);
        w.Host.Step();
        return (job, driver, cargo);
    }

    /// <summary>
    /// The truck has no pick-up leg: the load is aboard from the start, so Begin shows the finish
    /// point and the first full bar completes the job.
    /// </summary>
    [Fact]
    public void A_delivery_shows_its_drop_off_at_once_and_sets_the_load_down_at_minus_0_9()
    {
        using var w = new JobWorld();
        var (job, driver, cargo) = Truck(w);
        int coins = w.Coins;
        driver.GetInTruck();
        Assert.Equal(Mission.truck, w.Manager.mission);
        job.Begin();
        var drop = job.currentMission!.finishPoint!;
        Assert.True(drop.ActiveSelf);
        Assert.Same(cargo, job.currentMission.cargo);

        w.DriveInto(drop);
        // 1.2 seconds is just over the one-second neededTime, so the bar is certain to fill.
        w.Hold(1.2f);
        Assert.Equal("COMPLETE", w.Percent.text);
        // The stored level starts at 0, which picks the first unit and its reward of 250, not the
        // 350 of the second.
        Assert.Equal(coins + 250, w.Coins);
        Assert.Equal(1, Prefs.GetInt("Truck"));
        Assert.True(w.Sent("Mission Truck Completed"));
        Assert.Null(cargo.Transform.Parent);
        // stopPoints and propPoints run in parallel, so the index of the drop-off also finds the
        // spot where the load is set down.
        var spot = w.Points.propPoints[w.Points.stopPoints.IndexOf(drop)];
        Assert.Equal(-0.9f, cargo.Transform.Position.Y, 4);
        Assert.Equal(spot.Position.X, cargo.Transform.Position.X, 3);
        Assert.Equal(spot.Position.Z, cargo.Transform.Position.Z, 3);

        // one truck, one offer: no button after the delivery
        driver.GetOutTruck();
        driver.GetInTruck();
        Assert.False(w.StartButton.ActiveSelf);
    }

    /// <summary>
    /// The button is offered on the first entry even though no job follows, so the second entry
    /// shows nothing. Begin still works without the button.
    /// </summary>
    [Fact]
    public void A_truck_offers_the_button_on_its_first_entry_only_and_a_failed_delivery_keeps_the_load()
    {
        using var w = new JobWorld();
        var (job, driver, cargo) = Truck(w);
        driver.GetInTruck();
        Assert.True(w.StartButton.ActiveSelf);
        driver.GetOutTruck();
        driver.GetInTruck();
        Assert.False(w.StartButton.ActiveSelf);

        job.Begin();
        driver.GetOutTruck();
        Assert.True(w.CountdownPanel.ActiveSelf);
        // Just past the ten-second countdown, so the job fails from time spent outside the truck.
        w.Hold(10.2f);
        Assert.False(job.started);
        Assert.True(w.Failed.ActiveSelf);
        // A failed delivery leaves the cargo parented to the truck, unlike a completed one, which
        // clears the parent.
        Assert.Same(w.Car.Transform, cargo.Transform.Parent);
        Assert.Equal(0, Prefs.GetInt("Truck"));
    }

    /// <summary>
    /// The countdown depends on the drop-off still showing. The first exit uses up the button, so
    /// the second would start the countdown if the finish point were active.
    /// </summary>
    [Fact]
    public void Leaving_the_truck_after_the_drop_off_was_left_full_starts_no_countdown()
    {
        using var w = new JobWorld();
        var (job, driver, _) = Truck(w);
        driver.GetInTruck();
        job.Begin();
        driver.GetOutTruck();  // hides the button
        job.currentMission!.finishPoint!.SetActive(false);
        driver.GetOutTruck();
        Assert.False(w.CountdownPanel.ActiveSelf);
    }

    [Fact]
    public void The_ambulance_takes_the_patient_aboard_with_its_lights_and_the_patient_is_not_seen_again()
    {
        using var w = new JobWorld();
        var patient = w.AddPedestrian("Patient");
        var job = w.Missions.AddComponent<MissionAmbulance>();
        job.pointsList = w.Points;
        job.neededTime = 1f;
        job.mission = [new MissionAmbulanceUnit { passenger = patient, rewardAmount = 200 }];
        w.AddCar("Ambulance");
        var lamp = new SceneObject("Beacon", w.Car.Transform);
        // The lamp starts off, so finding it on after boarding proves that the job switched it on
        // through the driver's blinks.
        lamp.SetActive(false);
        var driver = w.Car.SceneObject.AddComponent<DriverAmbulance>();
        driver.blinks = [lamp];
        Follow(w);
        w.Host.Step();

        driver.GetInAmbulance();
        Assert.Equal(Mission.ambulance, w.Manager.mission);
        job.Begin();
        var unit = job.currentMission!;
        var pickUp = unit.startPoint!;
        w.DriveInto(pickUp);
        w.Hold(1.2f);
        Assert.Equal("READY", w.Percent.text);
        Assert.False(patient.ActiveSelf);
        Assert.True(lamp.ActiveSelf);
        w.DriveAway();
        var drop = unit.finishPoint!;
        Assert.True(drop.ActiveSelf);
        w.DriveInto(drop);
        w.Hold(1.2f);
        Assert.True(w.Completed.ActiveSelf);
        Assert.Equal("Earned 200 coins", w.Reward.text);
        Assert.Equal(1, Prefs.GetInt("Ambulance"));
        // The patient stays hidden after the drop-off, whereas a taxi passenger is shown again at
        // the destination.
        Assert.False(patient.ActiveSelf);
        Assert.False(lamp.ActiveSelf);
    }

    /// <summary>
    /// No car or driver is needed here: the job watches the patient's health itself, and the step
    /// after the damage turns the death into a failure.
    /// </summary>
    [Fact]
    public void Shooting_the_waiting_patient_fails_the_job_and_hides_the_patient()
    {
        using var w = new JobWorld();
        var patient = w.AddPedestrian("Patient");
        var job = w.Missions.AddComponent<MissionAmbulance>();
        job.pointsList = w.Points;
        job.neededTime = 1f;
        job.mission = [new MissionAmbulanceUnit { passenger = patient, rewardAmount = 200 }];
        w.Host.Step();
        job.Begin();
        w.Host.Step();
        w.HealthOf(patient).Deal(500f);
        w.Host.Step();
        Assert.True(w.Failed.ActiveSelf);
        Assert.False(patient.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt("Ambulance"));
    }

    [Fact]
    public void A_police_job_runs_from_the_kill_through_the_arrest_to_the_station()
    {
        using var w = new JobWorld();
        var criminal = w.AddPedestrian("Criminal");
        // Both stops get their PointPolice by hand and are set in the unit, so the job uses them
        // as given and draws none of its own.
        var arrest = w.Points.stopPoints[0];
        arrest.AddComponent<PointPolice>().isStartPoint = true;
        var station = w.Points.stopPoints[2];
        station.AddComponent<PointPolice>().isStopPoint = true;
        var job = w.Missions.AddComponent<MissionPolice>();
        job.pointsList = w.Points;
        job.neededTime = 1f;
        job.mission = [new MissionPoliceUnit { startPoint = arrest, finishPoint = station, passenger = criminal, rewardAmount = 300 }];
        w.AddCar("Police car");
        var lamp = new SceneObject("Beacon", w.Car.Transform);
        lamp.SetActive(false);
        var driver = w.Car.SceneObject.AddComponent<DriverPolice>();
        driver.blinks = [lamp];
        Follow(w);
        w.Host.Step();

        driver.GetInPolice();
        Assert.Equal(Mission.police, w.Manager.mission);
        job.Begin();
        // hunting: the criminal walks, nothing is shown
        Assert.True(criminal.ActiveSelf);
        Assert.False(arrest.ActiveSelf || station.ActiveSelf);
        // This exit and entry come first so that the asserted exit below is not the first one
        // after Begin, which in the taxi job only hides the button.
        driver.GetOutPolice();
        driver.GetInPolice();
        // leaving while the criminal is free always starts the countdown
        driver.GetOutPolice();
        Assert.True(w.CountdownPanel.ActiveSelf);
        driver.GetInPolice();
        Assert.False(w.CountdownPanel.ActiveSelf);

        // the kill shows the arrest point where the body lies
        criminal.Transform.Position = new System.Numerics.Vector3(7f, 0f, 33f);
        w.HealthOf(criminal).Deal(500f);
        w.Host.Step();
        Assert.True(arrest.ActiveSelf);
        // The criminal's death moves the job forward, while the death of a waiting patient or taxi
        // passenger fails it.
        Assert.False(w.Failed.ActiveSelf);
        Assert.Equal(7f, arrest.Transform.Position.X, 3);
        Assert.Equal(33f, arrest.Transform.Position.Z, 3);

        // arrest: the drop-off shows at once, before the car leaves
        w.DriveInto(arrest);
        w.Hold(1.2f);
        Assert.True(job.captured);
        Assert.False(criminal.ActiveSelf);
        Assert.False(arrest.ActiveSelf);
        Assert.True(station.ActiveSelf);
        Assert.True(lamp.ActiveSelf);
        // The bar is emptied on the arrest itself, so the station starts from zero although the
        // car has not driven away from a point.
        Assert.Equal(0f, w.Fill);

        w.DriveInto(station);
        w.Hold(1.2f);
        Assert.True(w.Completed.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("Police"));
        Assert.False(job.captured);
        Assert.False(lamp.ActiveSelf);
        Assert.False(station.ActiveSelf);
        // The component was set up with the scene and not by the job, so the clean-up must leave
        // it in place.
        Assert.NotNull(station.GetComponent<PointPolice>());
    }

    [Fact]
    public void A_criminal_killed_in_a_failed_job_is_alive_when_the_next_starts()
    {
        using var w = new JobWorld();
        var criminal = w.AddPedestrian("Criminal");
        var arrest = w.Points.stopPoints[0];
        arrest.AddComponent<PointPolice>().isStartPoint = true;
        var job = w.Missions.AddComponent<MissionPolice>();
        job.pointsList = w.Points;
        job.neededTime = 1f;
        job.mission = [new MissionPoliceUnit { startPoint = arrest, passenger = criminal, rewardAmount = 300 }];
        // There is no driver to set the current mission, so it is set by hand for
        // CurrentMissionFailed to reach the police job.
        w.Manager.mission = Mission.police;
        w.Host.Step();
        job.Begin();
        // The unit has no finish point of its own, so Begin draws one, and it must differ from the
        // fixed arrest point.
        Assert.NotSame(arrest, job.currentMission!.finishPoint);
        w.HealthOf(criminal).Deal(500f);
        w.Host.Step();
        w.Manager.CurrentMissionFailed();
        Assert.True(w.Failed.ActiveSelf);
        Assert.False(criminal.ActiveSelf);
        w.Host.Step();

        job.Begin();
        // The same pedestrian serves both attempts, so Begin has to restore health as well as show
        // the criminal; otherwise the second job would open with a dead one.
        Assert.True(w.HealthOf(criminal).Health > 0f);
        Assert.True(criminal.ActiveSelf);
    }
}
