using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Cars;

namespace Kerbside.Game.Jobs;

/// <summary>What every job shares: the progress and countdown panels, the point's fill, the marker, the player's car.</summary>
public static class JobHud
{
    public const string VehicleColliderTag = "VehicleCollider";
    public const string Ready = "READY";
    public const string Complete = "COMPLETE";

    static readonly Vector3 Empty = new(0f, 1f, 1f);

    public static SceneObject? ProgressPanel(MissionManager? mm) => mm?.bar?.Transform.Parent?.SceneObject;

    public static SceneObject? CountdownPanel(MissionManager? mm) => mm?.countdownBar?.Transform.Parent?.SceneObject;

    public static void ShowProgress(MissionManager? mm, bool on) => ProgressPanel(mm)?.SetActive(on);

    public static void ShowCountdown(MissionManager? mm, bool on) => CountdownPanel(mm)?.SetActive(on);

    public static void EmptyBar(MissionManager? mm)
    {
        if (mm?.bar != null) mm.bar.Transform.LocalScale = Empty;
    }

    public static float Fill(MissionManager? mm) => mm?.bar?.Transform.LocalScale.X ?? 0f;

    /// <summary>Adds one step of presence to the bar and returns the new fill (0..1).</summary>
    public static float AddStep(MissionManager mm, float neededTime)
    {
        if (mm.bar == null) return 0f;
        var s = mm.bar.Transform.LocalScale;
        // A zero or negative time fills at once rather than dividing by it.
        s.X = neededTime > 0f ? Math.Clamp(s.X + Time.Delta / neededTime, 0f, 1f) : 1f;
        mm.bar.Transform.LocalScale = s;
        return s.X;
    }

    /// <summary>The bar's text below full: the rounded percentage, empty under half a percent, then " % ".</summary>
    public static string PercentText(float fill) => (fill * 100f).ToString("##", CultureInfo.InvariantCulture) + " % ";

    public static string Percent(MissionManager mm) => mm.percent?.text ?? "";

    public static void SetPercent(MissionManager mm, string text)
    {
        if (mm.percent != null) mm.percent.text = text;
    }

    /// <summary>
    /// Only a car the player has taken over counts: traffic keeps its car controller disabled on its
    /// path. A traffic car knocked into physics has its controller on too, but it is still traffic
    /// (getting in switches its traffic behaviour off for good): it would show a point's bar and,
    /// set back on its path inside the point, leave it showing with nothing to fill it.
    /// </summary>
    public static bool IsPlayerCar(Collider other)
    {
        if (other.SceneObject.Tag != VehicleColliderTag) return false;
        var grand = other.Transform.Parent?.Parent;
        var car = grand?.SceneObject.GetComponent<CarController>();
        if (car == null || !car.Enabled) return false;
        return grand!.SceneObject.GetComponent<Kerbside.Game.City.RoveTrafficCarBehaviour>() is not { Enabled: true };
    }

    /// <summary>Shows or hides the stop's visible marker (its mesh renderers) without touching its trigger.</summary>
    public static void ShowMarker(SceneObject? point, bool on)
    {
        if (point == null) return;
        Markers.Clear();
        point.GetComponentsInChildren(Markers, true);
        foreach (var r in Markers) r.Enabled = on;
        Markers.Clear();
    }

    static readonly List<MeshRenderer> Markers = [];

    /// <summary>The car the car camera follows (the car the player drives or last drove), or null.</summary>
    public static SceneObject? FollowedCar()
    {
        var cam = GameController.Current?.carCamera?.GetComponent<CarCamera>();
        return cam?.target?.SceneObject;
    }

    public static void SetAll(SceneObject?[]? objects, bool on)
    {
        if (objects == null) return;
        foreach (var o in objects) o?.SetActive(on);
    }

    /// <summary>A job's level key: read with its default, raised by one per completed job.</summary>
    public static int Level(string key) => Prefs.GetInt(key, 0);

    /// <summary>One level up, held at int.MaxValue; written at once with the job's reward.</summary>
    public static void RaiseLevel(string key)
    {
        if (!Prefs.TryGetInt(key, out int level) && Prefs.HasKey(key))
        {
            // What is stored there may mean something to a newer build or to the player: keep it.
            Log.Warning($"Job level \"{key}\" holds a value that is not a number; not raised, left as stored");
            return;
        }
        Prefs.SetInt(key, Core.Coins.SaturatingAdd(level, 1));
        Prefs.Save();
    }

    public static T? Pick<T>(T[]? units, string key) where T : class
    {
        if (units == null || units.Length == 0) return null;
        return units[Math.Clamp(Level(key), 0, units.Length - 1)];
    }
}
