/*
 * Builds a field of boxes with two cameras and a HUD, then leaves two components to animate it.
 * Build lays out the world and passes its DemoFlight to BuildHud, which creates the elements and
 * stores references to them in DemoHud. On each step DemoFlight moves the main camera and drags
 * the mini-map camera along, while DemoHud updates the bar, arrow and status line, reading the
 * camera position from the flight. Both components skip any reference that was left null.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Scenes;

/// <summary>
/// "ui-demo": 5,000 coloured boxes under a camera flying over them, a mini-map camera in a corner,
/// and a HUD: text, a filling bar, a button with its key, an edge arrow turned 90 degrees, and a
/// label from the immediate GUI. Exercises drawing many objects and every kind of UI element.
/// </summary>
public static class UiDemoScene
{
    public const string Name = "ui-demo";
    /// <summary>
    /// 100 by 50 gives the 5,000 boxes; with a spacing of 4 the field covers about 400 by 200
    /// units.
    /// </summary>
    public const int Columns = 100, Rows = 50;
    const float Spacing = 4f;

    public static void Build(Scene scene)
    {
        var settings = scene.GetSystem<RenderRegistry>().Settings;
        settings.fogStartDistance = 80f;
        settings.fogEndDistance = 260f;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(48f, -35f, 0f);
        sun.AddComponent<Light>();

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground", new Color(0.40f, 0.44f, 0.40f));
        // Dividing by 10 treats the plane as ten units wide at scale 1. The extra 8 then adds 80
        // units, so the ground reaches 40 past the field on each side.
        ground.Transform.LocalScale = new Vector3(Columns * Spacing / 10f + 8f, 1f, Rows * Spacing / 10f + 8f);

        // A palette rather than a material per box: shared materials, as a city would use.
        var palette = new Material[12];
        // Twelve hues 30 degrees apart; i / 12 stops short of 1, which would repeat the first red.
        for (int i = 0; i < palette.Length; i++)
            palette[i] = new Material("Box " + i, Color.HSVToRGB(i / (float)palette.Length, 0.55f, 0.9f));
        var boxes = new SceneObject("Boxes");
        // Centres the grid on the origin: columns run from -198 to 198 and rows from -98 to 98.
        float x0 = -(Columns - 1) * Spacing * 0.5f, z0 = -(Rows - 1) * Spacing * 0.5f;
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                float h = GameRandom.Range(0.6f, 5f);
                // Integer division groups the boxes into patches of four columns by three rows
                // that share a colour. Column 10, row 7 gives 2 + 2 = 4, so palette entry 4.
                var box = Primitives.Create(PrimitiveType.Cube, "Box", palette[(c / 4 + r / 3) % palette.Length], boxes.Transform);
                // Raising the centre by half the height stands every box on the ground, whatever
                // its random height.
                box.Transform.LocalPosition = new Vector3(x0 + c * Spacing, h * 0.5f, z0 + r * Spacing);
                box.Transform.LocalScale = new Vector3(2.2f, h, 2.2f);
                // A turn of up to 10 degrees either way; a box 2.2 wide then spans about 2.6,
                // still inside its 4-unit cell.
                box.Transform.LocalRotation = MathUtil.Euler(0f, GameRandom.Range(0f, 20f) - 10f, 0f);
            }

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().fieldOfView = 60f;
        var flight = cam.AddComponent<DemoFlight>();
        // Gives radii of 144 and 64, inside the field's half sizes of 200 and 100, so the camera
        // stays above the boxes.
        flight.radiusX = Columns * Spacing * 0.36f;
        flight.radiusZ = Rows * Spacing * 0.32f;

        var mapCam = new SceneObject("Mini-map Camera");
        var map = mapCam.AddComponent<Camera>();
        map.orthographic = true;
        map.orthographicSize = 40f;
        map.depth = 1f;
        // The height is scaled by 16 / 9 to about 0.36, which makes the map square on a 16:9
        // screen; other screen shapes stretch it.
        map.rect = new Rect(0.79f, 0.58f, 0.2f, 0.2f * 16f / 9f);
        map.clearFlags = CameraClearFlags.SolidColor;
        map.backgroundColor = new Color(0.1f, 0.12f, 0.14f);
        // DemoFlight holds this camera at a height of 120, so the far plane must stay beyond that
        // for the ground to be drawn.
        map.farClipPlane = 200f;
        flight.miniMap = mapCam.Transform;

        BuildHud(flight);
    }

    static void BuildHud(DemoFlight flight)
    {
        var canvas = new SceneObject("HUD");
        canvas.AddComponent<Canvas>();
        var hud = canvas.AddComponent<DemoHud>();

        // Top-left: title and a live line.
        var title = Text(canvas.Transform, "Title", "Kerbside UI demo", 30f, new Vector2(0, 1), new Vector2(20, -18), new Vector2(520, 36));
        title.shadow = true;
        hud.status = Text(canvas.Transform, "Status", "", 20f, new Vector2(0, 1), new Vector2(20, -58), new Vector2(640, 26));
        hud.status.shadow = true;
        hud.status.color = new Color(0.92f, 0.95f, 1f);

        // Bottom-left: a bar filling by scale on x with its pivot at the left.
        var barBack = Panel(canvas.Transform, "Bar Back", new Vector2(0, 0), new Vector2(20, 20), new Vector2(360, 34), new Color(0.05f, 0.06f, 0.08f, 0.75f));
        // Inset by 4 on each side of the 360 by 34 back. DemoHud scales this rectangle on x, so
        // its full width is what a full bar shows.
        var fill = Panel(barBack.Transform, "Bar Fill", new Vector2(0, 0), new Vector2(4, 4), new Vector2(352, 26), new Color(0.35f, 0.85f, 0.45f));
        hud.barFill = fill.GetComponent<UIRect>();
        hud.barText = Text(barBack.Transform, "Bar Label", "", 18f, new Vector2(0, 0), new Vector2(0, 0), new Vector2(360, 34));
        hud.barText.alignment = TextAnchor.MiddleCenter;
        hud.barText.shadow = true;
        hud.barText.GetComponent<UIRect>()!.Stretch();

        // Bottom-right: a button that shows its key; it opens and closes a panel.
        var button = Panel(canvas.Transform, "Toggle Button", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(250, 46), new Color(0.20f, 0.36f, 0.62f, 0.95f));
        button.GetComponent<UIRect>()!.pivot = new Vector2(1, 0);
        var ub = button.AddComponent<UIButton>();
        ub.key = Key.E;
        // Read after the key is set, so the caption names it. TogglePanel writes "[E]" literally,
        // so a change of key has to be made there too.
        var label = Text(button.Transform, "Label", $"[{ub.keyLabel}] Show panel", 20f, Vector2.Zero, Vector2.Zero, new Vector2(250, 46));
        label.alignment = TextAnchor.MiddleCenter;
        label.GetComponent<UIRect>()!.Stretch();
        hud.buttonLabel = label;

        var panel = Panel(canvas.Transform, "Info Panel", new Vector2(1, 0), new Vector2(-20, 80), new Vector2(330, 130), new Color(0.06f, 0.07f, 0.1f, 0.85f));
        panel.GetComponent<UIRect>()!.pivot = new Vector2(1, 0);
        var info = Text(panel.Transform, "Info", "A panel: its children show and hide with it.\nThe bar below fills by scale; the arrow on the left edge is a triangle turned 90 degrees.", 16f, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        info.wrap = true;
        info.GetComponent<UIRect>()!.Stretch(12f);
        // Starts hidden, matching the "Show panel" caption above.
        panel.SetActive(false);
        hud.panel = panel;
        ub.AddListener(hud.TogglePanel);

        // Left edge, middle: an arrow (an up-pointing triangle turned 90°, so it points left).
        var arrow = Panel(canvas.Transform, "Edge Arrow", new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(40, 46), new Color(1f, 0.78f, 0.2f));
        var ar = arrow.GetComponent<UIRect>()!;
        ar.pivot = new Vector2(0.5f, 0.5f);
        ar.rotation = 90f;
        arrow.GetComponent<UIImage>()!.shape = UIShape.Triangle;
        hud.arrow = ar;

        hud.flight = flight;
    }

    static UIText Text(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 pos, Vector2 sz) =>
        UIBuild.Text(parent, name, anchor, pos, sz, text, size);

    static SceneObject Panel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color) =>
        UIBuild.Image(parent, name, anchor, pos, size, color).SceneObject;
}

/// <summary>Flies the camera round an ellipse over the boxes, looking ahead and down; keeps the mini-map above it.</summary>
public sealed class DemoFlight : Component
{
    /// <summary>
    /// The radii are replaced by UiDemoScene. secondsPerLap is a divisor and must not be zero.
    /// </summary>
    public float radiusX = 150f, radiusZ = 60f, height = 22f, secondsPerLap = 40f;
    public Transform? miniMap;

    protected override void OnStep()
    {
        // One lap is a full turn of a. At 10 seconds of 40, a is a quarter turn, which puts the
        // camera at x 0, z radiusZ and height 18; the height swings between 18 and 26 three times
        // a lap.
        float a = Time.Now / secondsPerLap * MathF.Tau;
        var p = new Vector3(MathF.Cos(a) * radiusX, height + MathF.Sin(a * 3f) * 4f, MathF.Sin(a) * radiusZ);
        // The target lies a quarter radian further on, about 1.6 seconds of flight, on an ellipse
        // 0.8 as large at ground level. That tips the view forward, inward and down.
        float b = a + 0.25f;
        var ahead = new Vector3(MathF.Cos(b) * radiusX * 0.8f, 0f, MathF.Sin(b) * radiusZ * 0.8f);
        Transform.Position = p;
        Transform.LookAt(ahead);
        if (miniMap != null)
        {
            // Read after LookAt, so the map follows this step's heading. Only the yaw is kept (0
            // along +Z, 90 along +X), and the map camera looks straight down whatever the flight's
            // pitch.
            var f = Transform.Forward;
            float yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
            miniMap.SetPositionAndRotation(new Vector3(p.X, 120f, p.Z), MathUtil.Euler(90f, yaw, 0f));
        }
    }
}

/// <summary>Updates the demo HUD and draws a label with the immediate GUI.</summary>
public sealed class DemoHud : Component
{
    public UIText? status, barText, buttonLabel;
    public UIRect? barFill, arrow;
    public SceneObject? panel;
    public DemoFlight? flight;
    float _fill;
    /// <summary>
    /// No percentage equals -1, so the first step always writes the label.
    /// </summary>
    int _shownPercent = -1;

    public void TogglePanel()
    {
        if (panel == null) return;
        panel.SetActive(!panel.ActiveSelf);
        // Reads the state after the flip, so the caption tells what the next press will do.
        if (buttonLabel != null) buttonLabel.text = panel.ActiveSelf ? "[E] Hide panel" : "[E] Show panel";
    }

    protected override void OnStep()
    {
        // Fills in five seconds. The remainder carries over the wrap, so 0.95 plus 0.1 continues
        // at 0.05.
        _fill = (_fill + Time.Delta * 0.2f) % 1f;
        // The floor keeps the scale above zero when the bar wraps.
        if (barFill != null) barFill.localScale = new Vector2(MathF.Max(0.001f, _fill), 1f);
        // Truncated, so the label runs from 0 to 99 and never shows 100. The text is rebuilt only
        // when this number changes, not on every step.
        int percent = (int)(_fill * 100f);
        if (barText != null && percent != _shownPercent)
        {
            _shownPercent = percent;
            barText.text = string.Create(CultureInfo.InvariantCulture, $"Loading {percent}%");
        }
        // Swings 6 units either side of 34, the x position BuildHud gave the arrow.
        if (arrow != null) arrow.anchoredPosition = new Vector2(34f + MathF.Sin(Time.Now * 4f) * 6f, 0f);
        // Refreshes on frames 1, 16, 31 and so on, which avoids building the string each frame and
        // keeps the numbers readable.
        if (status != null && flight != null && Time.FrameCount % 15 == 1)
        {
            var p = flight.Transform.Position;
            status.text = string.Create(CultureInfo.InvariantCulture, $"{UiDemoScene.Columns * UiDemoScene.Rows} boxes   t {Time.Now:0.0} s   camera ({p.X:0}, {p.Y:0}, {p.Z:0})");
        }
    }

    protected override void OnGui()
    {
        // Placed from the current screen width on each call, so the box stays by the right edge
        // when the window is resized.
        Gui.Box(new Rect(Screen.width - 300f, 12f, 286f, 30f));
        Gui.Label(new Rect(Screen.width - 296f, 18f, 280f, 24f), "Immediate GUI label", new GuiStyle { fontSize = 18f, alignment = TextAnchor.UpperCenter, textColor = new Color(1f, 0.9f, 0.6f) });
    }
}
