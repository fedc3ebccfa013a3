/*
 * Builds the shop in two steps: BuildStage makes the models on a turntable, and Build makes the
 * panel that browses and buys them. The caller passes the array from the first step into the
 * second, where a CharacterSelector receives the models, names, prices and text lines. After that
 * the buttons and their keys only call into the selector, the advert helper or the caller's
 * onBack. Which model and outfit start out chosen comes from the stored preferences, and Price
 * supplies the coins for both the ownership check and the selector's table.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Common;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Locomotion;
using Kerbside.Game.Kits.Selector;
using Kerbside.Game.Scenes.City;

namespace Kerbside.Game.Scenes.Menus;

/// <summary>The character shop of the main menu: the four player models in six outfits on a turning stage, bought with coins.</summary>
public static class ShopScreen
{
    /// <summary>
    /// Paired by index with CityPlayer.Models, as OutfitNames is with CityPlayer.Outfits.
    /// BuildStage reads ModelNames[i] for each model, so a model added there without a name here
    /// throws.
    /// </summary>
    public static readonly string[] ModelNames = ["Courier", "Mechanic", "Student", "Agent"];
    public static readonly string[] OutfitNames = ["Blue", "Red", "Green", "Yellow", "Purple", "Black"];

    /// <summary>Coins for model m in outfit o: new shirts are cheap, new characters dear; the first of all is free.</summary>
    public static int Price(int model, int outfit) => model * 250 + outfit * 10;

    /// <summary>
    /// What the caller keeps after Build: the panel arrives hidden and is shown through Panel, and
    /// Models is the same array that was passed in.
    /// </summary>
    public sealed record Parts(SceneObject Panel, CharacterSelector Selector, SceneObject[] Models);

    /// <summary>The turning stage with every model on it (the chosen one shown), at <paramref name="at"/>.</summary>
    public static SceneObject[] BuildStage(Vector3 at)
    {
        var stage = Primitives.Create(PrimitiveType.Cylinder, "Stage", new Color(0.30f, 0.31f, 0.35f));
        stage.Transform.Position = at + new Vector3(0, 0.1f, 0);
        stage.Transform.LocalScale = new Vector3(1.6f, 0.1f, 1.6f);
        // The turntable is not a child of the cylinder, so the spin turns only the models. At 30
        // degrees a second a full turn takes 12 seconds.
        var turn = new SceneObject("Turntable");
        turn.Transform.Position = at + new Vector3(0, 0.2f, 0);
        turn.Transform.Rotation = MathUtil.Euler(0, 200f, 0);
        turn.AddComponent<Spin>().degreesPerSecond = 30f;

        // One material per outfit, made once and handed to every model's changer, rather than a
        // set for each model.
        var outfits = Array.ConvertAll(CityPlayer.Outfits, c => (Material?)new Material("Outfit", c));
        // Runs before the two stored choices are read, so the reads see whatever it leaves in the
        // preferences.
        PlayerLook.EnsureOwned(Runtime.Require().Prefs, CityPlayer.Models.Length, outfits.Length, Price);
        int chosenModel = PlayerLook.StoredIndex(PlayerLook.PlayerTypeKey, CityPlayer.Models.Length);
        int chosenOutfit = PlayerLook.StoredIndex(PlayerLook.PlayerMatKey, outfits.Length);
        var models = new SceneObject[CityPlayer.Models.Length];
        for (int i = 0; i < models.Length; i++)
        {
            var m = new SceneObject(ModelNames[i], turn.Transform);
            // The models all stand on the same spot, so each is switched off as soon as it exists
            // and only the chosen one is switched on after the loop.
            m.SetActive(false);
            HumanoidBody.Build(m, CityPlayer.Models[i]);
            m.AddComponent<SimpleSelect>().index = i;
            var changer = m.AddComponent<MaterialChanger>();
            changer.materials = outfits;
            // Every model starts in the stored outfit, not just the visible one, so stepping to
            // another character begins from the same outfit index.
            changer.index = chosenOutfit;
            models[i] = m;
        }
        models[chosenModel].SetActive(true);
        return models;
    }

    /// <summary>The shop panel (hidden), on the right of the screen; <paramref name="onBack"/> closes it.</summary>
    public static Parts Build(Transform canvas, SceneObject[] models, Action onBack)
    {
        var panel = UiKit.Panel(canvas, "Shop", new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(480, 600));
        panel.pivot = new Vector2(1f, 0.5f);
        panel.SceneObject.AddComponent<FitInCanvas>();
        var p = panel.Transform;
        var top = new Vector2(0.5f, 1f);
        // The pivot goes to the top centre, like the anchor, so the negative y offsets in this
        // panel measure from its top edge down to the top of each element.
        UiKit.Text(p, "Title", top, new Vector2(0, -16), new Vector2(460, 50), "Character shop", 36f, TextAnchor.MiddleCenter, UiKit.Accent).GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 1f);
        var coins = Line(p, "Coins", -70, "Coins: 0", 26f, UiKit.Accent);
        // The starting texts describe model 0 in outfit 0, for which Price gives 0, hence "Free".
        var item = Line(p, "Character", -130, "Courier", 26f, Color.white);
        var outfit = Line(p, "Outfit", -200, "Blue", 26f, Color.white);
        var price = Line(p, "Price", -262, "Free", 24f, new Color(0.85f, 0.9f, 1f));
        var message = Line(p, "Message", -446, "", 20f, new Color(1f, 0.75f, 0.6f));

        // Added before the buttons because their callbacks capture it. Its fields are filled in
        // further down, which is early enough since the callbacks run only on a press.
        var sel = panel.SceneObject.AddComponent<CharacterSelector>();
        Arrow(p, "Previous character", -130, -1, "A", () => sel.NextItem(-1));
        Arrow(p, "Next character", -130, 1, "D", () => sel.NextItem(1));
        Arrow(p, "Previous outfit", -200, -1, "W", () => sel.NextMaterial(-1));
        Arrow(p, "Next outfit", -200, 1, "S", () => sel.NextMaterial(1));

        var act = UiKit.Button(p, "Buy or select", top, new Vector2(0, -310), new Vector2(320, 56), "Select", new Color(0.15f, 0.58f, 0.30f, 0.95f));
        act.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 1f);
        act.key = Key.Enter;
        act.AddListener(() => sel.Act());
        var advert = UiKit.Button(p, "Watch an advert", top, new Vector2(0, -380), new Vector2(390, 50), "[V]  Watch an advert: +500 coins", new Color(0.55f, 0.35f, 0.75f, 0.95f));
        advert.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 1f);
        advert.key = Key.V;
        // Utils is looked up at each press, so it need not exist when the shop is built; if none
        // is found, the press does nothing here.
        advert.AddListener(() => SceneObject.FindFirst<Utils>()?.ShowRewardedAds());
        // Without it a press while no advert is loaded did nothing a player could see.
        var watcher = panel.SceneObject.AddComponent<RewardedAdButton>();
        watcher.button = advert;
        watcher.note = UiKit.Text(advert.Transform, "Not ready", new Vector2(0.5f, 0f), new Vector2(0, -22), new Vector2(390, 20), "", 15f, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.75f));
        var back = UiKit.Button(p, "Back", new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(240, 50), "[Esc]  Back", new Color(0.30f, 0.32f, 0.36f, 0.95f));
        back.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 0f);
        back.key = Key.Escape;
        back.AddListener(onBack);

        sel.items = models;
        sel.itemNames = ModelNames;
        sel.materialNames = OutfitNames;
        var prices = new int[models.Length * OutfitNames.Length];
        // Flattens the prices row by row, one row of six outfits per model. Model 2 in outfit 3
        // lands at 2 * 6 + 3 = 15 and costs 2 * 250 + 3 * 10 = 530.
        for (int m = 0; m < models.Length; m++)
            for (int o = 0; o < OutfitNames.Length; o++) prices[m * OutfitNames.Length + o] = Price(m, o);
        sel.prices = prices;
        sel.coinsText = coins;
        // The advert's reward lands here: the shop is the selector screen of the menu.
        var reward = panel.SceneObject.AddComponent<SelectorReward>();
        // The same text line the selector holds, so both components work on one coin counter.
        reward.coinText = coins;
        reward.coinTextFormat = "Coins: {0}";
        sel.itemText = item;
        sel.materialText = outfit;
        sel.priceText = price;
        sel.messageText = message;
        // The button's own caption, handed over so that the selector can reword it for the current
        // choice.
        sel.actionText = act.GetComponentInChildren<UIText>();
        // Hidden last, once every component has been added and wired.
        panel.SceneObject.SetActive(false);
        return new Parts(panel.SceneObject, sel, models);
    }

    static UIText Line(Transform p, string name, float y, string text, float size, Color colour)
    {
        var t = UiKit.Text(p, name, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(330, 44), text, size, TextAnchor.MiddleCenter, colour);
        t.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 1f);
        return t;
    }

    /// <summary>
    /// The sign of dir sets only the side (200 units left or right of centre) and the glyph. The
    /// step itself is in onClick, so the two must be kept in agreement.
    /// </summary>
    static void Arrow(Transform p, string name, float y, int dir, string key, Action onClick)
    {
        var b = UiKit.Button(p, name, new Vector2(0.5f, 1f), new Vector2(dir * 200, y), new Vector2(60, 44), dir < 0 ? "<" : ">", new Color(0.25f, 0.28f, 0.33f, 0.95f), key);
        b.GetComponent<UIRect>()!.pivot = new Vector2(0.5f, 1f);
        b.AddListener(onClick);
    }
}
