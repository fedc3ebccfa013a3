using Kerbside.Game.Ads;

namespace Kerbside.Game.Core;

/// <summary>The store the build targets, as the ads manager says; null without one (the menu then behaves as the failure rules say).</summary>
internal static class StoreMarket
{
    public static Market? Current => AdsManager.Instance is { } ads ? ads.market : null;
}
