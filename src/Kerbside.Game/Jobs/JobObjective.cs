using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Jobs;

/// <summary>Where the player stands in a job, as the objective line tells it.</summary>
public enum JobStep
{
    /// <summary>Nothing to say: in some other car, or between steps.</summary>
    None,
    /// <summary>On foot with no job: the job vehicles wait on the mini-map.</summary>
    FindVehicle,
    /// <summary>In a job vehicle with "Start working" shown.</summary>
    Offered,
    /// <summary>The criminal is still at large.</summary>
    Hunt,
    GoPickUp,
    HoldPickUp,
    OnBoard,
    GoDropOff,
    HoldDropOff,
    /// <summary>Out of the job vehicle with the countdown running.</summary>
    BackInCar,
}

/// <summary>
/// The objective line at the top of the HUD: one sentence for every step of every job, in that
/// job's own words, worked out from what the jobs show (their points, the progress and countdown
/// panels, the start button), so every job speaks the same way.
/// </summary>
public sealed class JobObjective : Component
{
    /// <summary>A job's words for each of its steps; {0} in <see cref="BackInCar"/> is the seconds left, {StartWorking} the key bound to start.</summary>
    public sealed record Words(string Vehicle, string Offer, string Hunt, string GoPickUp, string HoldPickUp, string OnBoard, string GoDropOff, string HoldDropOff, string BackInCar);

    public const string FindVehicleText = "Find a job vehicle: the coloured dots on the mini-map";

    public static readonly Words Taxi = new("taxi",
        "Taxi: press {StartWorking} to start working",
        "",
        "Pick up the passenger at the blue column",
        "Hold still: the passenger is getting in",
        "Passenger on board: drive on to find the drop-off",
        "Drive the passenger to the drop-off",
        "Hold still: the passenger is getting out",
        "Get back in the taxi: {0} s");

    public static readonly Words Police = new("police car",
        "Police car: press {StartWorking} to start working",
        "Find the criminal (red on the mini-map) and take them down",
        "The criminal is down: drive to the red column",
        "Hold still: the body is being taken in",
        "Criminal in custody: drive to the police station",
        "Take the criminal to the police station",
        "Hold still at the station",
        "Get back in the police car: {0} s");

    public static readonly Words Ambulance = new("ambulance",
        "Ambulance: press {StartWorking} to start working",
        "",
        "Pick up the patient at the blue column",
        "Hold still: the patient is being taken aboard",
        "Patient on board: drive on to the hospital",
        "Take the patient to the hospital",
        "Hold still at the hospital",
        "Get back in the ambulance: {0} s");

    public static readonly Words Truck = new("truck",
        "Truck: press {StartWorking} to start working",
        "",
        "",
        "",
        "",
        "Deliver the load to the blue column",
        "Hold still: the load is being set down",
        "Get back in the truck: {0} s");

    public static Words? WordsFor(Mission kind) => kind switch
    {
        Mission.taxi => Taxi,
        Mission.police => Police,
        Mission.ambulance => Ambulance,
        Mission.truck => Truck,
        _ => null,
    };

    public UIText? line;
    public SceneObject? shown;
    public MissionManager? mm;
    /// <summary>The game-over panel; the game controller's when not set.</summary>
    public SceneObject? gameOver;

    [NoCopy] JobStep _step = (JobStep)(-1);
    [NoCopy] Mission _kind;
    [NoCopy] int _seconds = -1;
    [NoCopy] int _settings = -1;

    /// <summary>What the line says now.</summary>
    public string Text => line?.text ?? "";

    public JobStep Step => _step;

    protected override void OnLateStep()
    {
        mm ??= SceneObject.FindFirst<MissionManager>();
        if (mm == null) return;
        // Once the player is down the panel says what to do; a job step under it would not.
        var (step, kind, seconds) = Showing(gameOver ?? GameController.Current?.gameOverMenu)
            ? (JobStep.None, _kind, 0)
            : Read(mm, InACar());
        int settings = Settings.SettingsService.Instance?.Version ?? 0;
        if (step == _step && kind == _kind && seconds == _seconds && settings == _settings) return;
        _settings = settings;
        _step = step;
        _kind = kind;
        _seconds = seconds;
        string text = Describe(step, kind, seconds);
        if (line != null) line.text = text;
        shown?.SetActive(text.Length > 0);
    }

    static bool InACar()
    {
        var cam = GameController.Current?.carCamera;
        return cam != null && cam.Exists && cam.ActiveSelf;
    }

    static readonly Settings.ActionBindings DefaultBindings = new();

    /// <summary>The line for a step of a job kind.</summary>
    public static string Describe(JobStep step, Mission kind, int seconds = 0)
    {
        if (step == JobStep.FindVehicle) return FindVehicleText;
        var w = WordsFor(kind);
        if (w == null) return "";
        return step switch
        {
            JobStep.Offered => Settings.BoundKeyText.Fill(w.Offer, Settings.SettingsService.Instance?.Current.Bindings ?? DefaultBindings),
            JobStep.Hunt => w.Hunt,
            JobStep.GoPickUp => w.GoPickUp,
            JobStep.HoldPickUp => w.HoldPickUp,
            JobStep.OnBoard => w.OnBoard,
            JobStep.GoDropOff => w.GoDropOff,
            JobStep.HoldDropOff => w.HoldDropOff,
            JobStep.BackInCar => string.Format(CultureInfo.InvariantCulture, w.BackInCar, seconds),
            _ => "",
        };
    }

    /// <summary>The step the jobs show now, for the running job (or the one offered), and the countdown's seconds.</summary>
    public static (JobStep Step, Mission Kind, int Seconds) Read(MissionManager mm, bool inACar)
    {
        var job = MissionJob.FindRunning(mm.SceneObject, mm.mission);
        if (job == null)
        {
            if (mm.startWorkingBtn != null && mm.startWorkingBtn.ActiveInHierarchy) return (JobStep.Offered, mm.mission, 0);
            return (inACar ? JobStep.None : JobStep.FindVehicle, mm.mission, 0);
        }
        var kind = job.Kind;
        var countdown = JobHud.CountdownPanel(mm);
        if (countdown != null && countdown.ActiveInHierarchy)
        {
            float left = (mm.countdownBar?.Transform.LocalScale.X ?? 0f) / CountdownTimer.Rate;
            return (JobStep.BackInCar, kind, (int)MathF.Ceiling(MathF.Max(left, 0f)));
        }
        bool pickUp = Showing(job.PickUp), dropOff = Showing(job.DropOff);
        var progress = JobHud.ProgressPanel(mm);
        if (progress != null && progress.ActiveInHierarchy)
        {
            if (pickUp) return (JobHud.Percent(mm) == JobHud.Ready ? JobStep.OnBoard : JobStep.HoldPickUp, kind, 0);
            if (dropOff) return (JobStep.HoldDropOff, kind, 0);
        }
        if (pickUp) return (JobStep.GoPickUp, kind, 0);
        if (dropOff) return (JobStep.GoDropOff, kind, 0);
        if (job.Quarry != null) return (JobStep.Hunt, kind, 0);
        return (JobStep.None, kind, 0);
    }

    static bool Showing(SceneObject? o) => o != null && o.Exists && o.ActiveInHierarchy;

    /// <summary>The line on the HUD canvas, centred under the top edge.</summary>
    public static JobObjective Build(Transform canvas)
    {
        var back = UiKit.Image(canvas, "Objective", new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(680f, 38f), new Color(0.04f, 0.05f, 0.07f, 0.8f));
        back.raycastTarget = false;
        back.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 1f);
        var label = UiKit.Text(back.Transform, "Objective text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(670f, 34f), "", 20f, TextAnchor.MiddleCenter);
        label.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 0.5f);
        var o = canvas.SceneObject.AddComponent<JobObjective>();
        o.line = label;
        o.shown = back.SceneObject;
        back.SceneObject.SetActive(false);
        return o;
    }
}
