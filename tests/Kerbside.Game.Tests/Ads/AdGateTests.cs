/*
 * Checks a date gate that, once it has opened, stays open through a flag stored in Prefs, and a
 * component that keeps or hides an object depending on the store of the build. The gate tests go
 * through AskAt, which fixes the clock for a single question, so no result depends on the real
 * date. Each test creates its own AdsWorld before it touches the gate, the preferences or the ads
 * manager.
 */
using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Ads;

namespace Kerbside.Game.Tests.Ads;

public class AdGateTests
{
    /// <summary>
    /// The clock is a static hook, so it is cleared in the finally block even when the gate throws;
    /// otherwise the fixed time would leak into later tests. The gate's date is passed as day,
    /// month, year, unlike the DateTime constructor.
    /// </summary>
    static bool AskAt(DateTime utcNow, int day, int month, int year, int hour = 0, int minute = 0)
    {
        AdGate.UtcNow = () => utcNow;
        try { return AdGate.AfterOrStickyEnableUtc(day, month, year, hour, minute); }
        finally { AdGate.UtcNow = null; }
    }

    [Fact]
    public void Opens_at_the_moment_and_stays_open_whatever_is_asked_later()
    {
        using var w = new AdsWorld();
        // One minute before 1 March 2030 the gate is shut and stores nothing; at exactly 00:00 it
        // opens, so the boundary is inclusive.
        Assert.False(AskAt(new DateTime(2030, 2, 28, 23, 59, 0, DateTimeKind.Utc), 1, 3, 2030));
        Assert.False(Prefs.HasKey(AdGate.WasEverEnabledKey));
        Assert.True(AskAt(new DateTime(2030, 3, 1, 0, 0, 0, DateTimeKind.Utc), 1, 3, 2030));
        Assert.Equal(1, Prefs.GetInt(AdGate.WasEverEnabledKey));
        // Clock turned back, gate moved to 2040: still open.
        Assert.True(AskAt(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc), 1, 1, 2040));

        AdGate.Debug_ResetSticky();
        // With the flag gone the same 2040 gate says no, which shows that the yes above came from
        // the stored flag and not from the clock.
        Assert.False(AskAt(new DateTime(2030, 3, 2, 0, 0, 0, DateTimeKind.Utc), 1, 1, 2040));
    }

    [Theory]
    [InlineData(31, 2, 2030, 0, 0, "31.2.2030 00:00Z")]
    [InlineData(1, 13, 2030, 0, 0, "1.13.2030 00:00Z")]
    [InlineData(1, 1, 2030, 24, 5, "1.1.2030 24:05Z")]
    [InlineData(1, 1, 2030, 3, 60, "1.1.2030 03:60Z")]
    [InlineData(1, 1, 10000, 0, 0, "1.1.10000 00:00Z")]
    public void An_impossible_date_is_logged_and_answers_no(int day, int month, int year, int hour, int minute, string shown)
    {
        using var w = new AdsWorld();
        // The clock stands at 2031, past the year 2030 used in all rows but the last, so the no
        // comes from the rejected date and not from asking too early. The log line pads hour and
        // minute to two digits but not day and month.
        Assert.False(AskAt(new DateTime(2031, 1, 1, 0, 0, 0, DateTimeKind.Utc), day, month, year, hour, minute));
        Assert.True(w.LogLines.Contains(LogLevel.Error, "[AdGate] Некорректная дата: " + shown));
        Assert.False(Prefs.HasKey(AdGate.WasEverEnabledKey));
    }

    /// <summary>
    /// An object stays when isAmazon agrees with whether the market is Amazon. A null market means
    /// that no manager exists, and this counts as a store other than Amazon.
    /// </summary>
    [Theory]
    [InlineData(Market.Amazon, true, true)]
    [InlineData(Market.Amazon, false, false)]
    [InlineData(Market.GooglePlay, true, false)]
    [InlineData(Market.GooglePlay, false, true)]
    [InlineData(Market.AppStore, true, false)]
    [InlineData(Market.AppStore, false, true)]
    [InlineData(null, true, false)]
    [InlineData(null, false, true)]
    public void AmazonSwitcher_keeps_objects_of_the_build_store(Market? market, bool isAmazon, bool stays)
    {
        using var w = new AdsWorld();
        if (market is { } m) w.Manager(new ScriptedSdk()).market = m;
        else Assert.Null(AdsManager.Instance);
        var o = new SceneObject("Store button");
        var sw = o.AddComponent<AmazonSwitcher>();
        sw.isAmazon = isAmazon;
        w.Host.Step();
        Assert.Equal(stays, o.ActiveSelf);
    }
}
