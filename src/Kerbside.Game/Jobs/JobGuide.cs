using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Jobs;

/// <summary>
/// An arrow at the top of the screen pointing, relative to the view, at the job point that is
/// showing (or the criminal still at large), with the distance beside it; hidden with no job running.
/// </summary>
public sealed class JobGuide : Component
{
    public UIRect? arrow;
    public UIText? distance;
    public SceneObject? shown;
    public MissionManager? mm;

    /// <summary>Builds the guide on the HUD canvas.</summary>
    public static JobGuide Build(Transform canvas)
    {
        var panel = UiKit.Rect(canvas, "Job guide", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(160f, 70f));
        var guide = canvas.SceneObject.AddComponent<JobGuide>();
        var img = UiKit.Image(panel.Transform, "Arrow", new Vector2(0.5f, 0.5f), new Vector2(-40f, 0f), new Vector2(34f, 44f), UiKit.Accent, UIShape.Triangle);
        img.raycastTarget = false;
        guide.arrow = img.GetComponent<UIRect>()!;
        guide.arrow.pivot = new Vector2(0.5f, 0.5f);
        guide.distance = UiKit.Text(panel.Transform, "Distance", new Vector2(0.5f, 0.5f), new Vector2(20f, 0f), new Vector2(100f, 40f), "", 22f, TextAnchor.MiddleLeft, UiKit.Accent);
        guide.distance.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 0.5f);
        guide.shown = panel.SceneObject;
        panel.SceneObject.SetActive(false);
        return guide;
    }

    protected override void OnLateStep()
    {
        mm ??= SceneObject.FindFirst<MissionManager>();
        var target = mm != null ? Target(mm.SceneObject) : null;
        var from = GameController.Current?.player?.Transform;
        var view = Camera.main?.Transform;
        bool on = target != null && from != null && view != null;
        if (shown != null && shown.ActiveSelf != on) shown.SetActive(on);
        if (!on) return;
        var d = target!.Position - from!.Position;
        d.Y = 0f;
        var fwd = view!.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z), bearing = MathF.Atan2(d.X, d.Z);
        // Clockwise on the ground is clockwise on screen; the UI turns counter-clockwise.
        if (arrow != null) arrow.rotation = -(bearing - heading) * MathUtil.Rad2Deg;
        if (distance != null) distance.text = MathF.Round(d.Length()).ToString(CultureInfo.InvariantCulture) + " m";
    }

    /// <summary>Where the running job sends the player now: the point showing, or a criminal still at large; null with none.</summary>
    public static Transform? Target(SceneObject missions)
    {
        if (missions.GetComponent<MissionTaxi>() is { started: true, currentMission: { } t })
            return Showing(t.startPoint) ?? Showing(t.finishPoint);
        if (missions.GetComponent<MissionAmbulance>() is { started: true, currentMission: { } a })
            return Showing(a.startPoint) ?? Showing(a.finishPoint);
        if (missions.GetComponent<MissionTruck>() is { started: true, currentMission: { } k })
            return Showing(k.finishPoint);
        if (missions.GetComponent<MissionPolice>() is { started: true, currentMission: { } p })
            return Showing(p.startPoint) ?? Showing(p.finishPoint) ?? Showing(JobPassenger.Live(p.passenger));
        return null;
    }

    static Transform? Showing(SceneObject? o) => o != null && o.Exists && o.ActiveInHierarchy ? o.Transform : null;
}
