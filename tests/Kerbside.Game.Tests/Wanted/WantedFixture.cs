using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Navigation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Engine.UI;
using Kerbside.Game.City;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Shooter;
using Kerbside.Game.Wanted;

namespace Kerbside.Game.Tests.Wanted;

/// <summary>
/// A small city-life scene: ground, the player at the origin (health, player controller), the game
/// controller, the wanted level with five star slots and its siren. Officer requests go to
/// <see cref="Answer"/> and are recorded, unless <see cref="UseSpawner"/> hands them to a real spawner.
/// </summary>
sealed class WantedWorld : IDisposable
{
    public readonly EngineHost Host;
    public readonly MemoryLogSink LogLines = new();
    public readonly MemoryAnalyticsSink Events = new();
    public readonly SceneObject Player;
    public readonly CharacterHealth PlayerHealth;
    public readonly GameController Controller;
    public readonly Offence Offence;
    public readonly UIImage[] Slots = new UIImage[5];
    public readonly List<(int Power, float Distance)> Requests = [];
    public Func<int, bool> Answer = _ => true;
    public CreateAI? Spawner;

    public WantedWorld()
    {
        Log.AddSink(LogLines);
        Log.ConsoleEnabled = false;
        Analytics.SetSink(Events);
        Host = new EngineHost(seed: 3);
        Host.NewScene("Wanted");

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(600f, 1f, 600f);

        Player = new SceneObject("Player") { Tag = "Player" };
        var capsule = Player.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 2f;
        capsule.center = new Vector3(0f, 1f, 0f);
        PlayerHealth = Player.AddComponent<CharacterHealth>();
        Player.AddComponent<ThirdPersonPlayerController>();

        var gcObject = new SceneObject("GameController");
        gcObject.SetActive(false);
        Controller = gcObject.AddComponent<GameController>();
        gcObject.SetActive(true);

        var hud = new SceneObject("HUD");
        hud.AddComponent<Canvas>();
        for (int i = 0; i < Slots.Length; i++)
        {
            var s = new SceneObject($"Star {i + 1}", hud.Transform);
            s.AddComponent<UIRect>();
            Slots[i] = s.AddComponent<UIImage>();
        }
        Offence = WantedSetup.Build(Slots);
        Offence.copRequest = (power, distance) =>
        {
            Requests.Add((power, distance));
            return Answer(Requests.Count);
        };
        Host.Step();
    }

    /// <summary>Officer requests go to a spawner with one flat walkable square of navigation mesh around the origin.</summary>
    public CreateAI UseSpawner(SceneObject[] cops, float halfSize = 300f)
    {
        var b = new NavMeshBuilder();
        b.AddPolygon([new(-halfSize, -halfSize), new(-halfSize, halfSize), new(halfSize, halfSize), new(halfSize, -halfSize)], 0f);
        NavMesh.Active = b.Build();
        var o = new SceneObject("Spawner");
        Spawner = o.AddComponent<CreateAI>();
        Spawner.cops = cops;
        Offence.copRequest = null;
        Host.Step();
        return Spawner;
    }

    /// <summary>The lit star of each slot: on or off.</summary>
    public bool[] LitStars() => Array.ConvertAll(Offence.stars, s => s!.ActiveSelf);

    public int StarsLit() => LitStars().Count(x => x);

    public void Raise(int pedestrians)
    {
        for (int i = 0; i < pedestrians; i++) Offence.PedastrianKilled();
    }

    public int EventCount(string name) => Events.Events.Count(e => e.Name == name);

    public void Dispose()
    {
        Host.Dispose();
        // Later tests in the process must not report to this scene's wanted level or spawner.
        if (Offence.Instance == Offence) Offence.Instance = null;
        if (Spawner != null && CreateAI.CREATE_AI == Spawner) CreateAI.CREATE_AI = null;
        Analytics.SetSink(null);
        Log.RemoveSink(LogLines);
        Log.ConsoleEnabled = true;
    }
}
