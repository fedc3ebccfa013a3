/*
 * Builds the main menu scene in code: a street backdrop, the stage with the character models, and
 * a canvas with the title, the coins and a column of buttons. The stage comes before the shop,
 * which is given its models, and the MainMenu component before the buttons, whose clicks call its
 * methods. The button column, the shop panel and the settings screen take turns: opening either of
 * the others switches the column off, and closing it switches the column back on. The loading card
 * and the links are handed to MainMenu at the end.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Selector;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Scenes.Menus;

/// <summary>The main menu: the chosen character on a turning stage before a row of buildings, the menu buttons and the shop.</summary>
public static class MainMenuScene
{
    public const string Name = SceneNames.MainMenu;

    /// <summary>
    /// What BuildParts hands back: the menu component, the button column, the shop's own parts and
    /// the coins text, for callers that need to reach them.
    /// </summary>
    public sealed record Parts(MainMenu Menu, SceneObject Buttons, ShopScreen.Parts Shop, UIText Coins);

    public static void Build(Scene scene) => BuildParts(scene);

    public static Parts BuildParts(Scene scene)
    {
        _ = scene;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(40f, 150f, 0f);
        sun.AddComponent<Light>().intensity = 1.1f;
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(-0.9f, 1.7f, -4.6f);
        // The aim is at x = -0.3 while the stage stands at x = -0.7, so the character appears a
        // little off the middle of the picture.
        camObj.Transform.LookAt(new Vector3(-0.3f, 1.05f, 0f));
        camObj.AddComponent<Camera>().fieldOfView = 50f;
        camObj.AddComponent<Engine.Audio.AudioListener>();
        Backdrop();
        var models = ShopScreen.BuildStage(new Vector3(-0.7f, 0f, 0f));

        var root = GameMenus.MenuCanvas("Menu canvas", 0);
        // The menu fills the screen as built; a larger HUD scale may grow it only into spare room.
        root.SceneObject.AddComponent<Common.CanvasFit>();
        UiKit.Text(root, "Title", new Vector2(0, 1), new Vector2(60, -40), new Vector2(600, 90), "Kerbside", 80f, TextAnchor.MiddleLeft, UiKit.Accent);
        UiKit.Text(root, "Subtitle", new Vector2(0, 1), new Vector2(64, -118), new Vector2(700, 36), "Drive. Deliver. Keep to the kerb.", 24f, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.85f));
        var coins = UiKit.Text(root, "Coins", new Vector2(1, 1), new Vector2(-30, -30), new Vector2(300, 40), "Coins: 0", 28f, TextAnchor.MiddleRight, UiKit.Accent);
        // With the pivot in the top right corner, the offset of -30, -30 is the margin from that
        // corner of the screen, and the text's right edge stays put as the number grows.
        coins.GetComponent<UIRect>()!.pivot = new Vector2(1f, 1f);
        coins.SceneObject.AddComponent<CoinsLabel>();

        var menuObj = new SceneObject("MainMenu", root);
        var menu = menuObj.AddComponent<MainMenu>();
        var utils = menuObj.AddComponent<Utils>();
        var column = UiKit.Rect(root, "Buttons", new Vector2(0, 0.5f), new Vector2(60, -40), new Vector2(320, 440));
        column.pivot = new Vector2(0f, 0.5f);
        var col = column.Transform;
        // The running top of the next button, advanced by Button through ref. Six buttons start at
        // 0, 68 and so on to 340; the last ends at 396, inside the column's 440. A seventh would
        // end at 464 and overrun it.
        float y = 0f;
        // Enter is only a label here, and the button's own key stays None. NextScene, added below,
        // listens for Enter, so setting the key as well would leave two listeners for one press.
        var play = Button(col, "Play", ref y, "Play", new Color(0.15f, 0.58f, 0.30f, 0.95f), Key.None, "Enter", menu.OnBtnPlay);
        // A key presses the button as a click would.
        var next = play.SceneObject.AddComponent<NextScene>();
        next.Input = new SelectorInput(Key.Enter);
        // Breaks a circle: the shop needs its close action before it is built, but that action
        // needs the panel the build returns. The lambda captures the variable, not its present
        // null, so it sees the panel once it is assigned below.
        SceneObject? shopPanel = null;
        var shop = ShopScreen.Build(root, models, () => CloseShop(column.SceneObject, shopPanel));
        shopPanel = shop.Panel;
        // Reads the panel from the finished shop, so this button has to be made after it.
        var shopBtn = Button(col, "Shop", ref y, "Character shop", new Color(0.20f, 0.45f, 0.75f, 0.95f), Key.S, null, () => OpenShop(column.SceneObject, shop.Panel)).SceneObject;
        var buttons = column.SceneObject;
        Button(col, "Settings", ref y, "Settings", new Color(0.30f, 0.32f, 0.36f, 0.95f), Key.O, null, () =>
        {
            // The menu's keys rest while the settings screen has them.
            buttons.SetActive(false);
            Settings.SettingsScreen.Open(() => buttons.SetActive(true));
        });
        var rate = Button(col, "Rate", ref y, "Rate the game", new Color(0.30f, 0.32f, 0.36f, 0.95f), Key.R, null, menu.OnBtnRate);
        Button(col, "More", ref y, "More games", new Color(0.30f, 0.32f, 0.36f, 0.95f), Key.G, null, menu.OnBtnMore);
        // Quit goes straight to Utils, unlike Play, Rate and More, which call the MainMenu
        // component.
        Button(col, "Quit", ref y, "Quit", new Color(0.62f, 0.20f, 0.18f, 0.95f), Key.Q, null, utils.Quit);
        UiKit.Text(root, "Hint", new Vector2(0, 0), new Vector2(60, 20), new Vector2(900, 28),
            "Mouse or keys: Enter play, S shop, O settings, Q quit.  In the game, Esc pauses.", 18f, TextAnchor.LowerLeft, new Color(1, 1, 1, 0.7f));

        // Set at height 56 to clear the hint line, which starts at 20 and is 28 high. It stays
        // hidden and empty until something fills it and switches it on.
        var linkMessage = UiKit.Text(root, "Link message", new Vector2(0, 0), new Vector2(60, 56), new Vector2(1160, 28), "", 18f, TextAnchor.LowerLeft, UiKit.Accent);
        linkMessage.SceneObject.AddComponent<HideByTime>();
        linkMessage.SceneObject.SetActive(false);
        menu.linkMessage = linkMessage;
        menu.btnShop = shopBtn;
        menu.btnRate = rate.SceneObject;
        // A canvas of its own with order 30, so that the card covers the menu canvas, which has
        // order 0.
        menu.loading = GameMenus.Loading(GameMenus.MenuCanvas("Loading canvas", 30));
        menu.gameSceneName = SceneNames.City;
        // Each link is looked up by its key, with a default supplied alongside.
        menu.rateLink = MenuLinks.Get(MenuLinks.RateKey, MenuLinks.DefaultRate);
        menu.moreLink = MenuLinks.Get(MenuLinks.MoreKey, MenuLinks.DefaultMore);
        menu.moreLinkAm = MenuLinks.Get(MenuLinks.MoreAmazonKey, MenuLinks.DefaultMoreAmazon);
        menu.vkLink = MenuLinks.Get(MenuLinks.VkKey, MenuLinks.DefaultVk);
        menu.fbLink = MenuLinks.Get(MenuLinks.FbKey, MenuLinks.DefaultFb);

        GameMenus.AddMusic(MusicLibrary.MenuMusic);
        return new Parts(menu, column.SceneObject, shop, coins);
    }

    static void OpenShop(SceneObject buttons, SceneObject shop)
    {
        // The column goes off before the shop comes on, and CloseShop reverses this, so the two
        // are not active together and the column's letter keys rest while the shop is open.
        buttons.SetActive(false);
        shop.SetActive(true);
    }

    static void CloseShop(SceneObject buttons, SceneObject? shopPanel)
    {
        // The panel may be null because the caller's variable starts out that way; the buttons
        // come back in either case.
        shopPanel?.SetActive(false);
        buttons.SetActive(true);
    }

    static UIButton Button(Transform col, string name, ref float y, string caption, Color colour, Key key, string? keyLabel, Action onClick)
    {
        // An explicit label wins; otherwise the key's name is shown, and nothing for Key.None.
        // Play passes "Enter" and shows that, while Shop passes null with Key.S and shows the name
        // of S.
        var b = UiKit.Button(col, name, new Vector2(0, 1), new Vector2(0, -y), new Vector2(320, 56), caption, colour, keyLabel ?? (key == Key.None ? null : UIButton.KeyName(key)));
        b.GetComponent<UIRect>()!.pivot = new Vector2(0f, 1f);
        b.key = key;
        b.AddListener(onClick);
        // The button's height of 56 plus a gap of 12. Change the step together with the height, or
        // the buttons overlap.
        y += 68f;
        return b;
    }

    /// <summary>A street behind the stage: pavement, road and a row of lit shopfronts.</summary>
    static void Backdrop()
    {
        var ground = Primitives.Create(PrimitiveType.Plane, "Pavement", new Color(0.52f, 0.53f, 0.55f));
        ground.Transform.LocalScale = new Vector3(4f, 1f, 2f);
        var road = Primitives.Create(PrimitiveType.Cube, "Road", new Color(0.17f, 0.18f, 0.20f));
        // The road's top is 1 cm above the pavement, so the two surfaces do not coincide and
        // flicker. It runs from z = 2 to 8, and the kerb, from 1.85 to 2.05, covers its near edge.
        road.Transform.Position = new Vector3(0, 0.005f, 5f);
        road.Transform.LocalScale = new Vector3(40f, 0.01f, 6f);
        var kerb = Primitives.Create(PrimitiveType.Cube, "Kerb", new Color(0.98f, 0.78f, 0.22f));
        kerb.Transform.Position = new Vector3(0, 0.06f, 1.95f);
        kerb.Transform.LocalScale = new Vector3(40f, 0.12f, 0.2f);
        Color[] walls = [new(0.72f, 0.45f, 0.35f), new(0.55f, 0.60f, 0.68f), new(0.86f, 0.78f, 0.60f), new(0.45f, 0.50f, 0.42f), new(0.60f, 0.36f, 0.40f)];
        for (int i = 0; i < 7; i++)
        {
            // A fixed pattern that looks irregular: i * 37 % 5 runs 0, 2, 4, 1, 3 and then
            // repeats, giving heights of 6, 11, 16, 8.5 and 13.5 m. The five wall colours repeat
            // in step with it, so the sixth building matches the first.
            float h = 6f + (i * 37 % 5) * 2.5f;
            var b = Primitives.Create(PrimitiveType.Cube, "Building", walls[i % walls.Length]);
            // Half the height as y stands the building on the ground. They are 5 m apart and 4.6 m
            // wide, which leaves gaps of 0.4 m, and their fronts are at z = 10.
            b.Transform.Position = new Vector3(-15f + i * 5f, h * 0.5f, 12f);
            b.Transform.LocalScale = new Vector3(4.6f, h, 4f);
            var shop = Primitives.Create(PrimitiveType.Cube, "Shopfront", new Material("Shopfront", new Color(0.95f, 0.85f, 0.55f)) { emissionColor = new Color(0.55f, 0.45f, 0.2f) });
            // The panel's back is at 9.975, just in front of the building's face at 10; pushed
            // further back it would vanish into the wall.
            shop.Transform.Position = new Vector3(-15f + i * 5f, 1.3f, 9.95f);
            shop.Transform.LocalScale = new Vector3(3.2f, 1.8f, 0.05f);
        }
    }
}
