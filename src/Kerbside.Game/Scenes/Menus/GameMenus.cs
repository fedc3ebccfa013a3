using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Core;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Scenes.Menus;

/// <summary>The menus of a game scene (the city, the interiors): pause, game over, the loading screen, and the music.</summary>
public static class GameMenus
{
    static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    static readonly Color ButtonBlue = new(0.20f, 0.45f, 0.75f, 0.95f);
    static readonly Color ButtonGrey = new(0.30f, 0.32f, 0.36f, 0.95f);
    static readonly Color ButtonGreen = new(0.15f, 0.58f, 0.30f, 0.95f);
    static readonly Color ButtonRed = new(0.62f, 0.20f, 0.18f, 0.95f);

    public sealed record Parts(GameMenu Menu, SceneObject PauseMenu, SceneObject Loading);

    /// <summary>The pause menu with its <see cref="GameMenu"/>, and a loading screen for the doors, over everything else.</summary>
    public static Parts BuildPause()
    {
        var root = MenuCanvas("Pause canvas", 20);
        var menuObj = new SceneObject("GameMenu", root);
        var menu = menuObj.AddComponent<GameMenu>();
        menuObj.AddComponent<Utils>();

        var dim = UiKit.Image(root, "Pause", Centre, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.55f));
        dim.GetComponent<UIRect>()!.Stretch();
        var panel = UiKit.Panel(dim.Transform, "Pause panel", Centre, Vector2.Zero, new Vector2(420, 500));
        panel.SceneObject.AddComponent<Common.FitInCanvas>();
        UiKit.Text(panel.Transform, "Title", Top, new Vector2(0, -22), new Vector2(400, 56), "Paused", 42f, TextAnchor.MiddleCenter, UiKit.Accent);
        float y = 110f;
        var cont = MenuButton(panel.Transform, "Continue", ref y, "Continue", ButtonGreen, Key.None, "Esc", menu.OnBtnContinue);
        Settings.BoundKeyText.Bind(cont.SceneObject, "[{Pause}]  Continue", isHint: false);
        MenuButton(panel.Transform, "New game", ref y, "New game", ButtonBlue, Key.N, null, menu.OnBtnNewGame);
        MenuButton(panel.Transform, "Main menu", ref y, "Main menu", ButtonGrey, Key.M, null, menu.OnBtnMainMenu);
        var pauseDim = dim.SceneObject;
        MenuButton(panel.Transform, "Settings", ref y, "Settings", ButtonGrey, Key.O, null, () =>
        {
            // The menu's keys rest while the settings screen has them; the game stays paused.
            pauseDim.SetActive(false);
            Settings.SettingsScreen.Open(() => { if (pauseDim.Exists) pauseDim.SetActive(true); });
        });
        MenuButton(panel.Transform, "Quit", ref y, "Quit", ButtonRed, Key.Q, null, menu.OnBtnQuit);
        dim.SceneObject.SetActive(false);
        menu.pauseMenu = dim.SceneObject;

        var loading = Loading(root);
        return new Parts(menu, dim.SceneObject, loading);
    }

    /// <summary>
    /// The game-over menu (hidden): a 15-second countdown offering to continue after an advert,
    /// then "Game over"; New game and Main menu throughout. Its buttons act on the scene's game menu.
    /// </summary>
    public static SceneObject BuildGameOver()
    {
        var root = MenuCanvas("Game-over canvas", 10);
        var panel = UiKit.Panel(root, "Game over", Centre, Vector2.Zero, new Vector2(560, 320));
        panel.SceneObject.AddComponent<Common.FitInCanvas>();
        UiKit.Text(panel.Transform, "Title", Top, new Vector2(0, -20), new Vector2(540, 56), "You are down", 40f, TextAnchor.MiddleCenter, new Color(1f, 0.35f, 0.3f));

        var countdown = UiKit.Rect(panel.Transform, "Countdown panel", Centre, new Vector2(0, 20), new Vector2(540, 120));
        countdown.pivot = new Vector2(0.5f, 0.5f);
        var timerText = UiKit.Text(countdown.Transform, "Countdown", Top, new Vector2(0, -4), new Vector2(540, 44), "15 ...", 34f, TextAnchor.MiddleCenter);
        var timer = timerText.SceneObject.AddComponent<Core.Timer>();
        float cy = -64f;
        var cont = UiKit.Button(countdown.Transform, "Continue with ads", Top, new Vector2(0, cy), new Vector2(390, 50), "Continue (watch an advert)", ButtonGreen, "C");
        cont.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 1f);
        cont.key = Key.C;
        cont.AddListener(() => GameMenu.Current?.ContinueAfterAdvert(ShowRewardedAds));
        // With no advert to come it still continues, at once: the caption must not promise one.
        var contCaption = countdown.SceneObject.AddComponent<RewardedAdButton>();
        contCaption.button = cont;
        contCaption.caption = cont.GetComponentInChildren<UIText>();
        contCaption.captionWithoutAdverts = "[C]  Continue";

        var over = UiKit.Text(panel.Transform, "Game over text", Centre, new Vector2(0, 20), new Vector2(540, 80), "Game over", 56f, TextAnchor.MiddleCenter, new Color(1f, 0.35f, 0.3f));
        over.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 0.5f);
        over.SceneObject.SetActive(false);
        timer.timerPanel = countdown.SceneObject;
        timer.gameOverText = over.SceneObject;

        var again = UiKit.Button(panel.Transform, "New game", Bottom, new Vector2(-135, 24), new Vector2(240, 52), "New game", ButtonBlue, "N");
        again.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 0f);
        again.key = Key.N;
        again.AddListener(() => GameMenu.Current?.OnBtnNewGame());
        var menu = UiKit.Button(panel.Transform, "Main menu", Bottom, new Vector2(135, 24), new Vector2(240, 52), "Main menu", ButtonGrey, "M");
        menu.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 0f);
        menu.key = Key.M;
        menu.AddListener(() => GameMenu.Current?.OnBtnMainMenu());

        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>The scene's background music: one of <paramref name="clips"/>, looped.</summary>
    public static MusicPlayer AddMusic(AudioClip[] clips)
    {
        var o = new SceneObject("Music");
        var source = o.AddComponent<AudioSource>();
        source.loop = true;
        source.group = AudioGroup.Music;
        var player = o.AddComponent<MusicPlayer>();
        player.playerSource = source;
        player.music = clips;
        return player;
    }

    /// <summary>A full-screen "Loading..." card, hidden; what a scene change shows while the next scene is built.</summary>
    public static SceneObject Loading(Transform root)
    {
        var card = UiKit.Image(root, "Loading", Centre, Vector2.Zero, Vector2.Zero, new Color(0.05f, 0.06f, 0.08f, 1f));
        card.GetComponent<UIRect>()!.Stretch();
        UiKit.Text(card.Transform, "Text", Centre, Vector2.Zero, new Vector2(600, 80), "Loading...", 44f, TextAnchor.MiddleCenter, UiKit.Accent)
            .GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 0.5f);
        card.SceneObject.SetActive(false);
        return card.SceneObject;
    }

    /// <summary>A canvas of its own, so the menu draws over the HUD whatever is added to the HUD later.</summary>
    public static Transform MenuCanvas(string name, int order)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.referenceHeight = 720f;
        c.sortingOrder = order;
        return o.Transform;
    }

    /// <summary>A button in a column, top down from <paramref name="y"/> (measured from the panel's top).</summary>
    public static UIButton MenuButton(Transform parent, string name, ref float y, string caption, Color colour, Key key, string? keyLabel, Action onClick)
    {
        var b = UiKit.Button(parent, name, Top, new Vector2(0, -y), new Vector2(300, 54), caption, colour, keyLabel ?? (key == Key.None ? null : UIButton.KeyName(key)));
        b.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 1f);
        b.key = key;
        b.AddListener(onClick);
        y += 68f;
        return b;
    }

    static void ShowRewardedAds() => SceneObject.FindFirst<Utils>()?.ShowRewardedAds();
}
