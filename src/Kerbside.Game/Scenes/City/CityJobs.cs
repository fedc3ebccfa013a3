using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Jobs;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// The city's jobs: the job components on the manager's object, their units, the points list,
/// the countdown on the HUD and the driver components on the parked job vehicles.
/// </summary>
public static class CityJobs
{
    static readonly Material JobMarker = new("Job marker", new Color(0.30f, 0.85f, 1f, 0.45f)) { emissionColor = new Color(0.1f, 0.4f, 0.55f) };
    static readonly Material ArrestMarker = new("Arrest marker", new Color(1f, 0.25f, 0.2f, 0.45f)) { emissionColor = new Color(0.55f, 0.1f, 0.05f) };

    public const float NeededTime = 3f;
    public static readonly int[] TaxiRewards = [100, 150, 200, 250, 300];
    public static readonly int[] PoliceRewards = [300, 400, 500];
    public static readonly int[] AmbulanceRewards = [200, 300, 400];
    public static readonly int[] TruckRewards = [250, 350, 450];

    /// <summary>
    /// Adds the jobs to <paramref name="missions"/> (the object with the <see cref="MissionManager"/>);
    /// the parked vehicles are found by name ("Taxi", "Police car", "Ambulance", "Truck").
    /// </summary>
    public static void Build(SceneObject missions, CityFixtures.Stops stops, CityPlan plan)
    {
        var mm = missions.GetComponent<MissionManager>();
        if (mm == null)
        {
            Log.Error($"CityJobs: '{missions.Name}' has no MissionManager; no jobs are built");
            return;
        }
        var points = missions.AddComponent<PointsList>();
        points.stopPoints = [.. stops.StopPoints];
        points.propPoints = [.. stops.PropPoints];

        var root = new SceneObject("Jobs");
        var templates = PedestrianTemplates.Build();
        int made = 0;
        SceneObject Pedestrian(string name)
        {
            var t = templates[made++ % templates.Length];
            var p = SceneObject.Clone(t, Vector3.Zero, Quaternion.Identity, root.Transform);
            p.Name = name;
            // A job's pedestrian must outlive its death: the police job brings its criminal back.
            var ai = p.GetComponent<AICharacterControl>();
            if (ai != null) ai.destroyOnDead = false;
            p.SetActive(false);
            return p;
        }

        var taxi = missions.AddComponent<MissionTaxi>();
        taxi.pointsList = points;
        taxi.neededTime = NeededTime;
        taxi.mission = new MissionTaxiUnit[TaxiRewards.Length];
        for (int i = 0; i < TaxiRewards.Length; i++)
            taxi.mission[i] = new MissionTaxiUnit { passenger = Pedestrian("Passenger " + N(i)), rewardAmount = TaxiRewards[i] };

        var station = Landmark(plan, Kerbside.Game.Scenes.City.Landmark.PoliceStation);
        var (stationStop, _) = DoorStop(station, "Police station stop", JobMarker, root.Transform, stops);
        stationStop.AddComponent<PointPolice>().isStopPoint = true;
        var police = missions.AddComponent<MissionPolice>();
        police.pointsList = points;
        police.neededTime = NeededTime;
        police.mission = new MissionPoliceUnit[PoliceRewards.Length];
        for (int i = 0; i < PoliceRewards.Length; i++)
        {
            var arrest = StopBox("Arrest point " + N(i), ArrestMarker, root.Transform);
            arrest.AddComponent<PointPolice>().isStartPoint = true;
            police.mission[i] = new MissionPoliceUnit { startPoint = arrest, finishPoint = stationStop, passenger = Pedestrian("Criminal " + N(i)), rewardAmount = PoliceRewards[i] };
        }

        var hospital = Landmark(plan, Kerbside.Game.Scenes.City.Landmark.Hospital);
        var (hospitalStop, _) = DoorStop(hospital, "Hospital stop", JobMarker, root.Transform, stops);
        hospitalStop.AddComponent<PointAmbulance>().isStopPoint = true;
        var ambulance = missions.AddComponent<MissionAmbulance>();
        ambulance.pointsList = points;
        ambulance.neededTime = NeededTime;
        ambulance.mission = new MissionAmbulanceUnit[AmbulanceRewards.Length];
        for (int i = 0; i < AmbulanceRewards.Length; i++)
            ambulance.mission[i] = new MissionAmbulanceUnit { finishPoint = hospitalStop, passenger = Pedestrian("Patient " + N(i)), rewardAmount = AmbulanceRewards[i] };

        var truck = missions.AddComponent<MissionTruck>();
        truck.pointsList = points;
        truck.neededTime = NeededTime;
        truck.mission = new MissionTruckUnit[TruckRewards.Length];
        for (int i = 0; i < TruckRewards.Length; i++) truck.mission[i] = new MissionTruckUnit { rewardAmount = TruckRewards[i] };

        missions.AddComponent<MissionFirefighter>();

        if (mm.countdownBar != null) mm.countdownBar.SceneObject.AddComponent<CountdownTimer>();
        else Log.Warning("CityJobs: the manager has no countdown bar; leaving a job vehicle never fails the job");

        if (Vehicle("Taxi") is { } taxiCar) taxiCar.AddComponent<DriverTaxi>();
        if (Vehicle("Police car") is { } policeCar) policeCar.AddComponent<DriverPolice>().blinks = Beacons(policeCar);
        if (Vehicle("Ambulance") is { } ambulanceCar) ambulanceCar.AddComponent<DriverAmbulance>().blinks = Beacons(ambulanceCar);
        if (Vehicle("Truck") is { } truckCar)
        {
            var cargo = truckCar.Transform.FindDeep("Cargo")?.SceneObject;
            if (cargo == null) Log.Warning("CityJobs: the truck carries no \"Cargo\"; its delivery sets nothing down");
            else Repivot(cargo);
            truckCar.AddComponent<DriverTruck>().cargo = cargo;
        }
    }

    static string N(int i) => (i + 1).ToString(CultureInfo.InvariantCulture);

    static Building? Landmark(CityPlan plan, Landmark which)
    {
        foreach (var b in plan.Blocks)
            foreach (var bd in b.Buildings)
                if (bd.Landmark == which) return bd;
        Log.Warning($"CityJobs: the city has no {which}; its job drop-off falls back to a kerbside stop");
        return null;
    }

    /// <summary>A stop in the kerb lane outside the building's door, with the standing spot on the pavement by the door.</summary>
    static (SceneObject Stop, Transform? Prop) DoorStop(Building? building, string name, Material marker, Transform parent, CityFixtures.Stops fallback)
    {
        if (building == null || building.DoorOut == Vector3.Zero)
        {
            // No landmark: the first kerbside stop serves, so the job still has somewhere to end.
            return (fallback.StopPoints[0], fallback.PropPoints[0]);
        }
        var o = building.DoorOut;
        var stop = StopBox(name, marker, parent);
        // The door is a metre inside the lot; past the pavement lies the kerb lane.
        stop.Transform.Position = building.DoorPoint + o * (1f + CityPlan.PavementWidth + CityPlan.LaneWidth * 0.5f);
        stop.Transform.Rotation = MathUtil.Euler(0f, MathF.Atan2(-o.Z, o.X) * MathUtil.Rad2Deg, 0f);
        var prop = new SceneObject(name + " kerb", parent);
        prop.Transform.Position = building.DoorPoint + o * 2.5f + new Vector3(0f, CityPlan.KerbHeight, 0f);
        prop.Transform.Rotation = MathUtil.Euler(0f, MathF.Atan2(o.X, o.Z) * MathUtil.Rad2Deg, 0f);
        return (stop, prop.Transform);
    }

    /// <summary>A hidden trigger box with a flat marker, shaped like the kerbside stops (its x across the lane).</summary>
    static SceneObject StopBox(string name, Material material, Transform parent)
    {
        var stop = new SceneObject(name, parent) { Layer = Layers.IgnoreRaycast };
        var trigger = stop.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0f, 1.5f, 0f);
        trigger.size = new Vector3(CityPlan.LaneWidth - 0.5f, 3f, 7f);
        var marker = new SceneObject("Marker", stop.Transform) { Layer = Layers.IgnoreRaycast };
        var r = marker.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveType.Cylinder);
        r.sharedMaterials = [material];
        marker.Transform.LocalPosition = new Vector3(0f, 0.06f, 0f);
        marker.Transform.LocalScale = new Vector3(CityPlan.LaneWidth - 0.5f, 0.03f, 7f);
        PointBeacon.Add(stop, material == ArrestMarker ? PointBeacon.ArrestColumn : PointBeacon.JobColumn);
        stop.SetActive(false);
        return stop;
    }

    static SceneObject? Vehicle(string name)
    {
        var parked = SceneObject.Find("Parked cars")?.Transform.Find(name)?.SceneObject ?? SceneObject.Find(name);
        if (parked == null) Log.Warning($"CityJobs: no parked \"{name}\"; its job is never offered");
        return parked;
    }

    static SceneObject[] Beacons(SceneObject car)
    {
        var list = new List<SceneObject>(2);
        foreach (var n in new[] { "Beacon L", "Beacon R" })
            if (car.Transform.FindDeep(n) is { } t) list.Add(t.SceneObject);
        // Dark until a job switches them on.
        foreach (var b in list) b.SetActive(false);
        return [.. list];
    }

    /// <summary>
    /// A delivered load is set down with its origin at −0.9: the origin moves 1.65 m under the
    /// crates (whose bottom is 0.75 m under their centre), so they rest on the road, and stay where they were on the bed.
    /// </summary>
    const float CargoDrop = 0.75f - MissionTruck.CargoHeight;

    static void Repivot(SceneObject cargo)
    {
        var t = cargo.Transform;
        t.LocalPosition -= new Vector3(0f, CargoDrop, 0f);
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).LocalPosition += new Vector3(0f, CargoDrop, 0f);
    }
}
