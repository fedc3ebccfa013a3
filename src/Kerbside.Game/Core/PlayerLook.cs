using Kerbside.Engine;
using Kerbside.Engine.Services;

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
}
