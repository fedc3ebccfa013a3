using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Cameras;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Core;

/// <summary>
/// The game scene's hub: the player, the two cameras, the control panels and the coin template
/// that other components use; places the player at the home or bar spawn point and drops coins
/// for dead pedestrians. One per game scene, reached through <see cref="Instance"/>.
/// </summary>
public sealed class GameController : Component
{
    public const float CoinHeight = 1.23f;

    /// <summary>The controller of the running scene; set when it is created.</summary>
    public static GameController? Instance;

    /// <summary>The car kit's car camera; found when the controller is created.</summary>
    public SceneObject? carCamera;
    /// <summary>The player's third-person camera; found when the controller is created.</summary>
    public SceneObject? tpsCamera;
    /// <summary>The player character; found when the controller is created.</summary>
    public SceneObject? player;
    /// <summary>Throws the player out of the car once leaving is allowed; set when the player's car is destroyed.</summary>
    public bool getOutCar;
    public Transform? homeSpawnPoint;
    public Transform? barSpawnPoint;
    /// <summary>On-screen controls on foot.</summary>
    public SceneObject? tpsControls;
    /// <summary>On-screen controls while driving.</summary>
    public SceneObject? carControls;
    /// <summary>The get-in/get-out button, shown when a car is in reach.</summary>
    public SceneObject? buttonGetInOutCar;
    public SceneObject? gameOverMenu;
    /// <summary>The template <see cref="SpawnCoin"/> clones.</summary>
    public SceneObject? coinTemplate;

    /// <summary><see cref="Instance"/> when it is live, else the scene's first controller.</summary>
    public static GameController? Current
    {
        get
        {
            var gc = Instance;
            // A controller left over from another engine run (tests) does not count.
            if (gc != null && gc.Exists && gc.SceneObject.Scene?.Runtime == Runtime.Current) return gc;
            return SceneObject.FindFirst<GameController>();
        }
    }

    protected override void OnCreated()
    {
        Instance = this;
        carCamera = FindObject<CarCamera>("car camera") ?? carCamera;
        tpsCamera = FindObject<ThirdPersonCamera>("ThirdPersonCamera") ?? tpsCamera;
        player = FindObject<ThirdPersonPlayerController>("player controller") ?? player;
        PlacePlayer();
        // The first coin comes with the first kill, mid-fight: its copying is built while the city loads.
        if (coinTemplate != null) SceneObject.PrepareClone(coinTemplate);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    static SceneObject? FindObject<T>(string what) where T : Component
    {
        var c = SceneObject.FindFirst<T>();
        if (c == null) Log.Error($"GameController: the scene has no active {what}");
        return c?.SceneObject;
    }

    // The building doors record which building was used last; only the position is taken.
    void PlacePlayer()
    {
        if (player == null) return;
        Transform? spawn;
        string which;
        if (Prefs.GetInt("BarSpawn", 0) == 1) { spawn = barSpawnPoint; which = "bar"; }
        else if (Prefs.GetInt("HomeSpawn", 1) == 1) { spawn = homeSpawnPoint; which = "home"; }
        else
        {
            Log.Warning("Something went wrong");
            return;
        }
        if (spawn == null)
        {
            Log.Warning($"GameController: no {which} spawn point set; the player stays where the scene put it");
            return;
        }
        player.Transform.Position = spawn.Position;
    }

    /// <summary>Drops a coin where a character died: always at height 1.23, always in the same pose.</summary>
    public SceneObject? SpawnCoin(Vector3 position, Quaternion rotation)
    {
        if (coinTemplate == null)
        {
            Log.Warning("GameController: no coin template; no coin dropped");
            return null;
        }
        return SceneObject.Clone(coinTemplate, new Vector3(position.X, CoinHeight, position.Z), MathUtil.Euler(0f, 0f, 90f));
    }
}
