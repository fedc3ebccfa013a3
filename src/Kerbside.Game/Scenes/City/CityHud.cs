/*
 * Builds the city's on-screen display once and hands back the parts that change during play. Build
 * creates one canvas, places the widgets on it, hides those that are not needed at the start, and
 * returns a CityHud whose properties point at them. The class does not update anything itself:
 * other code sets the texts and switches objects on and off through those properties. The wording
 * of the control hints and of two buttons is passed to BoundKeyText, so that it can follow the key
 * bindings. The job result panels only hide when closed and can be shown again.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Kits.OnScreenInput;

namespace Kerbside.Game.Scenes.City;

/// <summary>The city's heads-up display: what the game core, the jobs and the wanted level show.</summary>
public sealed class CityHud
{
    public required SceneObject Canvas { get; init; }
    public required UIText Money { get; init; }
    /// <summary>
    /// Holds StarSlots images; index 0 is the leftmost.
    /// </summary>
    public required UIImage[] Stars { get; init; }
    public required SceneObject TpsControls { get; init; }
    public required SceneObject CarControls { get; init; }
    public required SceneObject GetInOutButton { get; init; }
    public required SceneObject StartWorkingButton { get; init; }
    /// <summary>
    /// The moving fill, not the whole widget. Its parent is the panel that Build hides, so showing
    /// the bar means activating that parent; the same goes for CountdownBar.
    /// </summary>
    public required UIRect ProgressBar { get; init; }
    public required UIText ProgressText { get; init; }
    public required UIRect CountdownBar { get; init; }
    public required SceneObject JobCompleted { get; init; }
    public required UIText RewardText { get; init; }
    public required SceneObject JobFailed { get; init; }
    public required SceneObject GameOver { get; init; }
    public required UIRect TargetCross { get; init; }
    public required UIRect MiniMapFrame { get; init; }

    /// <summary>
    /// Anchors as fractions of the parent, with (0, 0) at the bottom left and y upwards. An offset
    /// from a top anchor is therefore negative to move down, and one from a right anchor negative
    /// to move left.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), BottomRight = new(1, 0), Bottom = new(0.5f, 0), Centre = new(0.5f, 0.5f), Top = new(0.5f, 1);

    public const float MiniMapSize = 230f;
    public const float MiniMapMargin = 16f;
    public const int StarSlots = 3;

    public static CityHud Build()
    {
        var canvasObj = new SceneObject("HUD");
        var canvas = canvasObj.AddComponent<Canvas>();
        // The offsets and sizes in this method are laid out for a canvas 720 units high.
        canvas.referenceHeight = 720f;
        var root = canvasObj.Transform;

        // Coins, top left.
        UiKit.Image(root, "Coins panel", TopLeft, new Vector2(14, -14), new Vector2(210, 40), new Color(0, 0, 0, 0.45f));
        var money = UiKit.Text(root, "Coins", TopLeft, new Vector2(26, -14), new Vector2(200, 40), "Coins: 0", 24f, TextAnchor.MiddleLeft, UiKit.Accent);
        money.SceneObject.AddComponent<Look.CoinCounter>();

        // Wanted stars under the mini-map, top right: three dim slots on a dark strip until the wanted level lights them, left to right.
        var stars = new UIImage[StarSlots];
        const float starStep = 40f, starSize = 32f;
        // Placed from the mini-map constants, so it follows when the map is resized: 16 + 230 + 10
        // puts it 256 units below the top edge.
        var strip = UiKit.Image(root, "Wanted", TopRight, new Vector2(-MiniMapMargin, -MiniMapMargin - MiniMapSize - 10), new Vector2(StarSlots * starStep + 10, starSize + 10), new Color(0.04f, 0.05f, 0.07f, 0.78f));
        // The strip and its stars are display only and must not catch clicks or touches meant for
        // what lies behind them.
        strip.raycastTarget = false;
        for (int i = 0; i < StarSlots; i++)
        {
            // Counts back from the right edge, so the stars fill from left to right: the offsets
            // are -89, -49 and -9 for i = 0, 1 and 2.
            var s = UiKit.Image(strip.Transform, $"Star {i + 1}", TopRight, new Vector2(-9 - (StarSlots - 1 - i) * starStep, -5), new Vector2(starSize, starSize), new Color(1, 1, 1, 0.22f));
            s.texture = HudIcons.Star;
            s.raycastTarget = false;
            stars[i] = s;
        }

        // The mini-map's frame: a border only, since the canvas draws over the map's camera.
        var frame = UiKit.Rect(root, "Mini-map frame", TopRight, new Vector2(-MiniMapMargin, -MiniMapMargin), new Vector2(MiniMapSize, MiniMapSize));
        var edge = new Color(0.05f, 0.05f, 0.06f, 0.95f);
        // Border thickness. The four strips lie outside the frame's square, so they cover none of
        // the map; top and bottom are longer by 2 * t to fill the corners.
        const float t = 4f;
        UiKit.Image(frame.Transform, "Top", new Vector2(0, 1), new Vector2(-t, t), new Vector2(MiniMapSize + 2 * t, t), edge).GetComponent<UIRect>()!.pivot = new Vector2(0, 1);
        UiKit.Image(frame.Transform, "Bottom", new Vector2(0, 0), new Vector2(-t, -t), new Vector2(MiniMapSize + 2 * t, t), edge);
        UiKit.Image(frame.Transform, "Left", new Vector2(0, 0), new Vector2(-t, 0), new Vector2(t, MiniMapSize), edge);
        // The pivot at the strip's own left edge makes it grow outwards from the frame's right
        // side instead of into the map.
        UiKit.Image(frame.Transform, "Right", new Vector2(1, 0), new Vector2(0, 0), new Vector2(t, MiniMapSize), edge).GetComponent<UIRect>()!.pivot = new Vector2(0, 0);

        // Controls help: on foot and in a car (the get-in code switches them).
        var tps = Hint(root, "On-foot controls", "WASD move   Shift run   Mouse look   LMB fire   RMB aim   R reload   C crouch   Q cover   E get in");
        var car = Hint(root, "Car controls", "W/S drive and brake   A/D steer   Space handbrake   C change view   E get out");
        // The game starts on foot. Both hints occupy the same corner, so only one may be visible
        // at a time.
        car.SetActive(false);
        Settings.BoundKeyText.BindLine(tps, "{MoveForward}{MoveLeft}{MoveBack}{MoveRight} move   {Run} run   Mouse look   {Fire} fire   {Zoom} aim   {Reload} reload   {Crouch} crouch   {Cover} cover   {InOutCar} get in");
        Settings.BoundKeyText.BindLine(car, "{MoveForward}/{MoveBack} drive and brake   {MoveLeft}/{MoveRight} steer   {Handbrake} handbrake   {CameraView} change view   {InOutCar} get out");

        var getInOut = UiKit.Button(root, "Get in-out", BottomRight, new Vector2(-20, 60), new Vector2(170, 54), "Get in / out", new Color(0.20f, 0.45f, 0.75f, 0.9f), "E");
        // Ties the button to the named game input, so a press on it goes the same way as the key
        // and the button needs no listener of its own.
        var inOut = getInOut.SceneObject.AddComponent<OnScreenButton>();
        inOut.ButtonName = InputNames.InOutCar;
        // Shown only with touch controls; on a keyboard or pad E and North get in with it hidden.
        inOut.KeysOnlyWhileShown = false;
        getInOut.SceneObject.SetActive(false);
        Settings.BoundKeyText.Bind(getInOut.SceneObject, "[{InOutCar}]  Get in / out", isHint: false);

        var start = UiKit.Button(root, "Start working", Bottom, new Vector2(0, 70), new Vector2(260, 56), "Start working", new Color(0.15f, 0.62f, 0.30f, 0.92f), "Enter");
        start.SceneObject.AddComponent<OnScreenButton>().ButtonName = InputNames.StartWorking;
        start.SceneObject.SetActive(false);
        Settings.BoundKeyText.Bind(start.SceneObject, "[{StartWorking}]  Start working", isHint: false);

        // Progress bar with its text, under the top edge; the bar's parent is its panel.
        var progressFill = UiKit.Bar(root, "Progress", new Vector2(0, 0), new Vector2(420, 26), new Color(0.25f, 0.75f, 0.35f));
        // Bar returns the fill, so the panel has to be fetched through its parent before it can be
        // placed.
        var progressPanel = progressFill.Transform.Parent!.GetComponentRef();
        progressPanel.AnchorTo(Top);
        progressPanel.anchoredPosition = new Vector2(0, -70);
        // A child of the panel and not of the fill, so it stays centred while the fill changes.
        var percent = UiKit.Text(progressPanel.Transform, "Percent", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 26), "0%", 18f, TextAnchor.MiddleCenter);
        progressPanel.SceneObject.SetActive(false);

        // Return-to-vehicle countdown.
        var countFill = UiKit.Bar(root, "Countdown", Vector2.Zero, new Vector2(420, 18), new Color(0.9f, 0.3f, 0.2f));
        var countPanel = countFill.Transform.Parent!.GetComponentRef();
        countPanel.AnchorTo(Top);
        countPanel.anchoredPosition = new Vector2(0, -110);
        // The text is fixed and belongs to the panel, so it appears and disappears with the
        // countdown and no property is kept for it.
        UiKit.Text(countPanel.Transform, "Countdown label", new Vector2(0.5f, 1f), new Vector2(0, 22), new Vector2(420, 22), "Get back in the vehicle!", 18f, TextAnchor.MiddleCenter, new Color(1f, 0.6f, 0.5f));
        countPanel.SceneObject.SetActive(false);

        // Job results, each with a close button.
        var done = UiKit.Panel(root, "Job completed", Centre, Vector2.Zero, new Vector2(460, 240));
        UiKit.Text(done.Transform, "Title", Top, new Vector2(0, -20), new Vector2(440, 50), "Job completed", 34f, TextAnchor.MiddleCenter, UiKit.Accent);
        var reward = UiKit.Text(done.Transform, "Reward", Centre, new Vector2(0, 14), new Vector2(440, 40), "Earned 0 coins", 24f, TextAnchor.MiddleCenter);
        // Starts empty. No property refers to it, so its name under the panel is the way to reach
        // it; keep the name if other code looks it up.
        UiKit.Text(done.Transform, "Reward details", Centre, new Vector2(0, -18), new Vector2(440, 26), "", 17f, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.85f));
        Close(done.SceneObject);
        done.SceneObject.SetActive(false);

        var failed = UiKit.Panel(root, "Job failed", Centre, Vector2.Zero, new Vector2(460, 200));
        UiKit.Text(failed.Transform, "Title", Top, new Vector2(0, -20), new Vector2(440, 50), "Job failed", 34f, TextAnchor.MiddleCenter, new Color(1f, 0.45f, 0.4f));
        Close(failed.SceneObject);
        failed.SceneObject.SetActive(false);

        // Built by the menus without being given this canvas, so hiding Canvas should not be
        // relied on to hide it.
        var over = Menus.GameMenus.BuildGameOver();

        var cross = UiKit.Image(root, "Target cross", Vector2.Zero, Vector2.Zero, new Vector2(34, 34), new Color(1f, 0.25f, 0.2f, 0.9f), UIShape.Circle);
        var crossRect = cross.GetComponent<UIRect>()!;
        // With the pivot in the middle and the anchor at the bottom left, anchoredPosition is the
        // centre of the cross measured from the canvas corner, so code that follows a target can
        // set it without correcting for size.
        crossRect.pivot = new Vector2(0.5f, 0.5f);
        cross.raycastTarget = false;
        UiKit.Image(cross.Transform, "Dot", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10), new Color(1f, 1f, 1f, 0.95f), UIShape.Circle).GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 0.5f);
        cross.SceneObject.SetActive(false);

        // All these properties are required, so the compiler rejects a new one that is not filled
        // in here.
        return new CityHud
        {
            Canvas = canvasObj, Money = money, Stars = stars, TpsControls = tps, CarControls = car,
            GetInOutButton = getInOut.SceneObject, StartWorkingButton = start.SceneObject,
            ProgressBar = progressFill, ProgressText = percent, CountdownBar = countFill,
            JobCompleted = done.SceneObject, RewardText = reward, JobFailed = failed.SceneObject,
            GameOver = over, TargetCross = crossRect, MiniMapFrame = frame,
        };
    }

    /// <summary>A line of control help on a dark strip, readable over bright pavement; the strip is what gets shown and hidden.</summary>
    static SceneObject Hint(Transform root, string name, string text)
    {
        // The width is estimated at 9 units per character plus 24 of margin, not measured: 50
        // characters give 474. A larger font needs a larger factor.
        var strip = UiKit.Image(root, name, new Vector2(0, 0), new Vector2(8, 6), new Vector2(text.Length * 9f + 24, 28), new Color(0.04f, 0.05f, 0.07f, 0.72f));
        strip.raycastTarget = false;
        UiKit.Text(strip.Transform, "Text", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(text.Length * 9f, 26), text, 16f, TextAnchor.MiddleLeft, Color.white)
            .GetComponent<UIRect>()!.pivot = new Vector2(0, 0.5f);
        return strip.SceneObject;
    }

    /// <summary>
    /// Adds a button at the panel's lower edge that is also pressed with Space. It only deactivates
    /// the panel, so the same object can be shown for the next job.
    /// </summary>
    static void Close(SceneObject panel)
    {
        var b = UiKit.Button(panel.Transform, "Close", new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(180, 48), "Close", new Color(0.3f, 0.32f, 0.36f, 0.95f), "Space");
        b.key = Key.Space;
        b.AddListener(() => panel.SetActive(false));
    }
}

/// <summary>
/// Lets Build go from a bar's fill to the rect of its panel, as Transform.Parent gives only the
/// transform.
/// </summary>
static class UiRectExtensions
{
    /// <summary>
    /// For objects known to have a UIRect: the ! only silences the compiler, so on any other object
    /// the caller would be handed null.
    /// </summary>
    public static UIRect GetComponentRef(this Transform t) => t.SceneObject.GetComponent<UIRect>()!;
}
