using Kerbside.Engine;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Ads;

/// <summary>
/// Whether adverts may run given a launch moment in UTC: not before it, and for ever once it has
/// said yes on this device (a sticky flag in the preferences store).
/// </summary>
public static class AdGate
{
    public const string WasEverEnabledKey = "ads.was_ever_enabled.v1";

    /// <summary>Test seam for the clock; null in the game.</summary>
    internal static Func<DateTime>? UtcNow;

    public static bool AfterOrStickyEnableUtc(int day, int month, int year, int hourUtc, int minuteUtc)
    {
        if (Prefs.GetInt(WasEverEnabledKey, 0) == 1) return true;
        var now = UtcNow?.Invoke() ?? DateTime.UtcNow;
        if (!TryMoment(day, month, year, hourUtc, minuteUtc, out var gate))
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[AdGate] Некорректная дата: {0}.{1}.{2} {3:D2}:{4:D2}Z", day, month, year, hourUtc, minuteUtc));
            return false;
        }
        if (now < gate) return false;
        Prefs.SetInt(WasEverEnabledKey, 1);
        Prefs.Save();
        return true;
    }

    /// <summary>Closes the gate again (debugging only).</summary>
    public static void Debug_ResetSticky() => Prefs.DeleteKey(WasEverEnabledKey);

    static bool TryMoment(int day, int month, int year, int hour, int minute, out DateTime moment)
    {
        moment = default;
        if (year < 1 || year > 9999 || month < 1 || month > 12 || hour < 0 || hour > 23 || minute < 0 || minute > 59) return false;
        if (day < 1 || day > DateTime.DaysInMonth(year, month)) return false;
        moment = new DateTime(year, month, day, hour, minute, 0, DateTimeKind.Utc);
        return true;
    }
}
