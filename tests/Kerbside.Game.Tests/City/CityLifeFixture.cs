using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Paths;

namespace Kerbside.Game.Tests.City;

/// <summary>
/// A flat ground, the player (a kinematic capsule tagged "Player") known to the game controller,
/// and a spawner object at the origin that is built only when asked, so each test can give it
/// its templates first.
/// </summary>
sealed class CityLifeWorld : IDisposable
{
    public readonly EngineHost Host;
    public readonly MemoryLogSink LogLines = new();
    public readonly SceneObject Player;
    public readonly GameController Controller;
    public readonly SceneObject SpawnerObject;
    public readonly CreateAI Spawner;

    public CityLifeWorld(Vector3? playerAt = null)
    {
        Log.AddSink(LogLines);
        Log.ConsoleEnabled = false;
        Host = new EngineHost(seed: 11);
        Host.NewScene("City life");

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(600f, 1f, 600f);

        Player = new SceneObject("Player") { Tag = "Player" };
        Player.Transform.Position = playerAt ?? Vector3.Zero;
        Player.AddComponent<Rigidbody>().isKinematic = true;
        var capsule = Player.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0f, 0.9f, 0f);

        var gcObject = new SceneObject("GameController");
        gcObject.SetActive(false);
        Controller = gcObject.AddComponent<GameController>();
        Controller.player = Player;
        gcObject.SetActive(true);
        Controller.player = Player;

        SpawnerObject = new SceneObject("Spawner");
        SpawnerObject.SetActive(false);
        Spawner = SpawnerObject.AddComponent<CreateAI>();
    }

    /// <summary>Starts the spawner (it clones its pools before its first frame step).</summary>
    public void StartSpawner()
    {
        SpawnerObject.SetActive(true);
        Host.Step();
    }

    /// <summary>A tiny walkable square round <paramref name="at"/>, so every nav sample lands there.</summary>
    public void TinyNavMesh(Vector3 at, float half = 0.1f)
    {
        var b = new NavMeshBuilder();
        b.AddPolygon([new(at.X - half, at.Z - half), new(at.X - half, at.Z + half), new(at.X + half, at.Z + half), new(at.X + half, at.Z - half)], at.Y);
        NavMesh.Active = b.Build();
    }

    /// <summary>A path through <paramref name="nodes"/>; node triggers of <paramref name="radius"/> on the node layer.</summary>
    public static WaypointPath Path(string name, float radius, params Vector3[] nodes)
    {
        var o = new SceneObject(name);
        for (int i = 0; i < nodes.Length; i++)
        {
            var n = new SceneObject(WaypointPath.NodePrefix + i, o.Transform) { Layer = WaypointPath.NodeLayer };
            n.Transform.Position = nodes[i];
            var s = n.AddComponent<SphereCollider>();
            s.radius = radius;
            s.isTrigger = true;
        }
        return o.AddComponent<WaypointPath>();
    }

    /// <summary>A solid ball with a tag: what the clearances look for.</summary>
    public static SceneObject Tagged(string tag, Vector3 at, float radius = 0.1f)
    {
        var o = new SceneObject(tag + " blocker") { Tag = tag };
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().radius = radius;
        return o;
    }

    /// <summary>A marker template: a ball tagged as asked, so its clones are found by name.</summary>
    public static SceneObject MarkerTemplate(string name, string tag = "Human")
    {
        var t = SceneObject.CreateTemplate(name);
        t.Tag = tag;
        t.AddComponent<SphereCollider>().radius = 0.3f;
        return t;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(LogLines);
        Log.ConsoleEnabled = true;
    }
}
