using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Core;

/// <summary>
/// A HUD line shown while the player's progress is not safe on disk: the preferences cannot be
/// saved (and are being retried), or the save record does not load (its earnings are kept aside).
/// Hidden while all is well.
/// </summary>
public sealed class SaveWarning : Component
{
    // ---- configuration ----
    public UIText? text;
    /// <summary>Shown and hidden with the warning.</summary>
    public SceneObject? panel;
    /// <summary>The city's coins, for a record that does not load; optional.</summary>
    public MissionManager? missions;
    /// <summary>Real seconds between looks at the store: the trouble changes slowly.</summary>
    public float timeBetweenUpdates = 0.5f;

    // ---- state ----
    [NoCopy] float time;
    [NoCopy] string? _shown;

    const float Width = 520f;

    public const string UnreadableRecordText = "The save could not be read; it is kept as it is. Coins earned now are kept aside";

    /// <summary>What the line says, or null when there is nothing to warn about.</summary>
    public static string? Message(string? storeProblem, bool recordUnreadable, int pendingCoins)
    {
        if (storeProblem != null) return storeProblem + ". Your coins are kept until it works.";
        if (recordUnreadable) return pendingCoins > 0 ? $"{UnreadableRecordText} (+{pendingCoins})." : UnreadableRecordText + ".";
        return null;
    }

    protected override void OnStarted()
    {
        panel?.SetActive(false);
        time = 0f;
    }

    protected override void OnStep()
    {
        time -= Time.UnscaledDelta;
        if (time > 0f) return;
        time = timeBetweenUpdates;
        var message = Message(Prefs.SaveProblem, missions != null && missions.SaveUnreadable, missions?.PendingCoins ?? 0);
        if (string.Equals(message, _shown, StringComparison.Ordinal)) return;
        _shown = message;
        if (text != null) text.text = message ?? "";
        panel?.SetActive(message != null);
        // A long data-folder path wraps: the panel grows down to hold every line.
        if (message != null && text != null && panel?.GetComponent<UIRect>() is { } r)
        {
            int lines = HudFit.Lines(message, r.sizeDelta.X - 20f, text.fontSize);
            r.sizeDelta = new Vector2(r.sizeDelta.X, text.fontSize * (1f + (lines - 1) * 1.2f) + 12f);
        }
    }

    /// <summary>The warning line in the left column under the player's status, hidden until needed.</summary>
    public static SaveWarning Build(Transform canvas, MissionManager? missions)
    {
        // The holder stays active so the warning keeps looking while its panel is hidden. It sits
        // under the coins, the advert button and the status panel, clear of the guide arrow.
        var holder = UiKit.Rect(canvas, "Save warning", new Vector2(0, 1), new Vector2(14, -198), new Vector2(Width, 66));
        var back = UiKit.Image(holder.Transform, "Panel", new Vector2(0, 1), Vector2.Zero, new Vector2(Width, 30), new Color(0.55f, 0.08f, 0.06f, 0.85f));
        var line = UiKit.Text(back.Transform, "Text", new Vector2(0, 0), Vector2.Zero, Vector2.Zero, "", 16f, TextAnchor.MiddleLeft, new Color(1f, 0.92f, 0.85f));
        var lineRect = line.GetComponent<UIRect>()!;
        lineRect.Stretch();
        lineRect.sizeDelta = new Vector2(-20f, 0f);
        line.wrap = true;
        var warning = holder.SceneObject.AddComponent<SaveWarning>();
        warning.text = line;
        warning.panel = back.SceneObject;
        warning.missions = missions;
        return warning;
    }
}
