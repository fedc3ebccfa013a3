using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Jobs;

/// <summary>
/// An arrow at the top of the screen pointing, relative to the view, along the next leg of the way
/// the mini-map draws to the job's point (or straight at it without a road map), with the metres
/// left along that way beside it; hidden with no job running.
/// </summary>
public sealed class JobGuide : Component
{
    public UIRect? arrow;
    public UIText? distance;
    public SceneObject? shown;
    public MissionManager? mm;
    /// <summary>The mini-map's route; the arrow follows it so the two agree.</summary>
    public MiniMapRoute? route;

    /// <summary>Degrees the arrow is turned on screen, clockwise from straight up; valid while <see cref="shown"/> is active.</summary>
    public float Bearing { get; private set; }

    /// <summary>Metres to go, as the text shows them.</summary>
    public float Metres { get; private set; }

    /// <summary>Builds the guide on the HUD canvas.</summary>
    public static JobGuide Build(Transform canvas, MiniMapRoute? route = null)
    {
        var panel = UiKit.Rect(canvas, "Job guide", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(160f, 70f));
        var guide = canvas.SceneObject.AddComponent<JobGuide>();
        guide.route = route;
        var back = UiKit.Image(panel.Transform, "Backing", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160f, 60f), new Color(0f, 0f, 0f, 0.3f));
        back.raycastTarget = false;
        back.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 0.5f);
        // A head on a shaft: a lone triangle does not say which of its corners leads.
        guide.arrow = UiKit.Rect(panel.Transform, "Arrow", new Vector2(0.5f, 0.5f), new Vector2(-42f, 0f), new Vector2(32f, 46f));
        var head = UiKit.Image(guide.arrow.Transform, "Head", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(32f, 24f), UiKit.Accent, UIShape.Triangle);
        head.raycastTarget = false;
        var shaft = UiKit.Image(guide.arrow.Transform, "Shaft", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(11f, 23f), UiKit.Accent);
        shaft.raycastTarget = false;
        guide.distance = UiKit.Text(panel.Transform, "Distance", new Vector2(0.5f, 0.5f), new Vector2(46f, 0f), new Vector2(100f, 40f), "", 22f, TextAnchor.MiddleLeft, UiKit.Accent);
        guide.distance.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 0.5f);
        guide.shown = panel.SceneObject;
        panel.SceneObject.SetActive(false);
        return guide;
    }

    protected override void OnLateStep()
    {
        mm ??= SceneObject.FindFirst<MissionManager>();
        var target = mm != null ? Target(mm.SceneObject) : null;
        var gc = GameController.Current;
        var from = route?.miniMap?.mainCharacter ?? gc?.player?.Transform;
        var view = Camera.main?.Transform;
        bool on = target != null && from != null && view != null;
        if (shown != null && shown.ActiveSelf != on) shown.SetActive(on);
        if (!on) return;
        var goal = target!.Position;
        float metres;
        if (route != null && route.HasRoute)
        {
            goal = route.Next;
            metres = route.Remaining;
        }
        else
        {
            var straight = goal - from!.Position;
            metres = MathF.Sqrt(straight.X * straight.X + straight.Z * straight.Z);
        }
        var d = goal - from!.Position;
        var fwd = view!.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z), bearing = MathF.Atan2(d.X, d.Z);
        float turn = (bearing - heading) * MathUtil.Rad2Deg;
        turn = ((turn % 360f) + 540f) % 360f - 180f;
        Bearing = turn;
        Metres = MathF.Round(metres);
        // Clockwise on the ground is clockwise on screen; the UI turns counter-clockwise.
        if (arrow != null) arrow.rotation = -turn;
        if (distance != null) distance.text = Metres.ToString(CultureInfo.InvariantCulture) + " m";
    }

    /// <summary>Where the running job sends the player now: the point showing, or a criminal still at large; null with none.</summary>
    public static Transform? Target(SceneObject missions)
    {
        var mm = missions.GetComponent<MissionManager>();
        return MissionJob.FindRunning(missions, mm?.mission ?? Mission.taxi)?.Destination;
    }
}
