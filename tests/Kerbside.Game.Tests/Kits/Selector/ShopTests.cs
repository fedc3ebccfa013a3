/*
 * Plays the character shop inside the full game world and checks both what it shows and what it
 * stores. WithCoins prepares a save record, FlowWorld runs the game on those preferences, and
 * OpenShop loads the main menu and opens the shop with its key. After that the tests tap keys or
 * call Act, and compare the shop's texts with the record and the chosen look in the preferences.
 * Down moves through outfits and Right through characters. The record must be stored before the
 * shop opens, so the order of these calls matters.
 */
using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;
using Kerbside.Game.Ads;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Selector;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Scenes.Menus;
using Kerbside.Game.Tests.Scenes;

namespace Kerbside.Game.Tests.Kits.Selector;

/// <summary>The character shop of the main menu, played with its keys.</summary>
public class ShopTests
{
    /// <summary>
    /// RestoreCoins and UseActiveMesh get values other than their defaults so that a test can tell
    /// whether a purchase keeps fields it has no business with. Returns the same preferences, for
    /// use inside a constructor call.
    /// </summary>
    static IPreferences WithCoins(IPreferences prefs, int coins)
    {
        SelectorSaveStore.Store(prefs, new SelectorSaveData { Coins = coins, RestoreCoins = 7, UseActiveMesh = true });
        return prefs;
    }

    static CharacterSelector OpenShop(FlowWorld w)
    {
        w.Load(SceneNames.MainMenu);
        w.Host.Tap(Key.S);
        var shop = SceneObject.FindFirst<CharacterSelector>();
        Assert.NotNull(shop);
        return shop!;
    }

    [Fact]
    public void Buying_with_too_few_coins_changes_nothing()
    {
        // One coin short of the price, the closest case that must still be refused.
        var prefs = WithCoins(new InMemoryPreferences(), ShopScreen.Price(0, 1) - 1);
        using var w = new FlowWorld(prefs);
        // The raw text is kept, so even a rewrite that leaves the coin count alone would be
        // noticed.
        string before = prefs.GetString(SelectorSaveStore.DefaultKey);
        var shop = OpenShop(w);
        w.Host.Tap(Key.Down);
        Assert.Equal((0, 1), (shop.FocusedItem, shop.FocusedMaterial));
        Assert.Equal(SelectorAction.NotEnoughCoins, shop.Act());
        Assert.Equal(before, prefs.GetString(SelectorSaveStore.DefaultKey));
        Assert.False(prefs.HasKey(PlayerLook.PlayerMatKey));
        Assert.Equal("Not enough coins.", shop.messageText!.text);
    }

    [Fact]
    public void Not_enough_coins_goes_once_an_advert_pays_the_price()
    {
        var prefs = WithCoins(new InMemoryPreferences(), ShopScreen.Price(0, 1) - 1);
        using var w = new FlowWorld(prefs);
        var shop = OpenShop(w);
        w.Host.Tap(Key.Down);
        Assert.Equal(SelectorAction.NotEnoughCoins, shop.Act());
        // The shop updates its text in a step, so the old message is only gone after the one that
        // follows.
        SceneObject.FindFirst<SelectorReward>()!.Reward();
        w.Host.Step();
        Assert.Equal("", shop.messageText!.text);
        Assert.Equal(SelectorAction.Bought, shop.Act());
        Assert.Equal("Bought! Press Enter to wear it.", shop.messageText.text);
    }

    [Fact]
    public void The_shops_advert_button_says_when_no_advert_is_ready()
    {
        using var w = new FlowWorld(new InMemoryPreferences());
        OpenShop(w);
        // Two steps are too few for an advert to load, so the note is showing; after four more
        // simulated seconds it has to be empty.
        w.Host.Step(2);
        var button = SceneObject.FindFirst<RewardedAdButton>();
        Assert.NotNull(button);
        Assert.Equal(RewardedAdButton.NotReadyNote, button!.note!.text);
        w.Host.Run(4f);
        Assert.True(Kerbside.Game.Ads.AdsManager.Instance!.HasAdsReward);
        Assert.Equal("", button.note.text);
        Assert.True(button.button!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_shop_opens_on_the_stored_look_without_calling_it_out_of_range()
    {
        var prefs = new InMemoryPreferences();
        // Locked is one flat list, indexed by character * number of outfits + outfit. Here only
        // character 2 with outfit 3 is unlocked, the same pair stored as the current look.
        var bought = new SelectorSaveData { Locked = [.. Enumerable.Range(0, 24).Select(i => i != 2 * ShopScreen.OutfitNames.Length + 3)] };
        SelectorSaveStore.Store(prefs, bought);
        prefs.SetInt(PlayerLook.PlayerTypeKey, 2);
        prefs.SetInt(PlayerLook.PlayerMatKey, 3);
        // Opened before the world, so warnings from loading the menu are caught too.
        using var log = new LogCapture();
        using var w = new FlowWorld(prefs);
        var shop = OpenShop(w);
        Assert.Equal((2, 3), (shop.FocusedItem, shop.FocusedMaterial));
        Assert.False(log.Has(LogLevel.Warning, "outside"), "a valid stored look is not reported as out of range");
    }

    [Fact]
    public void An_unreadable_record_is_never_spent_from_or_overwritten()
    {
        var prefs = new InMemoryPreferences();
        // The end tag is missing, so the 900 coins cannot be relied on. The shop shows a question
        // mark, refuses to act and leaves the text as it was, which keeps the record recoverable.
        prefs.SetString(SelectorSaveStore.DefaultKey, "<SelectorSaveData><Coins>900</Coins>");
        using var w = new FlowWorld(prefs);
        var shop = OpenShop(w);
        w.Host.Tap(Key.Right);
        Assert.Equal(SelectorAction.RecordUnreadable, shop.Act());
        Assert.Equal("<SelectorSaveData><Coins>900</Coins>", prefs.GetString(SelectorSaveStore.DefaultKey));
        Assert.Equal("Coins: ?", shop.coinsText!.text);
    }

    [Fact]
    public void A_look_bought_and_selected_is_kept_across_a_restart_and_worn_in_the_city()
    {
        // A fresh folder for each run, so that runs side by side or left over from earlier do not
        // share a store.
        string dir = Path.Combine(Path.GetTempPath(), "kerbside-shop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        int price = ShopScreen.Price(1, 2);
        try
        {
            // This world is disposed before the next one opens the folder, so whatever the second
            // one sees must have come from disk.
            using (var w = new FlowWorld(WithCoins(new PreferencesStore(dir), 1000)))
            {
                var shop = OpenShop(w);
                w.Host.Tap(Key.Right);
                w.Host.Tap(Key.Down);
                w.Host.Tap(Key.Down);
                Assert.Equal((1, 2), (shop.FocusedItem, shop.FocusedMaterial));
                // The first Enter buys the look and the second puts it on, so Act then finds
                // nothing left to do.
                w.Host.Tap(Key.Enter);
                Assert.Equal("Coins: " + (1000 - price), shop.coinsText!.text);
                w.Host.Tap(Key.Enter);
                Assert.Equal(SelectorAction.AlreadySelected, shop.Act());
                w.Host.Tap(Key.Escape);
                Assert.False(shop.SceneObject.ActiveSelf);
            }
            // A new launch on the same data folder.
            using (var w = new FlowWorld(new PreferencesStore(dir)))
            {
                var record = SelectorSaveStore.Load()!;
                Assert.Equal(1000 - price, record.Coins);
                Assert.Equal(7, record.RestoreCoins);
                Assert.True(record.UseActiveMesh);
                // Exactly the bought entry is unlocked; its neighbour, outfit 3 of the same
                // character, is still locked.
                Assert.False(record.Locked![1 * ShopScreen.OutfitNames.Length + 2]);
                Assert.True(record.Locked[1 * ShopScreen.OutfitNames.Length + 3]);
                Assert.Equal((1, 2), (Prefs.GetInt(PlayerLook.PlayerTypeKey), Prefs.GetInt(PlayerLook.PlayerMatKey)));

                var shop = OpenShop(w);
                Assert.Equal((1, 2), (shop.FocusedItem, shop.FocusedMaterial));
                Assert.Equal("Selected", shop.actionText!.text);
                // Escape closes the shop, and Enter then goes to the menu beneath it and starts
                // the city.
                w.Host.Tap(Key.Escape);
                w.Host.Tap(Key.Enter);
                w.Host.Step(2);
                Assert.Equal(SceneNames.City, w.Active.Name);
                var mesh = SceneObject.Find(CityPlayer.Name)!.Transform.Find("Mesh")!;
                // Collects the character models that are switched on; finding only "Model 1" shows
                // that the others were hidden as well.
                var shown = Enumerable.Range(0, mesh.ChildCount).Select(mesh.GetChild).Where(c => c.SceneObject.ActiveSelf && c.SceneObject.Name.StartsWith("Model", StringComparison.Ordinal)).ToList();
                Assert.Equal(["Model 1"], shown.Select(c => c.SceneObject.Name));
                var shirt = shown[0].SceneObject.GetComponentInChildren<BodyRenderer>(true)!.GetSharedMaterial(0)!;
                Assert.Equal(CityPlayer.Outfits[2], shirt.color);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Without_a_record_the_free_look_is_worn_and_no_record_is_made_up()
    {
        var prefs = new InMemoryPreferences();
        // Character 3 is stored as worn, but no record says it was bought, so the shop falls back
        // to the first look and corrects the preference.
        prefs.SetInt(PlayerLook.PlayerTypeKey, 3);
        using var w = new FlowWorld(prefs);
        var shop = OpenShop(w);
        Assert.Equal((0, 0), (shop.FocusedItem, shop.FocusedMaterial));
        Assert.Equal("Selected", shop.actionText!.text);
        Assert.Equal(SelectorAction.AlreadySelected, shop.Act());
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt(PlayerLook.PlayerTypeKey, -1));
        Assert.False(prefs.HasKey(SelectorSaveStore.DefaultKey));
    }

    [Fact]
    public void A_watched_advert_pays_500_coins_into_the_shop()
    {
        var prefs = WithCoins(new InMemoryPreferences(), 40);
        using var w = new FlowWorld(prefs);
        var shop = OpenShop(w);
        // Calls the reward directly, without playing an advert: 40 + 500 = 540. The step lets the
        // shop refresh its text.
        SceneObject.FindFirst<Utils>()!.RewardUser();
        w.Host.Step();
        Assert.Equal(540, SelectorSaveStore.Load()!.Coins);
        Assert.Equal("Coins: 540", shop.coinsText!.text);
    }

    [Fact]
    public void Under_an_advert_the_shop_stays_open_and_the_watched_advert_pays_into_it()
    {
        var prefs = WithCoins(new InMemoryPreferences(), 5);
        using var w = new FlowWorld(prefs);
        var shop = OpenShop(w);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Loading is timed by the real clock because it does not depend on simulated frames alone.
        // The pattern also holds while Instance is null, and the limit keeps a failed load from
        // hanging the test.
        while (Kerbside.Game.Ads.AdsManager.Instance is not { HasAdsReward: true } && wall.Elapsed.TotalSeconds < 20)
        {
            Thread.Sleep(5);
            w.Host.Step();
        }
        w.Host.Tap(Key.V);
        Assert.NotNull(Kerbside.Game.Kits.Ads.AdOverlay.Showing);
        w.Host.Step();
        // Both keys would act on the shop if they reached it; while the advert is showing they
        // must not, so the shop stays open.
        w.Host.Tap(Key.Escape);
        w.Host.Tap(Key.Enter);
        Assert.True(shop.SceneObject.ActiveSelf);
        // Watched to the end: the reward comes to the shop that is still open.
        w.Host.Run(16f);
        Assert.Null(Kerbside.Game.Kits.Ads.AdOverlay.Showing);
        // The network's callbacks come on its own threads and are handed to the main thread.
        wall.Restart();
        // Waits for 5 + 500 coins while stepping, since a reward handed over from another thread
        // is only applied in a step. On a timeout the loop just ends and the assertion below
        // reports the count.
        while (SelectorSaveStore.Load()!.Coins != 505 && wall.Elapsed.TotalSeconds < 10)
        {
            Thread.Sleep(5);
            w.Host.Step();
        }
        Assert.Equal(505, SelectorSaveStore.Load()!.Coins);
        Assert.Equal("Coins: 505", shop.coinsText!.text);
        // The button must be usable again once the advert is over.
        Assert.True(shop.GetComponentInChildren<Kerbside.Engine.UI.UIButton>()!.interactable);
    }
}
