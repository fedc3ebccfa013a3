using Kerbside.Engine;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Core;

/// <summary>
/// The operations the scenes' controls are bound to: loading scenes, links, analytics, quitting
/// and pausing. Pause is a tiny positive time scale, never 0.
/// </summary>
public partial class Utils : Component
{
    /// <summary>The smallest positive float (bit pattern 1): everything on game time stands still, the scale stays above 0.</summary>
    public const float PauseScale = float.Epsilon;

    public void LoadScene(string name) => Runtime.Require().Scenes.Load(name);

    /// <summary>Loads the active scene again by its name.</summary>
    public void ReloadScene()
    {
        var scenes = Runtime.Require().Scenes;
        if (scenes.Active == null)
        {
            Log.Warning("Utils: no active scene to reload");
            return;
        }
        scenes.Load(scenes.Active.Name);
    }

    /// <summary>Opens the address in the browser (no shell; only plain web addresses get through).</summary>
    public void OpenUrl(string url) => Links.Open(url);

    public void Analytics(string name) => global::Kerbside.Engine.Services.Analytics.CustomEvent(name);

    public void Quit() => QuitGame();

    public void SetPause() => Time.Scale = PauseScale;

    public void SetUnpause() => Time.Scale = 1f;

    /// <summary>Analytics "Button Quit", then the engine quits: preferences flushed, window closed, exit code 0.</summary>
    public static void QuitGame()
    {
        global::Kerbside.Engine.Services.Analytics.CustomEvent(SceneNames.EventQuit);
        Runtime.Require().Quit();
    }
}
