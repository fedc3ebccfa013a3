using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Kits.Shooter;
using RenderCamera = Kerbside.Engine.Rendering.Camera;

namespace Kerbside.Game.Cameras;

/// <summary>
/// Lives on the screen-space canvas and marks hostile characters for the player: a health bar
/// over every aware enemy on screen, an arrow at the screen edge for every aware enemy off it.
/// It also carries the target cross that auto-targeting puts over the chosen enemy; while the
/// cross shows, the camera's centre crosshair is off.
/// </summary>
public sealed class EnemyDisplayManager : Component
{
    /// <summary>Inset of the on-screen test, in screen heights on every side.</summary>
    public const float SightInset = 0.01f;
    /// <summary>Arrows keep this far (viewport units) inside each edge; beyond it is an edge band.</summary>
    public const float EdgeBand = 0.05f;

    // ---- configuration -------------------------------------------------------------------------

    /// <summary>Template of an on-screen health bar (carries a <see cref="HealthBar"/>); no bars when unset.</summary>
    public UIRect? HealthPrototype;
    /// <summary>Template of an edge arrow, drawn pointing up at rotation 0; no arrows when unset.</summary>
    public UIRect? ArrowPrototype;
    /// <summary>The player character, never marked.</summary>
    public SceneObject? Player;
    /// <summary>Shift of a bar from the enemy's screen point, in screen heights.</summary>
    public Vector2 Offset = new(0f, 0.1f);

    // ---- state ---------------------------------------------------------------------------------

    /// <summary>The live health bars, by character.</summary>
    [NoCopy] public readonly Dictionary<SceneObject, SceneObject> bars = [];
    /// <summary>The live edge arrows, by character.</summary>
    [NoCopy] public readonly Dictionary<SceneObject, SceneObject> away = [];
    /// <summary>Characters marked in the current pass.</summary>
    [NoCopy] public readonly List<SceneObject> keep = [];

    /// <summary>The target cross: a UI element placed in screen pixels from the bottom-left.</summary>
    public UIRect? targetCross;
    /// <summary>The camera whose crosshair the target cross switches.</summary>
    public ThirdPersonCamera? TPC;

    /// <summary>The arrow's rotation (degrees, counter-clockwise, 0 up) for a folded viewport point.</summary>
    public static float ArrowRotation(float x, float y)
    {
        int col = x < EdgeBand ? 0 : x > 1f - EdgeBand ? 2 : 1;
        int row = y > 1f - EdgeBand ? 0 : y < EdgeBand ? 2 : 1;
        return (row, col) switch
        {
            (0, 0) => 45f, (0, 1) => 0f, (0, 2) => -45f,
            (1, 0) => 90f, (1, 1) => 0f, (1, 2) => -90f,
            (2, 0) => 135f, (2, 1) => 180f, _ => -135f,
        };
    }

    /// <summary>
    /// The screen point an arrow starts from, before the edge clamp. Behind the camera the
    /// projection comes out mirrored through the centre, and a mirrored point can land mid-screen,
    /// where its arrow would point ahead; it is pushed out along its direction to the nearest edge
    /// instead (straight down when it lies on the centre), so an enemy behind always gets an edge arrow.
    /// </summary>
    public static (float X, float Y) ArrowPoint(Vector3 v)
    {
        if (v.Z >= 0f) return (v.X, v.Y);
        float dx = 0.5f - v.X, dy = 0.5f - v.Y;
        float reach = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        if (!float.IsFinite(reach) || reach < 1e-4f) return (0.5f, 0f);
        if (reach >= 0.5f) return (0.5f + dx, 0.5f + dy);
        float s = 0.5f / reach;
        return (0.5f + dx * s, 0.5f + dy * s);
    }

    /// <summary>On screen for a health bar: in front, inset by a hundredth of the screen height on every side.</summary>
    public static bool IsInBarSight(Vector3 v, float width, float height)
    {
        float m = SightInset * height / MathF.Max(1f, width);
        return v.Z > 0f && v.Y >= SightInset && v.Y <= 1f - SightInset && v.X >= m && v.X <= 1f - m;
    }

    protected override void OnLateStep()
    {
        var registry = CharacterRegistry.Of(SceneObject);
        var entries = registry?.Entries;
        float w = Screen.width, h = Screen.height;

        keep.Clear();
        if (HealthPrototype != null && HealthPrototype.Exists && entries != null)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (!IsMarkable(e, out var obj)) continue;
                var v = e.ViewportPoint;
                if (!IsInBarSight(v, w, h)) continue;
                keep.Add(obj);
                if (!bars.TryGetValue(obj, out var bar))
                {
                    bar = SceneObject.Clone(HealthPrototype.SceneObject, Transform);
                    var hb = bar.GetComponent<HealthBar>();
                    if (hb != null) hb.Target = obj;
                    bars[obj] = bar;
                }
                bar.SetActive(true);
                var rect = bar.GetComponent<UIRect>();
                if (rect != null) UiScreenPosition.Set(rect, new Vector2(v.X * w + Offset.X * h, v.Y * h + Offset.Y * h));
            }
        }
        Sweep(bars);

        keep.Clear();
        if (ArrowPrototype != null && ArrowPrototype.Exists && entries != null)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (!IsMarkable(e, out var obj) || bars.ContainsKey(obj)) continue;
                var (x, y) = ArrowPoint(e.ViewportPoint);
                float rot = ArrowRotation(x, y);
                x = Math.Clamp(x, EdgeBand, 1f - EdgeBand);
                y = Math.Clamp(y, EdgeBand, 1f - EdgeBand);
                keep.Add(obj);
                if (!away.TryGetValue(obj, out var arrow))
                {
                    arrow = SceneObject.Clone(ArrowPrototype.SceneObject, Transform);
                    away[obj] = arrow;
                }
                arrow.SetActive(true);
                var rect = arrow.GetComponent<UIRect>();
                if (rect == null) continue;
                UiScreenPosition.Set(rect, new Vector2(x * w, y * h));
                var euler = rect.localEulerAngles;
                rect.localEulerAngles = new Vector3(euler.X, euler.Y, rot);
            }
        }
        Sweep(away);
    }

    bool IsMarkable(in CharacterEntry e, out SceneObject obj)
    {
        obj = e.Object!;
        if (obj == null || !obj.Exists || obj == Player) return false;
        // The registry lists the dead until its next rebuild; a corpse keeps no marker meanwhile.
        if (e.IsDead) return false;
        // A combat AI on a character destroyed since the registry's last rebuild marks nothing.
        return e.AI is Component { Exists: true } && e.AI.IsAware;
    }

    // Markers of characters not kept in this pass go; the maps then hold exactly what shows.
    // Hidden at once as well: the destruction itself waits for the end of the frame.
    void Sweep(Dictionary<SceneObject, SceneObject> markers)
    {
        foreach (var (character, marker) in markers)
        {
            if (keep.Contains(character)) continue;
            markers.Remove(character);
            if (!marker.Exists) continue;
            marker.SetActive(false);
            SceneObject.Destroy(marker);
        }
    }

    /// <summary>Shows the target cross over the world point <paramref name="pos"/> and hides the centre crosshair.</summary>
    public void TargetCrossON(Vector3 pos)
    {
        var cam = RenderCamera.main;
        // Without a cross to show, the centre crosshair stays: the player keeps some aim mark.
        if (cam == null || targetCross == null || !targetCross.Exists) return;
        var v = cam.WorldToViewportPoint(pos);
        if (TPC != null) TPC.IsCrosshairEnabled = false;
        targetCross.SceneObject.SetActive(true);
        UiScreenPosition.Set(targetCross, new Vector2(v.X * Screen.width, v.Y * Screen.height));
    }

    /// <summary>Hides the target cross and brings the centre crosshair back.</summary>
    public void TargetCrossOFF()
    {
        if (TPC != null) TPC.IsCrosshairEnabled = true;
        if (targetCross != null && targetCross.Exists) targetCross.SceneObject.SetActive(false);
    }
}
