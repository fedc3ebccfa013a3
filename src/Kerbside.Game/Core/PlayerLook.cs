using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Kits.Selector;

namespace Kerbside.Game.Core;

/// <summary>The character model and colour chosen in the character selector.</summary>
public static class PlayerLook
{
    public const string PlayerTypeKey = "PlayerType";
    public const string PlayerMatKey = "PlayerMat";

    /// <summary>The stored index under <paramref name="key"/> (default 0); one outside 0..count−1 falls back to 0 with a warning.</summary>
    public static int StoredIndex(string key, int count)
    {
        int index = Prefs.GetInt(key, 0);
        if (index >= 0 && index < count) return index;
        Log.Warning($"Stored \"{key}\" {index} is outside 0..{count - 1}; using 0");
        return 0;
    }

    /// <summary>Look <paramref name="index"/> (model × outfits + outfit) is the player's: free, or unlocked in the record.</summary>
    public static bool Owns(SelectorSaveData? record, int index, int price) =>
        price <= 0 || (index >= 0 && record?.Locked is { } locked && index < locked.Count && !locked[index]);

    /// <summary>
    /// Keeps the stored choice to a look the player owns. One naming a look not bought (a hand
    /// edit) becomes the look last selected in the shop, else the first, with a warning. While the
    /// save record does not load nothing changes: what is owned cannot be told then.
    /// </summary>
    public static void EnsureOwned(IPreferences prefs, int models, int outfits, Func<int, int, int> price, string saveKey = SelectorSaveStore.DefaultKey)
    {
        if (models <= 0 || outfits <= 0) return;
        int storedModel = prefs.GetInt(PlayerTypeKey, 0), storedOutfit = prefs.GetInt(PlayerMatKey, 0);
        // Out of range is StoredIndex's to report; what it falls back to is what gets worn.
        int model = (uint)storedModel < (uint)models ? storedModel : 0;
        int outfit = (uint)storedOutfit < (uint)outfits ? storedOutfit : 0;
        SelectorSaveData? record = null;
        if (prefs.HasKey(saveKey))
        {
            record = SelectorSaveStore.Load(prefs, saveKey);
            if (record == null) return;
        }
        if (Owns(record, model * outfits + outfit, price(model, outfit))) return;

        var (m, o) = LastSelected(record, models, outfits);
        if (!Owns(record, m * outfits + o, price(m, o))) (m, o) = (0, 0);
        Log.Warning($"Stored look \"{PlayerTypeKey}\" {storedModel}, \"{PlayerMatKey}\" {storedOutfit} was never bought; wearing {m}, {o} instead");
        // A key whose value did not read as a number is left as stored.
        if (m != storedModel) prefs.SetInt(PlayerTypeKey, m);
        if (o != storedOutfit) prefs.SetInt(PlayerMatKey, o);
    }

    // The shop writes the record's focused item and its colour with every selection.
    static (int Model, int Outfit) LastSelected(SelectorSaveData? record, int models, int outfits)
    {
        if (record == null || (uint)record.FocusedItem >= (uint)models) return (0, 0);
        int item = record.FocusedItem;
        if (record.MaterialIndex is not { } colours || item >= colours.Count) return (item, 0);
        return int.TryParse(colours[item], NumberStyles.Integer, CultureInfo.InvariantCulture, out int o) && (uint)o < (uint)outfits
            ? (item, o)
            : (item, 0);
    }
}
