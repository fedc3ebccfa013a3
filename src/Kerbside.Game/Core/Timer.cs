using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Core;

/// <summary>
/// The game-over countdown: on each activation it counts 15 seconds of game time down in its text
/// ("15 ...", "14 ...", ...), then hides its panel and shows the game-over text. Paused, it stands still.
/// </summary>
public sealed class Timer : Component
{
    public const float Seconds = 15f;

    public SceneObject? timerPanel;
    public SceneObject? gameOverText;

    UIText? text;
    bool started;
    float time;

    public bool Running => started;
    public float Remaining => time;

    protected override void OnStarted() => text = GetComponent<UIText>();

    protected override void OnActivated()
    {
        started = true;
        time = Seconds;
        timerPanel?.SetActive(true);
        gameOverText?.SetActive(false);
    }

    protected override void OnStep()
    {
        if (!started) return;
        time -= Time.Delta;
        if (text != null) text.text = Format(time);
        if (time > 0f) return;
        started = false;
        time = 0f;
        timerPanel?.SetActive(false);
        gameOverText?.SetActive(true);
    }

    /// <summary>Whole seconds, rounded, then " ..."; below half a second the number is left out.</summary>
    public static string Format(float seconds) => seconds.ToString("##", CultureInfo.InvariantCulture) + " ...";
}
