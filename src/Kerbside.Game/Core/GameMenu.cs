using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Game.Kits.Ads;
using Kerbside.Game.Kits.OnScreenInput;
using Kerbside.Game.Settings;

namespace Kerbside.Game.Core;

/// <summary>
/// The in-game menus' operations: the pause menu (Esc or P, and losing the window's focus) and
/// the game-over menu's buttons. Every button that leaves or resumes the game sets the time
/// scale back to 1 first.
/// </summary>
public sealed class GameMenu : Component
{
    /// <summary>The pause scale of this menu: tiny and positive, never 0.</summary>
    public const float PauseScale = 1e-9f;

    // ---- configuration
    public string mainMenuSceneName = SceneNames.MainMenu;
    /// <summary>The pause panel: shown by <see cref="OnBtnPause"/>, hidden by <see cref="OnBtnContinue"/>.</summary>
    public SceneObject? pauseMenu;

    /// <summary>The running scene's game menu, or null.</summary>
    public static GameMenu? Current => SceneObject.FindFirst<GameMenu>();

    long _overlayFrame = -10;

    public bool IsPaused => (pauseMenu != null ? pauseMenu.ActiveSelf : Time.Scale < 1f) || (SettingsScreen.IsOpen && Time.Scale < 1f);

    protected override void OnStep()
    {
        // An advert or the settings screen over the game answers Esc itself, in the frame it closes too.
        if (AdOverlay.Showing != null || SettingsScreen.IsOpen) { _overlayFrame = Time.FrameCount; return; }
        if (Time.FrameCount - _overlayFrame <= 1 || !PausePressed()) return;
        if (IsPaused) OnBtnContinue();
        else OnBtnPause();
    }

    /// <summary>
    /// The pause action as the settings bind it (Esc, P and the gamepad's Start by default), read
    /// past the pause's own rest of the game's buttons; Esc always.
    /// </summary>
    static bool PausePressed()
    {
        var input = Runtime.Require().Input;
        if (input.GetKeyDown(Key.Escape)) return true;
        var map = VirtualInput.Map;
        map.LatchIfDue();
        var pause = map.Button(ActionNames.Pause);
        return pause.IsBound ? pause.WasPressed : input.GetKeyDown(Key.P);
    }

    public void OnBtnNewGame()
    {
        Resume();
        Prefs.SetInt(SceneNames.SavePointKey, 0);
        ReloadByIndex();
    }

    /// <summary>Resumes time and reloads the scene; the advert, if any, is another control's job.</summary>
    public void OnBtnContinueWithAds()
    {
        Resume();
        ReloadByIndex();
    }

    public void OnBtnMainMenu()
    {
        Resume();
        Prefs.SetInt(SceneNames.SavePointKey, 0);
        Runtime.Require().Scenes.Load(mainMenuSceneName);
    }

    public void OnBtnContinue()
    {
        Resume();
        pauseMenu?.SetActive(false);
    }

    public void OnBtnPause()
    {
        Time.Scale = PauseScale;
        // The game's own buttons (get in, start working, cover...) rest while the menu is up.
        VirtualInput.Map.Suspended = true;
        pauseMenu?.SetActive(true);
    }

    /// <summary>The game-over menu's continue: the rewarded advert first, when one shows, then the scene again.</summary>
    public void ContinueAfterAdvert(Action showAdvert)
    {
        showAdvert();
        StartRoutine(ContinueWhenAdvertCloses());
    }

    IEnumerator ContinueWhenAdvertCloses()
    {
        yield return Wait.Until(static () => AdOverlay.Showing == null);
        OnBtnContinueWithAds();
    }

    static void Resume()
    {
        Time.Scale = 1f;
        VirtualInput.Map.Suspended = false;
    }

    public void OnBtnQuit() => Utils.QuitGame();

    /// <summary>
    /// The window lost focus: the scene's menu pauses the game, the same as Esc. False when the
    /// scene has no game menu (the caller then holds the loop still itself).
    /// </summary>
    public static bool PauseForFocusLoss()
    {
        var menu = Current;
        if (menu == null) return false;
        if (!menu.IsPaused) menu.OnBtnPause();
        return true;
    }

    static void ReloadByIndex()
    {
        var scenes = Runtime.Require().Scenes;
        if (scenes.Active is { BuildIndex: >= 0 } active) scenes.Load(active.BuildIndex);
    }
}
