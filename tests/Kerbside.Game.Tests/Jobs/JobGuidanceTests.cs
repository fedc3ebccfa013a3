/*
 * Follows jobs from the offer to the end as the player sees them. Taxi builds a one-passenger job
 * in a JobWorld and OnScreen makes its start button react to input. The tests then move the car,
 * hold it still or change drivers, and step the host so the job can react. Line and Steps ask
 * JobObjective for the current step, as text or as a value, so most checks compare what the player
 * would read with where the job stands.
 */
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.UI;
using Kerbside.Game.Cameras;
using Kerbside.Game.Core;
using Kerbside.Game.Jobs;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.OnScreenInput;

namespace Kerbside.Game.Tests.Jobs;

/// <summary>The start button as the player meets it, passengers who died, and what the objective line says at each step.</summary>
public class JobGuidanceTests
{
    static (MissionTaxi Job, DriverTaxi Driver, SceneObject Passenger) Taxi(JobWorld w)
    {
        var passenger = w.AddPedestrian();
        var job = w.Missions.AddComponent<MissionTaxi>();
        job.pointsList = w.Points;
        // One second of holding still completes a stop, which is why the tests hold for 1.1 s.
        job.neededTime = 1f;
        job.mission = [new MissionTaxiUnit { passenger = passenger, rewardAmount = 100 }];
        var car = w.AddCar();
        var driver = car.SceneObject.AddComponent<DriverTaxi>();
        // The new components get one step before a test uses them.
        w.Host.Step();
        return (job, driver, passenger);
    }

    /// <summary>The start button as the city builds it: a clickable button feeding "StartWorking".</summary>
    static void OnScreen(JobWorld w)
    {
        // The button is active while its parts are added and hidden again at the end, so a test
        // begins with the start action out of reach.
        w.StartButton.SetActive(true);
        w.StartButton.AddComponent<UIRect>();
        w.StartButton.AddComponent<UIButton>();
        w.StartButton.AddComponent<OnScreenButton>().ButtonName = InputNames.StartWorking;
        w.StartButton.SetActive(false);
    }

    /// <summary>
    /// The begin event is counted, not just looked for, so a job started twice by mistake shows up
    /// as 2.
    /// </summary>
    static int Begins(JobWorld w) => w.Events.Events.Count(e => e.Name == "Mission Taxi Begin");

    [Fact]
    public void Enter_does_nothing_while_start_working_is_hidden_and_a_second_press_changes_nothing()
    {
        using var w = new JobWorld();
        var (job, driver, _) = Taxi(w);
        OnScreen(w);
        // The mission kind is already taxi, so a wrong kind cannot be the reason Enter does
        // nothing below.
        w.Manager.mission = Mission.taxi;
        w.Host.Step();

        // On foot, button hidden: Enter starts nothing.
        Assert.False(w.StartButton.ActiveSelf);
        // The key binding is dead while its button is hidden; this is the state that makes the tap
        // on Enter have no effect.
        Assert.False(VirtualInput.Map.Button(InputNames.StartWorking).KeysLive);
        w.Host.Tap(Key.Enter);
        w.Host.Step();
        Assert.False(job.started);
        Assert.Equal(0, Begins(w));

        // In the taxi the button shows and Enter starts the job; the button then goes.
        driver.GetInTaxi();
        Assert.True(w.StartButton.ActiveSelf);
        w.Host.Tap(Key.Enter);
        Assert.True(job.started);
        Assert.False(w.StartButton.ActiveSelf);
        // Kept for comparison: a second start that drew new points could replace this pick-up.
        var pickUp = job.currentMission!.startPoint;

        // Shown again by hand, a second start does not draw the job over the running one.
        w.StartButton.SetActive(true);
        w.Host.Tap(Key.Enter);
        Assert.Equal(1, Begins(w));
        Assert.Same(pickUp, job.currentMission!.startPoint);

        // The points were drawn for this job only: they are free again once it ends.
        w.Manager.CurrentMissionFailed();
        // The unit itself stays as the current mission after a failure; only its two points are
        // cleared.
        Assert.Null(job.currentMission!.startPoint);
        Assert.Null(job.currentMission.finishPoint);
    }

    [Fact]
    public void Leaving_the_taxi_just_after_starting_starts_the_countdown()
    {
        using var w = new JobWorld();
        var (job, driver, _) = Taxi(w);
        OnScreen(w);
        driver.GetInTaxi();
        w.Host.Tap(Key.Enter);
        Assert.True(job.started);
        // The driver leaves straight after the tap that began the job, so the countdown must not
        // depend on the job having run for a while first.
        driver.GetOutTaxi();
        Assert.True(w.CountdownPanel.ActiveSelf);
    }

    /// <summary>
    /// Taxi and ambulance are built by separate branches but driven through the shared MissionJob
    /// type, so the same steps check both.
    /// </summary>
    [Theory]
    [InlineData(Mission.taxi)]
    [InlineData(Mission.ambulance)]
    public void A_job_whose_passenger_died_starts_again_with_a_live_passenger(Mission kind)
    {
        using var w = new JobWorld();
        var passenger = w.AddPedestrian();
        MissionJob job;
        if (kind == Mission.taxi)
        {
            var t = w.Missions.AddComponent<MissionTaxi>();
            t.pointsList = w.Points;
            t.mission = [new MissionTaxiUnit { passenger = passenger, rewardAmount = 100 }];
            job = t;
        }
        else
        {
            var a = w.Missions.AddComponent<MissionAmbulance>();
            a.pointsList = w.Points;
            a.mission = [new MissionAmbulanceUnit { passenger = passenger, rewardAmount = 200 }];
            job = a;
        }
        w.Host.Step();
        job.Begin();
        w.HealthOf(passenger).Deal(500f);
        // The job notices the death during a step, not at the moment the damage is dealt.
        w.Host.Step();
        Assert.False(job.Running);
        Assert.True(w.Failed.ActiveSelf);
        // The panel is hidden by hand so that, if it shows again below, the second job must have
        // failed.
        w.Failed.SetActive(false);

        job.Begin();
        // Several steps give a job that still saw a dead passenger time to fail before the checks.
        w.Host.Step(5);
        Assert.True(job.Running);
        Assert.False(w.Failed.ActiveSelf);
        // The job has only one unit, so the second start had to bring the same pedestrian back to
        // life.
        Assert.True(w.HealthOf(passenger).Health > 0f);
        Assert.True(passenger.ActiveSelf);
    }

    /// <summary>
    /// Reads the step as a player sitting in a car. The on-foot case must call Read itself with
    /// inACar false.
    /// </summary>
    static string Line(JobWorld w)
    {
        var (step, kind, seconds) = JobObjective.Read(w.Manager, inACar: true);
        return JobObjective.Describe(step, kind, seconds);
    }

    [Fact]
    public void The_objective_line_goes_while_the_game_over_panel_shows_and_comes_back_after()
    {
        using var w = new JobWorld();
        Taxi(w);
        var line = new SceneObject("Objective");
        var text = line.AddComponent<UIText>();
        var over = new SceneObject("Game over");
        over.SetActive(false);
        var objective = w.Missions.AddComponent<JobObjective>();
        objective.line = text;
        objective.shown = line;
        objective.mm = w.Manager;
        objective.gameOver = over;
        w.Host.Step();
        Assert.Equal(JobObjective.FindVehicleText, objective.Text);
        Assert.True(line.ActiveSelf);

        over.SetActive(true);
        w.Host.Step();
        // Both the text and the line's object are checked, since an empty but visible line would
        // also pass a check on the text alone.
        Assert.Equal("", objective.Text);
        Assert.False(line.ActiveSelf);

        over.SetActive(false);
        w.Host.Step();
        Assert.Equal(JobObjective.FindVehicleText, objective.Text);
        Assert.True(line.ActiveSelf);
    }

    [Fact]
    public void The_objective_line_follows_a_taxi_job_step_by_step()
    {
        using var w = new JobWorld();
        var (job, driver, _) = Taxi(w);
        // On foot the line asks for a vehicle. The seconds are left out because that text shows no
        // count.
        Assert.Equal(JobObjective.FindVehicleText, JobObjective.Describe(JobObjective.Read(w.Manager, inACar: false).Step, Mission.taxi));

        driver.GetInTaxi();
        Assert.Equal("Taxi: press Enter to start working", Line(w));
        // The offer names the key the player has bound to start.
        var settings = Kerbside.Game.Settings.SettingsService.Of(w.Host.Runtime);
        settings.Current.Bindings.Remap(Kerbside.Game.Settings.GameAction.Find(Kerbside.Game.Kits.OnScreenInput.InputNames.StartWorking)!,
            Kerbside.Game.Settings.BindingSlot.Key1, Kerbside.Game.Settings.InputBinding.Of(Kerbside.Engine.Input.Key.G));
        // The binding is edited in place, so Changed is called to announce it before the line is
        // read again.
        settings.Changed();
        Assert.Equal("Taxi: press G to start working", Line(w));
        job.Begin();
        // Begin is called directly and not through the button, so the test hides the button
        // itself.
        w.StartButton.SetActive(false);
        Assert.Equal("Pick up the passenger at the blue column", Line(w));
        var unit = job.currentMission!;
        w.DriveInto(unit.startPoint);
        Assert.Equal("Hold still: the passenger is getting in", Line(w));
        w.Hold(1.1f);
        // The car is still at the pick-up here, so the line says to drive on; once DriveAway has
        // moved it off the stop, the wording turns to the drop-off.
        Assert.Equal("Passenger on board: drive on to find the drop-off", Line(w));
        w.DriveAway();
        Assert.Equal("Drive the passenger to the drop-off", Line(w));
        driver.GetOutTaxi();
        w.Hold(3.05f);
        // The figure fits a ten-second limit: 10 - 3.05 = 6.95, shown as 7.
        Assert.Equal("Get back in the taxi: 7 s", Line(w));
        driver.GetInTaxi();
        w.DriveInto(unit.finishPoint);
        w.Host.Step();
        // The message gives the bar's fill and the state of the finish point, to tell a stop that
        // was not reached from one that was not active.
        Assert.True(w.ProgressPanel.ActiveSelf, $"fill {w.Fill} finish {unit.finishPoint!.ActiveSelf}");
        Assert.Equal("Hold still: the passenger is getting out", Line(w));
        w.Hold(1.1f);
        // A finished job leaves the line empty, although the driver is still in the taxi.
        Assert.Equal("", Line(w));
    }

    /// <summary>
    /// All rows pass 4 as the seconds, but only the row for getting back in the car shows it. A
    /// firefighter drop-off has no wording and must give an empty text.
    /// </summary>
    [Theory]
    [InlineData(Mission.taxi, JobStep.GoDropOff, "Drive the passenger to the drop-off")]
    [InlineData(Mission.police, JobStep.Hunt, "Find the criminal (red on the mini-map) and take them down")]
    [InlineData(Mission.police, JobStep.GoPickUp, "The criminal is down: drive to the red column")]
    [InlineData(Mission.police, JobStep.GoDropOff, "Take the criminal to the police station")]
    [InlineData(Mission.police, JobStep.BackInCar, "Get back in the police car: 4 s")]
    [InlineData(Mission.ambulance, JobStep.GoPickUp, "Pick up the patient at the blue column")]
    [InlineData(Mission.ambulance, JobStep.HoldDropOff, "Hold still at the hospital")]
    [InlineData(Mission.truck, JobStep.Offered, "Truck: press Enter to start working")]
    [InlineData(Mission.truck, JobStep.GoDropOff, "Deliver the load to the blue column")]
    [InlineData(Mission.truck, JobStep.HoldDropOff, "Hold still: the load is being set down")]
    [InlineData(Mission.firefighter, JobStep.GoDropOff, "")]
    public void Each_job_speaks_its_own_words(Mission kind, JobStep step, string text) =>
        Assert.Equal(text, JobObjective.Describe(step, kind, 4));

    [Fact]
    public void A_delivery_and_a_police_hunt_read_their_steps_from_the_job()
    {
        using var w = new JobWorld();
        var truck = w.Missions.AddComponent<MissionTruck>();
        truck.pointsList = w.Points;
        truck.neededTime = 1f;
        truck.mission = [new MissionTruckUnit { rewardAmount = 250 }];
        w.AddCar("Truck");
        new SceneObject("Car Camera").AddComponent<CarCamera>().target = w.Car;
        w.Host.Step();
        // No driver component is used in this test, so the mission kind is set by hand before
        // Begin.
        w.Manager.mission = Mission.truck;
        truck.Begin();
        // A truck starts out loaded, so its first step is the drop-off with no pick-up before it.
        Assert.Equal((JobStep.GoDropOff, Mission.truck), Steps(w));
        w.DriveInto(truck.currentMission!.finishPoint);
        Assert.Equal((JobStep.HoldDropOff, Mission.truck), Steps(w));
        w.Hold(1.1f);
        // The step returns to None after the delivery, while the kind stays truck because the
        // manager's mission has not been changed.
        Assert.Equal((JobStep.None, Mission.truck), Steps(w));

        var criminal = w.AddPedestrian("Criminal");
        var arrest = w.Points.stopPoints[0];
        arrest.AddComponent<PointPolice>().isStartPoint = true;
        var police = w.Missions.AddComponent<MissionPolice>();
        police.pointsList = w.Points;
        police.mission = [new MissionPoliceUnit { startPoint = arrest, passenger = criminal, rewardAmount = 300 }];
        w.Host.Step();
        w.Manager.mission = Mission.police;
        police.Begin();
        Assert.Equal((JobStep.Hunt, Mission.police), Steps(w));
        // For the police the death of the unit's passenger moves the job on to the pick-up, where
        // in a taxi or ambulance job it means failure.
        w.HealthOf(criminal).Deal(500f);
        w.Host.Step();
        Assert.Equal((JobStep.GoPickUp, Mission.police), Steps(w));
    }

    /// <summary>
    /// Drops the seconds so that step and kind can be compared as one pair.
    /// </summary>
    static (JobStep, Mission) Steps(JobWorld w)
    {
        var (step, kind, _) = JobObjective.Read(w.Manager, inACar: true);
        return (step, kind);
    }
}
