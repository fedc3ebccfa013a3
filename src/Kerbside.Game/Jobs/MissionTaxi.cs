using Kerbside.Engine;
using Kerbside.Game.Core;

namespace Kerbside.Game.Jobs;

/// <summary>One taxi errand. Points left unset are drawn from the points list for each job.</summary>
[DeepCopy]
public sealed class MissionTaxiUnit : PassengerUnit;

/// <summary>
/// The taxi job: a passenger waits at the kerb by the pick-up; the car held in the pick-up boards
/// them, the drop-off shows as the car drives out, and the car held in the drop-off pays.
/// </summary>
public sealed class MissionTaxi : PassengerJob<MissionTaxiUnit, PointTaxi>
{
    public const string LevelKey = "Taxi";

    public override Mission Kind => Mission.taxi;
    protected override string Title => "Taxi";
    protected override string Level => LevelKey;
    protected override string Rider => "passenger";

    /// <summary>The passenger gets out at the kerb by the drop-off.</summary>
    protected override void OnCompleted(MissionTaxiUnit unit)
    {
        var passenger = JobPassenger.Live(unit.passenger);
        passenger?.SetActive(true);
        if (randomPassengerDestPoint && pointsList != null && randomFinishNum < pointsList.propPoints.Count)
            unit.passengerDestPoint = pointsList.propPoints[randomFinishNum];
        if (passenger != null && unit.passengerDestPoint != null) passenger.Transform.Position = unit.passengerDestPoint.Position;
    }

    /// <summary>Back to the ordinary pedestrian behaviour: walks on.</summary>
    protected override void ReleasePassenger(MissionTaxiUnit unit)
    {
        var passenger = JobPassenger.Live(unit.passenger);
        JobPassenger.SetStay(passenger, false);
        JobPassenger.SetWander(passenger, true);
        JobPassenger.SetAgent(passenger, true);
    }
}

/// <summary>A taxi pick-up or drop-off: the player's car held inside fills the progress bar.</summary>
public sealed class PointTaxi : PassengerPoint
{
    public MissionTaxi? missionTaxi;

    protected override bool ResolveJob() => (missionTaxi ??= SceneObject.FindFirst<MissionTaxi>()) != null;

    protected override float NeededTime => missionTaxi!.neededTime;

    protected override PassengerUnit? Unit => missionTaxi?.currentMission;

    public override void Bind(MissionJob job) => missionTaxi = job as MissionTaxi;

    protected override void Complete() => missionTaxi!.MissionCompleted();
}

/// <summary>On the taxi: offers the start button on getting in, and starts the countdown on getting out mid-job.</summary>
public sealed class DriverTaxi : JobDriver
{
    public MissionTaxi? missionTaxi;

    public override JobDriverKind Kind => JobDriverKind.Taxi;
    protected override MissionJob? Job => missionTaxi;

    protected override void Offer(MissionManager mm)
    {
        missionTaxi = mm.GetComponent<MissionTaxi>();
        mm.mission = Mission.taxi;
    }

    public override void GetIn() => GetInTaxi();

    public override void GetOut() => GetOutTaxi();

    public void GetInTaxi() => GetInVehicle();

    public void GetOutTaxi() => GetOutVehicle();
}
