using Kerbside.Engine;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Core;

/// <summary>In "Interiors": shows the room of the building the player went into and puts the player at its spawn point.</summary>
public sealed class InteriorsController : Component
{
    public Transform? homeSpawnPoint;
    public Transform? barSpawnPoint;
    public SceneObject? homeObjects;
    public SceneObject? barObjects;
    public Transform? player;

    protected override void OnCreated()
    {
        if (Prefs.GetInt(SceneNames.BarSpawnKey, 0) == 1)
        {
            Place(barSpawnPoint);
            homeObjects?.SetActive(false);
            barObjects?.SetActive(true);
        }
        else if (Prefs.GetInt(SceneNames.HomeSpawnKey, 1) == 1)
        {
            Place(homeSpawnPoint);
            homeObjects?.SetActive(true);
            barObjects?.SetActive(false);
        }
        else Log.Warning("Something went wrong");
    }

    // Only the position; the room's spawn faces the player into the room by the scene's rotation of the player.
    void Place(Transform? spawn)
    {
        if (player != null && spawn != null) player.Position = spawn.Position;
    }
}
