using Kerbside.Engine;
using Kerbside.Engine.Input;
using Kerbside.Engine.Services;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;
using Kerbside.Game.Kits.Ads;

namespace Kerbside.Game.Kits.Selector;

/// <summary>What became of the shop's main button.</summary>
public enum SelectorAction { None, Bought, Selected, NotEnoughCoins, RecordUnreadable, AlreadySelected }

/// <summary>
/// The character selector's screen: the items (player models) each in every colour of its
/// material changer, a price per pair (free ones cost 0), buying with the save record's coins
/// and selecting, which stores "PlayerType" and "PlayerMat". What is bought is kept in the
/// record's <c>Locked</c> list, one entry per model and colour, so it survives every launch.
/// </summary>
public sealed class CharacterSelector : Component
{
    // ---- configuration
    public string saveKey = SelectorSaveStore.DefaultKey;
    /// <summary>The items, each with a <see cref="SimpleSelect"/> and a <see cref="MaterialChanger"/>; the focused one is shown.</summary>
    public SceneObject?[] items = [];
    /// <summary>Price in coins of item i in colour j at i × colours + j.</summary>
    public int[] prices = [];
    public string[] itemNames = [];
    public string[] materialNames = [];
    public UIText? coinsText;
    public UIText? itemText;
    public UIText? materialText;
    public UIText? priceText;
    public UIText? messageText;
    public UIText? actionText;

    // ---- state
    int _item, _material;
    UIButton[] _buttons = [];
    bool _advertUp;
    SelectorAction _said;

    public int FocusedItem => _item;
    public int FocusedMaterial => _material;
    public int MaterialsPerItem => items.Length > 0 && items[0]?.GetComponent<MaterialChanger>() is { } mc ? mc.Count : 1;
    int Total => items.Length * MaterialsPerItem;
    int FocusIndex => _item * MaterialsPerItem + _material;

    public int PriceOf(int item, int material)
    {
        int i = item * MaterialsPerItem + material;
        return (uint)i < (uint)prices.Length ? Math.Max(0, prices[i]) : 0;
    }

    protected override void OnActivated()
    {
        Coins.Changed += OnCoinsChanged;
        // The screen opens on what is chosen now.
        FocusStored();
        if (messageText != null) messageText.text = "";
        Refresh();
    }

    // Closed: the stage goes back to the look the player has chosen, not the last one browsed.
    protected override void OnDeactivated()
    {
        Coins.Changed -= OnCoinsChanged;
        FocusStored();
        ShowFocused();
    }

    void FocusStored()
    {
        // Before the scene hands it its items there is nothing to focus (and no stored choice is wrong yet).
        if (items.Length == 0) return;
        _item = PlayerLook.StoredIndex(PlayerLook.PlayerTypeKey, Math.Max(1, items.Length));
        _material = PlayerLook.StoredIndex(PlayerLook.PlayerMatKey, Math.Max(1, MaterialsPerItem));
    }

    void ShowFocused()
    {
        for (int i = 0; i < items.Length; i++) items[i]?.SetActive(i == _item);
        if (items.Length > 0) items[_item]?.GetComponent<MaterialChanger>()?.Set(_material);
    }

    void OnCoinsChanged(CoinResult _)
    {
        // "Not enough coins." was about the old balance: after an advert's reward it would tell a lie.
        if (_said == SelectorAction.NotEnoughCoins && messageText != null) messageText.text = "";
        _said = SelectorAction.None;
        Refresh();
    }

    protected override void OnStarted() => _buttons = SceneObject.GetComponentsInChildren<UIButton>(true);

    protected override void OnStep()
    {
        // Under an advert the screen rests: closing it then would leave the reward nowhere to go.
        bool advert = AdOverlay.Showing != null;
        if (advert != _advertUp)
        {
            _advertUp = advert;
            foreach (var b in _buttons) b.interactable = !advert;
        }
        if (advert) return;
        var input = Runtime.Require().Input;
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D)) NextItem(1);
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A)) NextItem(-1);
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S)) NextMaterial(1);
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W)) NextMaterial(-1);
    }

    public void NextItem(int step)
    {
        if (items.Length == 0) return;
        _item = ((_item + step) % items.Length + items.Length) % items.Length;
        if (messageText != null) messageText.text = "";
        Refresh();
    }

    public void NextMaterial(int step)
    {
        int n = MaterialsPerItem;
        _material = ((_material + step) % n + n) % n;
        if (messageText != null) messageText.text = "";
        Refresh();
    }

    /// <summary>The main button: buys the focused pair when it is locked, else selects it.</summary>
    public SelectorAction Act()
    {
        var prefs = Runtime.Require().Prefs;
        Coins.Read(prefs, out var record, saveKey);
        var result = IsOwned(record, _item, _material) ? Select(prefs) : Buy(prefs);
        Say(result);
        Refresh();
        return result;
    }

    SelectorAction Buy(IPreferences prefs)
    {
        int index = FocusIndex, total = Total, price = PriceOf(_item, _material);
        var r = Coins.Spend(prefs, price, rec => Unlock(rec, index, total), saveKey);
        return r.Status switch
        {
            CoinStatus.Stored => SelectorAction.Bought,
            CoinStatus.NotEnough => SelectorAction.NotEnoughCoins,
            _ => SelectorAction.RecordUnreadable,
        };
    }

    SelectorAction Select(IPreferences prefs)
    {
        int type = items[_item]?.GetComponent<SimpleSelect>()?.index ?? _item;
        if (prefs.GetInt(PlayerLook.PlayerTypeKey, 0) == type && prefs.GetInt(PlayerLook.PlayerMatKey, 0) == _material)
            return SelectorAction.AlreadySelected;
        prefs.SetInt(PlayerLook.PlayerTypeKey, type);
        prefs.SetInt(PlayerLook.PlayerMatKey, _material);
        // The selector's own view of the choice, in the record; one that does not load is left alone.
        var record = prefs.HasKey(saveKey) ? SelectorSaveStore.Load(prefs, saveKey) : new SelectorSaveData();
        if (record != null)
        {
            record.FocusedItem = _item;
            record.UseMaterialChanger = true;
            record.MaterialIndex = Fill(record.MaterialIndex, items.Length, "0");
            record.MaterialIndex[_item] = _material.ToString(System.Globalization.CultureInfo.InvariantCulture);
            SelectorSaveStore.Store(prefs, record, saveKey);
        }
        prefs.Save();
        return SelectorAction.Selected;
    }

    /// <summary>Owned: free, or unlocked in the record. With no readable record only the free ones are.</summary>
    public bool IsOwned(SelectorSaveData? record, int item, int material) =>
        PlayerLook.Owns(record, item * MaterialsPerItem + material, PriceOf(item, material));

    /// <summary>Marks one pair bought; lists from an older or shorter record grow, entries beyond are kept.</summary>
    internal void Unlock(SelectorSaveData record, int index, int total)
    {
        record.Locked ??= DefaultLocks(total);
        while (record.Locked.Count < total) record.Locked.Add(PriceAt(record.Locked.Count) > 0);
        record.RestoreLocked ??= DefaultLocks(total);
        record.Locked[index] = false;
    }

    List<bool> DefaultLocks(int total)
    {
        var l = new List<bool>(total);
        for (int i = 0; i < total; i++) l.Add(PriceAt(i) > 0);
        return l;
    }

    int PriceAt(int i) => (uint)i < (uint)prices.Length ? prices[i] : 0;

    static List<string?> Fill(List<string?>? list, int count, string value)
    {
        list ??= new List<string?>(count);
        while (list.Count < count) list.Add(value);
        return list;
    }

    void Say(SelectorAction a)
    {
        _said = a;
        if (messageText == null) return;
        messageText.text = a switch
        {
            SelectorAction.Bought => "Bought! Press Enter to wear it.",
            SelectorAction.Selected => "Selected: you play with this look.",
            SelectorAction.NotEnoughCoins => "Not enough coins.",
            SelectorAction.RecordUnreadable => "Your save cannot be read: nothing was spent.",
            _ => "",
        };
    }

    /// <summary>Shows the focused item in its colour and brings the texts up to date.</summary>
    public void Refresh()
    {
        ShowFocused();
        var prefs = Runtime.Require().Prefs;
        var coins = Coins.Read(prefs, out var record, saveKey);
        if (coinsText != null)
            coinsText.text = coins.Status == CoinStatus.RecordUnreadable ? "Coins: ?" : "Coins: " + coins.Balance;
        if (itemText != null) itemText.text = Label(itemNames, _item, "Character") + $"   ({_item + 1}/{items.Length})";
        if (materialText != null) materialText.text = Label(materialNames, _material, "Outfit") + $"   ({_material + 1}/{MaterialsPerItem})";
        bool owned = IsOwned(record, _item, _material);
        int type = items.Length > 0 ? items[_item]?.GetComponent<SimpleSelect>()?.index ?? _item : 0;
        bool selected = owned && prefs.GetInt(PlayerLook.PlayerTypeKey, 0) == type && prefs.GetInt(PlayerLook.PlayerMatKey, 0) == _material;
        int price = PriceOf(_item, _material);
        if (priceText != null) priceText.text = owned ? (price == 0 ? "Free" : "Owned") : $"Price: {price} coins";
        if (actionText != null) actionText.text = selected ? "Selected" : owned ? "[Enter]  Select" : $"[Enter]  Buy for {price}";
    }

    static string Label(string[] names, int i, string fallback) => (uint)i < (uint)names.Length ? names[i] : $"{fallback} {i + 1}";
}
