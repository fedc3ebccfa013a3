using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Core;

/// <summary>
/// A building door's trigger volume: records which building the player used (so the next scene
/// places them at its spawn point) and loads the interiors or the city.
/// </summary>
public sealed class EnterExitHome : Component
{
    public bool isEnter;
    public bool isExit;
    public bool isHome;
    public bool isBar;
    /// <summary>Shown while the next scene loads; optional.</summary>
    public SceneObject? loading;

    bool _used;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_used || !other.CompareTag(CityTags.Player)) return;
        // A seated player's capsule rides along with the car: a car on the pavement is not
        // someone walking through the door, and going in would leave the car (and a job) behind.
        if (other.GetComponentInParent<Tarvo_EnterExitCar>() is { isPlayerIn: true }) return;
        Use();
    }

    /// <summary>What walking through the door does. A scene load is asked for once.</summary>
    public void Use()
    {
        if (isBar)
        {
            Prefs.SetInt(SceneNames.BarSpawnKey, 1);
            Prefs.SetInt(SceneNames.HomeSpawnKey, 0);
            if (isEnter) Analytics.CustomEvent(SceneNames.EventBarFromCity);
            else if (isExit) Analytics.CustomEvent(SceneNames.EventCityFromBar);
        }
        // The home runs last: a door marked as both ends as the home's.
        if (isHome)
        {
            Prefs.SetInt(SceneNames.HomeSpawnKey, 1);
            Prefs.SetInt(SceneNames.BarSpawnKey, 0);
            if (isEnter) Analytics.CustomEvent(SceneNames.EventHomeFromCity);
            else if (isExit) Analytics.CustomEvent(SceneNames.EventCityFromHome);
        }
        loading?.SetActive(true);
        if (isEnter) { _used = true; Runtime.Require().Scenes.Load(SceneNames.Interiors); }
        else if (isExit) { _used = true; Runtime.Require().Scenes.Load(SceneNames.City); }
    }
}
