using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;
using Kerbside.Engine.UI;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.OnScreenInput;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Core;

/// <summary>
/// The player's car probe: looks for an enterable car just in front of the player, offers the
/// get-in button (or hint), and on the enter/exit key or "InOutCar" sends "Act2" and "Act" to it.
/// It must sit on <see cref="meshOfPlayer"/> or below: hiding that object on entering a car
/// deactivates the probe, which switches to the car controls; showing it again switches back.
/// </summary>
public sealed class Tarvo_EnterExitPlayer : Component
{
    public PlayerType playerType;
    /// <summary>The player's root; the root of this probe's hierarchy when not set.</summary>
    public SceneObject? rootOfPlayer;
    /// <summary>The player's visual object, hidden while driving.</summary>
    public SceneObject? meshOfPlayer;
    public float maxRayDistance = 2f;
    /// <summary>How much higher the probe ray starts with <see cref="PlayerType.TPS"/>.</summary>
    public float rayHeight = 1f;
    /// <summary>The third-person camera object, shown on foot.</summary>
    public SceneObject? TPSCamera;

    [NoCopy] bool showGui;
    [NoCopy] Key _hintKey = Key.None;
    [NoCopy] string _hint = "";
    [NoCopy] Rigidbody? _playerBody;
    [NoCopy] CharacterHealth? _health;

    /// <summary>A car is in reach this frame.</summary>
    public bool ShowGui => showGui;

    protected override void OnStarted()
    {
        rootOfPlayer ??= Transform.Root.SceneObject;
        if (meshOfPlayer == null) Log.Warning($"Tarvo_EnterExitPlayer on '{SceneObject.Name}': meshOfPlayer is not set; the player stays visible in cars and the controls do not switch");
        _playerBody = rootOfPlayer.GetComponent<Rigidbody>() ?? GetComponentInParent<Rigidbody>();
        _health = rootOfPlayer.GetComponent<CharacterHealth>();
        SceneObject.FindFirst<CarCamera>()?.SceneObject.SetActive(false);
        // Builders may create the game controller after the player; settle the on-foot controls now.
        SetOnFoot(true);
    }

    protected override void OnActivated() => SetOnFoot(true);

    protected override void OnDeactivated() => SetOnFoot(false);

    protected override void OnStep()
    {
        var origin = Transform.Position;
        if (playerType == PlayerType.TPS) origin.Y += rayHeight;
        // The player's own body and trigger volumes (coins, job points) do not hide a car.
        var filter = new QueryFilter(Layers.DefaultQueryMask, includeTriggers: false, ignoreBody: _playerBody);
        showGui = false;
        // A player who is down gets into nothing while the game-over menu counts down.
        bool down = _health != null && _health.IsDead;
        if (!down && Physics.Raycast(origin, Transform.Forward, out var hit, maxRayDistance, filter) &&
            hit.collider.GetComponentInParent<Tarvo_EnterExitCar>() is { } car)
        {
            showGui = true;
            // The kit's own key rests with the named buttons while the game is paused or an advert shows.
            if ((!VirtualInput.Map.Suspended && Input.GetKeyDown(CarKitSettings.enterExitKey)) || VirtualInput.GetButtonDown(InputNames.InOutCar))
            {
                var target = hit.collider.GetComponentInParent<CarController>()?.SceneObject ?? car.SceneObject;
                target.SendMessage("Act2", meshOfPlayer);
                target.SendMessage("Act", rootOfPlayer);
            }
        }
        if (CarKitSettings.controllerType == CarControllerType.Mobile)
            GameController.Current?.buttonGetInOutCar?.SetActive(showGui);
    }

    protected override void OnGui()
    {
        if (!showGui || CarKitSettings.controllerType != CarControllerType.Keyboard) return;
        float w = Screen.width, h = Screen.height;
        Gui.Label(new Rect(w - w / 1.7f, h - h / 1.2f, 800f, 100f), HintText());
    }

    /// <summary>The on-screen hint for the current enter/exit key.</summary>
    public string HintText()
    {
        var key = CarKitSettings.enterExitKey;
        if (key != _hintKey)
        {
            _hintKey = key;
            _hint = "Press ''" + key + "'' key to Get In";
        }
        return _hint;
    }

    void SetOnFoot(bool onFoot)
    {
        TPSCamera?.SetActive(onFoot);
        var gc = GameController.Current;
        if (gc == null) return;
        gc.tpsControls?.SetActive(onFoot);
        gc.carControls?.SetActive(!onFoot);
    }
}
