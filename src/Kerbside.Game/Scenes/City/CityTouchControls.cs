using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Cameras;
using Kerbside.Game.Kits.Cars;
using Kerbside.Game.Kits.OnScreenInput;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// The touch scheme in the city: the high <see cref="MobileCamera"/> instead of the third-person
/// camera, the touch controller instead of the mouse-look one, and an on-screen stick and buttons
/// (clickable with the mouse; the keys still work). The help line and the panel share one
/// container, which becomes the on-foot controls that getting into a car hides. Driving has its
/// own panel (stick, handbrake, view) and the get-in button shows whenever a car is in reach.
/// </summary>
public static class CityTouchControls
{
    public const float StickSize = 190f;
    public const float ButtonSize = 92f;

    /// <summary>Switches the scene to the touch scheme; returns the new on-foot controls object.</summary>
    public static SceneObject Apply(SceneObject mainCamera, ThirdPersonCamera tpc, CharacterMotor player, SceneObject onFootControls)
    {
        // The third-person camera stays on the object (the game controller finds the camera by it)
        // but neither places the view nor aims the character.
        tpc.Enabled = false;
        var mobile = mainCamera.AddComponent<MobileCamera>();
        mobile.Target = player;
        mainCamera.Transform.Position = player.Transform.Position + mobile.CalmOffset;
        mainCamera.Transform.LookAt(player.Transform.Position);

        var pc = player.GetComponent<ThirdPersonPlayerController>();
        if (pc != null) pc.Enabled = false;
        player.SceneObject.AddComponent<TouchInputController>();

        if (onFootControls.GetComponent<Settings.HintLine>() is { } help)
            help.template = "Stick or {MoveForward}{MoveLeft}{MoveBack}{MoveRight} move   {Fire} or Fire   {Reload} reload   {Cover} cover   {Crouch} crouch   {Jump} jump   {InOutCar} get in";
        var panel = new SceneObject("Touch controls", onFootControls.Transform.Parent!);
        panel.AddComponent<UIRect>().Stretch();
        onFootControls.Transform.SetParent(panel.Transform, worldPositionStays: false);
        BuildPanel(panel.Transform);
        return panel;
    }

    /// <summary>
    /// The driving controls of the touch scheme around the car's help line; returns the object the
    /// get-in code shows while driving. The get-in button moves over the stick, clear of the buttons.
    /// </summary>
    public static SceneObject ApplyCar(SceneObject carHint, SceneObject getInOut)
    {
        CarKitSettings.controllerType = CarControllerType.Mobile;
        if (carHint.GetComponent<Settings.HintLine>() is { } help)
            help.template = "Stick or {MoveForward}/{MoveBack} drive and brake   {MoveLeft}/{MoveRight} steer   {Handbrake} handbrake   {CameraView} view   {InOutCar} get out";
        var panel = new SceneObject("Touch car controls", carHint.Transform.Parent!);
        panel.AddComponent<UIRect>().Stretch();
        carHint.Transform.SetParent(panel.Transform, worldPositionStays: false);
        carHint.SetActive(true);
        Stick(panel.Transform);
        // Held, not tapped: the rear wheels lock while the pointer stays on it.
        var handbrake = Round(panel.Transform, "Handbrake", new Vector2(-40, 60), ButtonSize * 1.3f, new Color(0.85f, 0.45f, 0.1f, 0.75f), "Handbrake", InputNames.Handbrake);
        handbrake.AddComponent<OnScreenButton>().ButtonName = InputNames.Handbrake;
        Tap(panel.Transform, "View", new Vector2(-40 - ButtonSize * 1.45f, 40), InputNames.CameraView);
        panel.SetActive(false);

        if (getInOut.GetComponent<UIRect>() is { } r)
        {
            r.AnchorTo(Vector2.Zero);
            // Above the knob too, which stands out past the stick's rim when pushed all the way.
            r.anchoredPosition = new Vector2(40, 50 + StickSize * 1.21f + 16);
            r.sizeDelta = new Vector2(StickSize, r.sizeDelta.Y);
        }
        return panel;
    }

    static void Stick(Transform panel)
    {
        var stick = UiKit.Image(panel, "Move stick", Vector2.Zero, new Vector2(40, 50), new Vector2(StickSize, StickSize), new Color(1f, 1f, 1f, 0.16f), UIShape.Circle);
        var knob = UiKit.Image(stick.Transform, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(StickSize * 0.42f, StickSize * 0.42f), new Color(1f, 1f, 1f, 0.55f), UIShape.Circle);
        var knobRect = knob.GetComponent<UIRect>()!;
        knobRect.pivot = new Vector2(0.5f, 0.5f);
        knob.raycastTarget = false;
        var pad = stick.SceneObject.AddComponent<OnScreenPad>();
        pad.Mode = PadMode.Stick;
        pad.Knob = knobRect;
    }

    static void BuildPanel(Transform panel)
    {
        Stick(panel);
        var fire = Round(panel, "Fire", new Vector2(-40, 60), ButtonSize * 1.3f, new Color(0.85f, 0.2f, 0.15f, 0.75f), "Fire", InputNames.Fire);
        fire.AddComponent<OnScreenButton>().ButtonName = InputNames.Fire;
        Tap(panel, "Reload", new Vector2(-40 - ButtonSize * 1.45f, 40), InputNames.Reload);
        Tap(panel, "Cover", new Vector2(-40 - ButtonSize * 0.4f, 60 + ButtonSize * 1.45f), InputNames.Cover);
        Tap(panel, "Crouch", new Vector2(-40 - ButtonSize * 1.55f, 40 + ButtonSize * 1.15f), InputNames.Crouch);
        Tap(panel, "Jump", new Vector2(-40 - ButtonSize * 2.6f, 40), InputNames.Jump);
    }

    /// <summary>A round control named for its action, with the key bound to it now.</summary>
    static SceneObject Round(Transform parent, string name, Vector2 pos, float size, Color colour, string caption, string action)
    {
        var img = UiKit.Image(parent, name, new Vector2(1, 0), pos, new Vector2(size, size), colour, UIShape.Circle);
        img.GetComponent<UIRect>()!.pivot = new Vector2(1, 0);
        var t = UiKit.Text(img.Transform, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size), caption, 18f, TextAnchor.MiddleCenter);
        t.GetComponent<UIRect>()!.Stretch();
        t.raycastTarget = false;
        Settings.BoundKeyText.Bind(img.SceneObject, caption + "\n[{" + action + "}]", isHint: false);
        return img.SceneObject;
    }

    static void Tap(Transform parent, string name, Vector2 pos, string button)
    {
        var o = Round(parent, name, pos, ButtonSize, new Color(0.15f, 0.2f, 0.28f, 0.75f), name, button);
        var b = o.AddComponent<UIButton>();
        b.targetGraphic = o.GetComponent<UIImage>();
        o.AddComponent<OnScreenButton>().ButtonName = button;
    }
}
