using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;

namespace Kerbside.Game.Look;

/// <summary>
/// Under the job-completed panel's "Earned N coins": what the job did for the player, the job's
/// new level and the coins now held. Read from what the game stores, so it shows the truth even
/// when the save record could not be read ("coins kept aside").
/// </summary>
public sealed class RewardBreakdown : Component
{
    public MissionManager? missions;
    public UIText? details;

    [NoCopy] long _shownKey = long.MinValue;

    static string LevelKey(Mission m) => m switch
    {
        Mission.taxi => "Taxi",
        Mission.police => "Police",
        Mission.ambulance => "Ambulance",
        Mission.truck => "Truck",
        _ => "",
    };

    protected override void OnActivated() => _shownKey = long.MinValue;

    protected override void OnLateStep()
    {
        if (missions == null || details == null) return;
        var kind = missions.mission;
        string key = LevelKey(kind);
        int level = key.Length > 0 && Prefs.TryGetInt(key, out int l) ? l : -1;
        int? coins = missions.Coins;
        // Rebuild the line only when something in it changed.
        long k = ((long)(int)kind << 56) ^ ((long)level << 28) ^ (coins ?? -1);
        if (k == _shownKey) return;
        _shownKey = k;
        string job = key.Length > 0 ? key + " level " + level.ToString(CultureInfo.InvariantCulture) : "";
        string held = coins is int c ? "Coins now " + c.ToString("N0", CultureInfo.InvariantCulture)
            : "Coins kept aside: " + missions.PendingCoins.ToString("N0", CultureInfo.InvariantCulture);
        details.text = level >= 0 ? job + "   -   " + held : held;
    }
}
