using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Paths;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Vehicles;

namespace Kerbside.Game.City;

/// <summary>
/// Fills the city around itself from pools: every pedestrian and traffic car is cloned once when
/// the spawner starts and is afterwards only moved and (de)activated; police officers are cloned
/// only while their pool is empty. The pooled objects hand themselves back by deactivating and
/// appending themselves to the available lists.
/// </summary>
public sealed class CreateAI : Component
{
    public const string CrowdContainerName = "_CROWD_CONTAINER";
    public const string TrafficContainerName = "_TRAFFIC";
    public const string CopsContainerName = "_COPS";
    public const string HumanTag = "Human";
    public const string VehicleColliderTag = "VehicleCollider";
    public const string PlayerTag = "Player";
    public const string WalkableArea = "Walkable";

    /// <summary>The spawner of the running scene.</summary>
    public static CreateAI? CREATE_AI;

    public float humanInstantiateTime = 2f;
    public float vehicleInstantiateTime = 4f;
    public bool createHumans;
    public bool createVehicles;
    public int maxHumans;
    public int maxVehicles;
    /// <summary>Layers of the traffic path node colliders.</summary>
    public int nodeMask = Layers.AllMask;
    /// <summary>
    /// Metres of a path's length each of its traffic cars needs: a path holds no more cars than its
    /// length over this (at least one). Denser, a queue on a loop near the player grows faster than
    /// it empties (each car of it goes on 2 to 3 s after the one ahead has left, and the next car
    /// arrives sooner), and it holds its cars there for minutes.
    /// </summary>
    public float laneMetresPerCar = 40f;
    public SceneObject[] humanTemplates = [];
    public SceneObject[] vehicleTemplates = [];
    /// <summary>Police officer templates by power (0, 1, 2).</summary>
    public SceneObject[] cops = [];
    public List<SceneObject> tempHumanList = [];
    public List<SceneObject> availableHumanList = [];
    public List<SceneObject> tempVehicleList = [];
    public List<SceneObject> availableVehicleList = [];
    public List<SceneObject> availableCopsList = [];

    float vehicleTimer;
    float humanTimer;
    int currentHumans;
    int currentVehicles;
    Transform myTransform = null!;

    static SceneObject? crowdContainer;
    static SceneObject? trafficContainer;
    static SceneObject? copsContainer;

    [NoCopy] Collider[] _hits = new Collider[256];
    [NoCopy] int _walkableMask;

    /// <summary>Pedestrian clones made at start.</summary>
    public int CurrentHumans => currentHumans;
    /// <summary>Traffic car clones made at start.</summary>
    public int CurrentVehicles => currentVehicles;

    /// <summary>The container the pooled pedestrians live under (for tests and tools).</summary>
    public static SceneObject? CrowdContainer => crowdContainer;
    public static SceneObject? TrafficContainer => trafficContainer;
    public static SceneObject? CopsContainer => copsContainer;

    /// <summary>The spawner of the running engine, or null (one left over from an earlier run does not count).</summary>
    public static CreateAI? Current
    {
        get
        {
            var s = CREATE_AI;
            return s != null && s.Exists && s.SceneObject.Scene?.Runtime == Runtime.Current ? s : null;
        }
    }

    protected override void OnStarted()
    {
        CREATE_AI = this;
        myTransform = Transform;
        int area = NavAreas.GetAreaFromName(WalkableArea);
        _walkableMask = area >= 0 ? NavAreas.MaskOf(area) : 1;

        crowdContainer = Container(crowdContainer, CrowdContainerName);
        humanTimer = 0f;
        FillTempHumanList();
        trafficContainer = Container(trafficContainer, TrafficContainerName);
        vehicleTimer = 0f;
        FillTempVehicleList();
        copsContainer = Container(copsContainer, CopsContainerName);

        if (humanTemplates.Length == 0)
            Log.Warning("CreateAI: no pedestrian templates; the crowd pool stays empty");
        else
            do
            {
                if (tempHumanList.Count == 0) FillTempHumanList();
                var template = Draw(tempHumanList);
                currentHumans++;
                Pool(template, availableHumanList, crowdContainer);
            } while (currentHumans < maxHumans);

        if (vehicleTemplates.Length == 0)
            Log.Warning("CreateAI: no traffic car templates; the traffic pool stays empty");
        else
            do
            {
                if (tempVehicleList.Count == 0) FillTempVehicleList();
                var template = Draw(tempVehicleList);
                currentVehicles++;
                Pool(template, availableVehicleList, trafficContainer);
            } while (currentVehicles < maxVehicles);
    }

    protected override void OnDestroyed()
    {
        if (CREATE_AI == this) CREATE_AI = null;
    }

    SceneObject Container(SceneObject? remembered, string name)
    {
        if (remembered != null && remembered.Exists && remembered.Scene == SceneObject.Scene) return remembered;
        var found = SceneObject.Find(name);
        if (found != null && found.Scene == SceneObject.Scene) return found;
        return new SceneObject(name);
    }

    static SceneObject Draw(List<SceneObject> bag)
    {
        int i = GameRandom.Range(0, bag.Count);
        var t = bag[i];
        bag.RemoveAt(i);
        return t;
    }

    static void Pool(SceneObject template, List<SceneObject> list, SceneObject container)
    {
        var clone = SceneObject.Clone(template, Vector3.Zero, Quaternion.Identity);
        clone.SetActive(false);
        list.Add(clone);
        clone.Transform.SetParent(container.Transform, true);
    }

    void FillTempHumanList()
    {
        for (int i = 0; i < humanTemplates.Length; i++) tempHumanList.Add(humanTemplates[i]);
    }

    void FillTempVehicleList()
    {
        for (int i = 0; i < vehicleTemplates.Length; i++) tempVehicleList.Add(vehicleTemplates[i]);
    }

    protected override void OnStep()
    {
        float dt = Time.Delta;
        if (createHumans && humanTemplates.Length > 0)
        {
            if (humanTimer <= 0f)
            {
                CreateAIHuman();
                humanTimer = humanInstantiateTime;
            }
            else humanTimer -= dt;
        }
        if (createVehicles && vehicleTemplates.Length > 0)
        {
            if (vehicleTimer <= 0f)
            {
                CreateAIVehicle();
                vehicleTimer = vehicleInstantiateTime + GameRandom.Range(0f, vehicleInstantiateTime);
            }
            else vehicleTimer -= dt;
        }
    }

    /// <summary>Colliders touching the sphere, triggers included, into the reused buffer (grown when it fills).</summary>
    int Overlap(Vector3 center, float radius, int mask)
    {
        var filter = new QueryFilter(mask, includeTriggers: true);
        int n = Physics.OverlapSphereNonAlloc(center, radius, _hits, filter);
        while (n == _hits.Length)
        {
            _hits = new Collider[_hits.Length * 2];
            n = Physics.OverlapSphereNonAlloc(center, radius, _hits, filter);
        }
        return n;
    }

    bool AnyTagged(int count, string tagA, string tagB)
    {
        for (int i = 0; i < count; i++)
        {
            var c = _hits[i];
            if (c == null || !c.Exists) continue;
            var tag = c.SceneObject.Tag;
            if (tag == tagA || tag == tagB) return true;
        }
        return false;
    }

    void CreateAIHuman()
    {
        if (availableHumanList.Count == 0 && currentHumans == maxHumans) return;
        var nav = NavMesh.Active;
        if (nav == null) return;
        var point = GameRandom.InsideUnitSphere * 100f + myTransform.Position;
        if (!nav.SamplePosition(point, out var hit, 100f, _walkableMask)) return;
        int n = Overlap(hit.Position, 5f, Layers.AllMask);
        if (AnyTagged(n, HumanTag, VehicleColliderTag)) return;
        if (availableHumanList.Count == 0) return;
        var human = Draw(availableHumanList);
        // Died and was destroyed after it had come back: it simply leaves the pool. So does one
        // that came back dead and is not gone yet: placed again, its body would lie in a new spot.
        if (!human.Exists || human.GetComponent<CharacterHealth>() is { Health: <= 0f }) return;
        human.Transform.Position = hit.Position;
        human.Transform.Rotation = Quaternion.Identity;
        human.SetActive(true);
    }

    void CreateAIVehicle()
    {
        if (availableVehicleList.Count == 0 && currentVehicles == maxVehicles) return;
        CountCarsOnPaths();
        var here = myTransform.Position;
        int n = Overlap(here, 150f, nodeMask);
        // EnableVehicle queries again into the shared buffer: take the nodes out first.
        EnsureNodeScratch(n);
        Array.Copy(_hits, _nodes, n);
        for (int i = 0; i < n; i++)
        {
            var node = _nodes[i];
            _nodes[i] = null!;
            if (node == null || !node.Exists) continue;
            float d2 = Vector3.DistanceSquared(node.Transform.Position, here);
            if (d2 > 10000f && d2 < 39601f)
            {
                EnableVehicle(node.Transform);
                vehicleTimer = vehicleInstantiateTime + GameRandom.Range(0f, vehicleInstantiateTime);
            }
        }
    }

    [NoCopy] Collider[] _nodes = new Collider[256];
    [NoCopy] readonly Dictionary<WaypointPath, int> _carsOnPath = [];
    [NoCopy] readonly Dictionary<WaypointPath, int> _pathRoom = [];

    /// <summary>The traffic cars out on each path now (a car the player took over is no longer traffic).</summary>
    void CountCarsOnPaths()
    {
        _carsOnPath.Clear();
        var container = trafficContainer;
        if (container == null || !container.Exists) return;
        var t = container.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var car = t.GetChild(i).SceneObject;
            if (!car.ActiveSelf || car.GetComponent<RoveTrafficCarBehaviour>() is not { Enabled: true }) continue;
            if (car.GetComponent<PathMover>()?.currentPath is { } p) _carsOnPath[p] = _carsOnPath.GetValueOrDefault(p) + 1;
        }
    }

    bool RoomOnPath(WaypointPath path)
    {
        if (!_pathRoom.TryGetValue(path, out int room))
            _pathRoom[path] = room = Math.Max(1, (int)(path.Length / MathF.Max(1f, laneMetresPerCar)));
        return _carsOnPath.GetValueOrDefault(path) < room;
    }

    void EnsureNodeScratch(int n)
    {
        if (_nodes.Length < n) _nodes = new Collider[Math.Max(n, _nodes.Length * 2)];
    }

    void EnableVehicle(Transform currentNode)
    {
        // An empty pool places nothing whatever the search finds; with frequent attempts on a busy
        // ring of nodes the search is most of their cost.
        if (availableVehicleList.Count == 0) return;
        var path = currentNode.Parent?.SceneObject.GetComponent<WaypointPath>();
        if (path != null && !RoomOnPath(path)) return;
        int n = Overlap(currentNode.Position, 25f, Layers.AllMask);
        if (AnyTagged(n, VehicleColliderTag, PlayerTag)) return;
        var car = Draw(availableVehicleList);
        if (!car.Exists) return;
        car.Transform.Position = currentNode.Position;
        car.Transform.Rotation = Quaternion.Identity;
        car.SetActive(true);
        ActivateCar(car, currentNode);
        if (path != null) _carsOnPath[path] = _carsOnPath.GetValueOrDefault(path) + 1;
        if (car.Exists && car.GetComponent<CarComponents>() is { driver: { } driver }) driver.SetActive(false);
    }

    void ActivateCar(SceneObject car, Transform node)
    {
        car.GetComponent<CarColor>()?.ChangeColor();
        var mover = car.GetComponent<PathMover>();
        if (mover != null)
        {
            mover.Enabled = true;
            mover.path = node.Parent?.SceneObject.GetComponent<WaypointPath>();
            mover.startPoint = 10 * WaypointNumber(node.SceneObject.Name);
            mover.Begin();
        }
        else
        {
            SceneObject.Destroy(car);
            return;
        }
        if (car.GetComponent<RoveTrafficCarBehaviour>() is { } rove) rove.Enabled = true;
        if (car.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
        if (car.GetComponent<CarController>() is { } controller) controller.Enabled = false;
        if (car.GetComponent<Rigidbody>() is { } rb) rb.isKinematic = true;
    }

    /// <summary>N of a node named "Waypoint N"; 0 when the name is not of that form.</summary>
    public static int WaypointNumber(string nodeName)
    {
        var prefix = WaypointPath.NodePrefix;
        int at = nodeName.IndexOf(prefix, StringComparison.Ordinal);
        // The usual name ("Waypoint 7") parses without building a new string.
        ReadOnlySpan<char> rest = at == 0 && nodeName.IndexOf(prefix, prefix.Length, StringComparison.Ordinal) < 0
            ? nodeName.AsSpan(prefix.Length)
            : nodeName.Replace(prefix, "", StringComparison.Ordinal).AsSpan();
        return int.TryParse(rest.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    /// <summary>Places one police officer near the spawner; true when one was placed.</summary>
    public bool CreateAICop(int power, float distance)
    {
        var point = GameRandom.InsideUnitSphere * distance + Transform.Position;
        if (power >= cops.Length) return false;
        var nav = NavMesh.Active;
        if (nav == null) return false;
        if (_walkableMask == 0) _walkableMask = 1;
        if (!nav.SamplePosition(point, out var hit, distance, _walkableMask)) return false;
        int n = Overlap(hit.Position, distance / 2f, Layers.AllMask);
        if (AnyTagged(n, HumanTag, VehicleColliderTag)) return false;
        SceneObject cop;
        if (availableCopsList.Count > 0)
        {
            cop = Draw(availableCopsList);
            if (!cop.Exists) return false;
            cop.SetActive(true);
            cop.Transform.Position = hit.Position;
        }
        else
        {
            if (power < 0) return false;
            cop = SceneObject.Clone(cops[power], hit.Position, Quaternion.Identity);
        }
        copsContainer = Container(copsContainer, CopsContainerName);
        cop.Transform.SetParent(copsContainer.Transform, true);
        return true;
    }

    public bool CreateAICopNear(int power) => CreateAICop(power, 50f);

    public bool CreateAICopFar(int power) => CreateAICop(power, 100f);
}
