using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Services;
using Kerbside.Game.City;
using Kerbside.Game.Jobs;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.OnScreenInput;
using Kerbside.Game.Kits.Paths;
using Kerbside.Game.Vehicles;

namespace Kerbside.Game.Core;

/// <summary>
/// On every enterable car, next to its car controller: seats the player on "Act", hands the
/// car, the car camera, the controls and the mini-map over to driving, and reverses it all when
/// the player gets out. A traffic car taken over stays a drivable car after the player leaves.
/// </summary>
public sealed class Tarvo_EnterExitCar : Component
{
    public const string GetOutPositionName = "Get Out Position";

    /// <summary>Where the player is put on leaving; made 1.5 units to the car's left when not set.</summary>
    public Transform? getOutPosition;
    /// <summary>The player sits in this car.</summary>
    [NoCopy] public bool isPlayerIn;
    /// <summary>The mini-map whose followed object is switched; the scene's first when not set.</summary>
    public MiniMap? miniMap;
    /// <summary>Optional dashboard UI, shown while driving this car.</summary>
    public SceneObject? dashboard;

    [NoCopy] CarController? carController;
    [NoCopy] SceneObject? player;
    [NoCopy] SceneObject? mesh;
    [NoCopy] bool opened;
    [NoCopy] bool temp;
    readonly float waitTime = 1f;

    /// <summary>This car is the one the player entered.</summary>
    public bool IsOpened => opened;
    /// <summary>Leaving is still blocked after entering.</summary>
    public bool IsLeavingBlocked => temp;
    public float WaitTime => waitTime;

    protected override void OnCreated()
    {
        carController = GetComponent<CarController>();
        if (carController == null) Log.Error($"Tarvo_EnterExitCar on '{SceneObject.Name}' needs a CarController on the same object");
        if (getOutPosition == null)
        {
            var point = new SceneObject(GetOutPositionName, Transform);
            point.Transform.LocalPosition = new Vector3(-1.5f, 0f, 0f);
            point.Transform.LocalRotation = Quaternion.Identity;
            getOutPosition = point.Transform;
        }
        miniMap ??= SceneObject.FindFirst<MiniMap>();
    }

    protected override void OnStarted()
    {
        if (dashboard != null) StartRoutine(HideDashboard());
    }

    IEnumerator HideDashboard()
    {
        yield return Wait.EndOfFrame;
        dashboard?.SetActive(false);
    }

    /// <summary>The "Act2" message: the player's visual object, hidden while driving.</summary>
    public void Act2(SceneObject _mesh) => mesh = _mesh;

    /// <summary>The "Act" message: the player's root object gets in, unless this car is already entered.</summary>
    public IEnumerator Act(SceneObject fpsplayer)
    {
        player = fpsplayer;
        if (opened || temp) yield break;
        GetIn();
        opened = true;
        temp = true;
        yield return Wait.Seconds(waitTime);
        temp = false;
    }

    protected override void OnStep()
    {
        if (opened && !temp)
        {
            var gc = GameController.Current;
            bool getOutCar = gc != null && gc.getOutCar;
            if (getOutCar || (!VirtualInput.Map.Suspended && Input.GetKeyDown(CarKitSettings.enterExitKey)) || VirtualInput.GetButtonDown(InputNames.InOutCar))
            {
                GetOut();
                opened = false;
                temp = false;
                if (getOutCar) gc!.getOutCar = false;
            }
        }
        if (!isPlayerIn && carController != null) carController.canControl = false;
    }

    /// <summary>
    /// The car is going away (blown up) with the player inside: out now, even while leaving is
    /// still blocked, or the player would go with it.
    /// </summary>
    public void ThrowOut()
    {
        if (!isPlayerIn) return;
        GetOut();
        opened = false;
        temp = false;
        if (GameController.Current is { getOutCar: true } gc) gc.getOutCar = false;
    }

    public void GetIn()
    {
        isPlayerIn = true;
        var gc = GameController.Current;
        if (gc == null) Log.Error("Tarvo_EnterExitCar: no GameController in the scene; cameras and controls are not switched");

        var camObject = gc?.carCamera;
        if (camObject != null)
        {
            camObject.SetActive(true);
            var cam = camObject.GetComponent<CarCamera>();
            if (cam != null)
            {
                // The switch below lands on the first (chase) view.
                cam.viewIndex = cam.ViewCount - 1;
                cam.SwitchView();
                cam.target = carController;
            }
            else Log.Warning($"Tarvo_EnterExitCar: car camera '{camObject.Name}' has no CarCamera; it does not follow '{SceneObject.Name}'");
        }

        if (player != null)
        {
            player.Transform.SetParent(Transform, false);
            player.Transform.LocalPosition = Vector3.Zero;
            player.Transform.LocalRotation = Quaternion.Identity;
        }
        mesh?.SetActive(false);
        if (carController != null) carController.Enabled = true;

        if (GetComponent<PathMover>() is { } mover)
        {
            mover.Stop();
            mover.Enabled = false;
        }
        for (int i = 0; i < SceneObject.ComponentCount; i++)
        {
            var c = SceneObject.GetComponentAt(i);
            if (!c.Exists) continue;
            if (c is ITrafficBehaviour traffic) traffic.Enabled = false;
            // The car's own box trigger (the traffic look-ahead volume) goes; its body colliders stay.
            else if (c is BoxCollider { isTrigger: true } box) box.Enabled = false;
        }
        if (GetComponent<Rigidbody>() is { } body) body.isKinematic = false;
        GetComponent<CarComponents>()?.driver?.SetActive(false);

        if (player != null) PlayerParts.SetDriving(player, true);
        if (carController != null) carController.canControl = true;
        if (dashboard != null)
        {
            dashboard.SetActive(true);
            var dash = dashboard.GetComponentInChildren<CarDashboard>(true);
            if (dash != null) dash.car = carController;
        }
        if (carController != null && !carController.engineRunning) SceneObject.SendMessage("StartEngine");
        // A car built before the mini-map finds it now.
        miniMap ??= SceneObject.FindFirst<MiniMap>();
        if (miniMap != null) miniMap.mainCharacter = Transform;
        JobDriver.Select(SceneObject)?.GetIn();
    }

    public void GetOut()
    {
        isPlayerIn = false;
        if (player != null)
        {
            var pt = player.Transform;
            pt.SetParent(null, true);
            var at = getOutPosition ?? Transform;
            pt.SetPositionAndRotation(at.Position, at.Rotation);
            // Stand upright whatever the car's tilt: keep the heading only.
            pt.Rotation = MathUtil.Euler(0f, pt.EulerAngles.Y, 0f);
        }
        GameController.Current?.carCamera?.SetActive(false);
        mesh?.SetActive(true);
        if (player != null) PlayerParts.SetDriving(player, false);
        if (carController != null)
        {
            carController.canControl = false;
            if (!CarKitSettings.keepEnginesAlive) carController.engineRunning = false;
        }
        dashboard?.SetActive(false);
        if (miniMap != null && player != null) miniMap.mainCharacter = player.Transform;
        JobDriver.Select(SceneObject)?.GetOut();
    }
}
