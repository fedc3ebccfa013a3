using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Kits.Selector;

namespace Kerbside.Game.Core;

/// <summary>
/// Makes sure a save record exists so that coins can be earned before the character selector
/// has ever stored one. The only place that creates a record.
/// </summary>
public static class SaveBootstrap
{
    /// <summary>
    /// Stores a fresh record with 0 coins when nothing is stored under <paramref name="key"/>.
    /// A stored value is never replaced, even one that does not load: the coins in it stay
    /// recoverable. True when a record was created.
    /// </summary>
    public static bool EnsureRecord(string key = SelectorSaveStore.DefaultKey)
    {
        if (Prefs.HasKey(key)) return false;
        SelectorSaveStore.Store(new SelectorSaveData(), key);
        Log.Info($"No save record under '{key}'; created one with 0 coins");
        return true;
    }
}
