/*
 * Checks how PlayerLook.EnsureOwned settles the model and outfit stored in preferences against the
 * shop record of what was bought. Prefs and Record build the stored state, the theory runs
 * EnsureOwned on it directly, and the last test loads whole scenes on the same kind of state.
 * Ownership is one flat list, so a look is found at model × Outfits + outfit, and both constants
 * have to match the layout the record was written with.
 */
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Selector;
using Kerbside.Game.Scenes.City;
using Kerbside.Game.Scenes.Menus;
using Kerbside.Game.Tests.Scenes;

namespace Kerbside.Game.Tests.Kits.Selector;

/// <summary>A stored look the player never bought (a hand-edited prefs.json) is not worn.</summary>
public class WornLookTests
{
    const int Models = 4, Outfits = 6;
    /// <summary>
    /// The root element is never closed, so this cannot be parsed as XML and nothing can be learnt
    /// from it about what was bought.
    /// </summary>
    const string Unreadable = "<SelectorSaveData><Coins>900</Coins>";

    /// <summary>
    /// A null argument leaves its key missing instead of storing a default, which lets a case tell
    /// "nothing stored" from a stored 0.
    /// </summary>
    static InMemoryPreferences Prefs(int? type, int? mat, string? record)
    {
        var p = new InMemoryPreferences();
        if (type is { } t) p.SetInt(PlayerLook.PlayerTypeKey, t);
        if (mat is { } m) p.SetInt(PlayerLook.PlayerMatKey, m);
        if (record != null) p.SetString(SelectorSaveStore.DefaultKey, record);
        return p;
    }

    /// <summary>A record with these looks (model × outfits + outfit) bought and (item, colour) last selected.</summary>
    static string Record(int[] bought, int focusedItem = 0, int focusedColour = 0)
    {
        var locked = new List<bool>();
        // Index 0, the first outfit of the first model, is unlocked whatever is passed in, so even
        // Record([]) leaves one look to fall back to.
        for (int i = 0; i < Models * Outfits; i++) locked.Add(i != 0 && Array.IndexOf(bought, i) < 0);
        var colours = new List<string?>();
        // There is one colour entry per model, and only the focused model's entry carries the
        // chosen colour. Record([8], 1, 2) gives "0", "2", "0", "0", and look 1 × 6 + 2 = 8 is the
        // one unlocked.
        for (int i = 0; i < Models; i++) colours.Add(i == focusedItem ? focusedColour.ToString() : "0");
        return new SelectorSaveData { Coins = 55, Locked = locked, FocusedItem = focusedItem, MaterialIndex = colours, UseMaterialChanger = true }.ToXml();
    }

    /// <summary>
    /// The last three values are the model and outfit expected afterwards and whether a warning is
    /// logged. Look (2, 3) is index 15: Record([15]) keeps it, while Record([8], 1, 2) drops to the
    /// last selected look (1, 2), which is index 8 and bought. If that one is locked or out of
    /// range too, the result is (0, 0).
    /// </summary>
    public static TheoryData<string, int?, int?, string?, int, int, bool> Cases => new()
    {
        { "nothing stored", null, null, null, 0, 0, false },
        { "no record, a dear look", 2, 3, null, 0, 0, true },
        { "no record, a shirt of the free character", 0, 4, null, 0, 0, true },
        { "bought", 2, 3, Record([15]), 2, 3, false },
        { "not bought: the last selected", 2, 3, Record([8], 1, 2), 1, 2, true },
        { "last selected not bought either", 2, 3, Record([], 1, 2), 0, 0, true },
        { "last selected out of range", 3, 5, Record([]) .Replace("<FocusedItem>0<", "<FocusedItem>9<"), 0, 0, true },
        { "unreadable record: unknown, left alone", 2, 3, Unreadable, 2, 3, false },
        { "out of range: the range check's fallback is free", 9, 0, null, 9, 0, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stored_look_that_was_never_bought_falls_back_to_one_owned(string _, int? type, int? mat, string? record, int wornType, int wornMat, bool warned)
    {
        var prefs = Prefs(type, mat, record);
        using var log = new LogCapture();
        PlayerLook.EnsureOwned(prefs, Models, Outfits, ShopScreen.Price);
        Assert.Equal((wornType, wornMat), (prefs.GetInt(PlayerLook.PlayerTypeKey, 0), prefs.GetInt(PlayerLook.PlayerMatKey, 0)));
        // The warning must appear exactly when the look was replaced, so looks left alone have to
        // stay silent.
        Assert.Equal(warned, log.Has(LogLevel.Warning, "was never bought"));
        // The record, and the coins in it, are never touched.
        Assert.Equal(record, prefs.HasKey(SelectorSaveStore.DefaultKey) ? prefs.GetString(SelectorSaveStore.DefaultKey) : null);
    }

    [Fact]
    public void A_hand_edited_look_is_not_worn_in_the_city_nor_shown_as_chosen_in_the_shop()
    {
        // Look (3, 2) is index 20 and locked. The record unlocks 6, which is model 1 with outfit
        // 0, and names it as last selected, so that is what both scenes must show.
        var prefs = Prefs(3, 2, Record([6], 1, 0));
        using var w = new FlowWorld(prefs);
        w.Load(SceneNames.City);
        var mesh = SceneObject.Find(CityPlayer.Name)!.Transform.Find("Mesh")!;
        var shown = Enumerable.Range(0, mesh.ChildCount).Select(mesh.GetChild).Where(c => c.SceneObject.ActiveSelf && c.SceneObject.Name.StartsWith("Model", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Model 1"], shown.Select(c => c.SceneObject.Name));
        Assert.Equal(CityPlayer.Outfits[0], shown[0].SceneObject.GetComponentInChildren<BodyRenderer>(true)!.GetSharedMaterial(0)!.color);

        w.Load(SceneNames.MainMenu);
        w.Host.Tap(Engine.Input.Key.S);
        var shop = SceneObject.FindFirst<CharacterSelector>()!;
        Assert.Equal((1, 0), (shop.FocusedItem, shop.FocusedMaterial));
        Assert.Equal("Selected", shop.actionText!.text);
        // The coins still equal the 55 that Record wrote, so neither scene load nor the fallback
        // charged for the look.
        Assert.Equal(55, SelectorSaveStore.Load(prefs)!.Coins);
    }
}
