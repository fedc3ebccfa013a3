using Kerbside.Engine;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Kits.Selector;

/// <summary>Loads and stores the selector's save record under a preferences key.</summary>
public static class SelectorSaveStore
{
    /// <summary>The key the selector and the game share for the record with the coins.</summary>
    public const string DefaultKey = "SaveSelectorDataCharF";

    /// <summary>The record under <paramref name="key"/>; null when none is stored or it does not load (logged).</summary>
    public static SelectorSaveData? Load(string key = DefaultKey) => Load(Runtime.Require().Prefs, key);

    public static SelectorSaveData? Load(IPreferences prefs, string key = DefaultKey)
    {
        if (!prefs.HasKey(key)) return null;
        var data = SelectorSaveData.FromXml(prefs.GetString(key));
        if (data == null) Log.Warning($"Selector save record under '{key}' was not loaded");
        return data;
    }

    /// <summary>Serializes the whole record and overwrites the value under <paramref name="key"/>.</summary>
    public static void Store(SelectorSaveData data, string key = DefaultKey) => Store(Runtime.Require().Prefs, data, key);

    public static void Store(IPreferences prefs, SelectorSaveData data, string key = DefaultKey)
    {
        ArgumentNullException.ThrowIfNull(data);
        prefs.SetString(key, data.ToXml());
    }
}
