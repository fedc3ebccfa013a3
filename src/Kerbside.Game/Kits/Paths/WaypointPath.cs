using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Kits.Paths;

/// <summary>
/// A path through the child objects named "Waypoint 0", "Waypoint 1", ... in the order of their
/// numbers (not of the children). Each node gets a small trigger sphere on the "Node" layer, so
/// whatever drives along the path can notice it.
/// </summary>
public sealed class WaypointPath : Component
{
    public const string NodePrefix = "Waypoint ";

    /// <summary>Radius of the trigger sphere each node gets when it has no collider.</summary>
    public float nodeRadius = 0.75f;

    [NoCopy] readonly List<Transform> _nodes = [];
    [NoCopy] readonly List<(int Number, Transform Node)> _scratch = [];

    /// <summary>The layer of the node triggers.</summary>
    public static int NodeLayer => Layers.Define("Node");

    public int Count => _nodes.Count;

    public Transform GetNode(int index) => _nodes[index];

    public Vector3 GetPosition(int index) => _nodes[index].Position;

    /// <summary>The node after <paramref name="index"/>; after the last comes node 0.</summary>
    public int Next(int index) => _nodes.Count == 0 ? -1 : (index + 1) % _nodes.Count;

    /// <summary>Length of the closed loop through all nodes.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 0; i < _nodes.Count; i++) sum += Vector3.Distance(GetPosition(i), GetPosition(Next(i)));
            return sum;
        }
    }

    public int ClosestNode(Vector3 point)
    {
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < _nodes.Count; i++)
        {
            float d = Vector3.DistanceSquared(point, GetPosition(i));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    protected override void OnCreated() => Refresh();

    /// <summary>Reads the nodes from the children again (after adding, removing or renaming some).</summary>
    public void Refresh()
    {
        _scratch.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var name = child.SceneObject.Name;
            if (!name.StartsWith(NodePrefix, StringComparison.Ordinal)) continue;
            if (!int.TryParse(name.AsSpan(NodePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int number))
            {
                Log.Warning($"Path '{SceneObject.Name}': '{name}' has no node number; skipped");
                continue;
            }
            bool duplicate = false;
            foreach (var (n, _) in _scratch) if (n == number) { duplicate = true; break; }
            if (duplicate)
            {
                Log.Warning($"Path '{SceneObject.Name}': two nodes numbered {number}; the second is skipped");
                continue;
            }
            _scratch.Add((number, child));
        }
        _scratch.Sort(static (a, b) => a.Number.CompareTo(b.Number));
        _nodes.Clear();
        foreach (var (_, node) in _scratch) { _nodes.Add(node); EnsureTrigger(node); }
        _scratch.Clear();
        if (_nodes.Count == 0) Log.Warning($"Path '{SceneObject.Name}' has no '{NodePrefix}N' children");
    }

    void EnsureTrigger(Transform node)
    {
        var o = node.SceneObject;
        if (o.GetComponent<Collider>() != null) return;
        o.Layer = NodeLayer;
        var s = o.AddComponent<SphereCollider>();
        s.radius = nodeRadius;
        s.isTrigger = true;
    }

    /// <summary>Makes a path object with one node per point.</summary>
    public static WaypointPath Create(string name, IReadOnlyList<Vector3> points, Transform? parent = null)
    {
        var o = parent != null ? new SceneObject(name, parent) : new SceneObject(name);
        // Nodes first, so the path finds them when it comes to life.
        for (int i = 0; i < points.Count; i++)
        {
            var n = new SceneObject(NodePrefix + i.ToString(CultureInfo.InvariantCulture), o.Transform);
            n.Transform.Position = points[i];
        }
        var path = o.AddComponent<WaypointPath>();
        return path;
    }
}
