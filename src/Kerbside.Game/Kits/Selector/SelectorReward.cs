using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;

namespace Kerbside.Game.Kits.Selector;

/// <summary>
/// The selector screen's reward for a watched advert: 500 coins on the save record (through the
/// one coin path, on disk at once) and the new total in the selector's coin text. A scene that
/// pays advert rewards carries one; without one a reward pays nothing.
/// </summary>
public sealed class SelectorReward : Component
{
    public const int AdvertReward = 500;

    /// <summary>The selector's coin display; optional.</summary>
    public UIText? coinText;
    /// <summary>How the total is written into <see cref="coinText"/> ({0} is the total).</summary>
    public string coinTextFormat = "{0}";

    /// <summary>Adds the advert reward to the stored coins and shows the new total.</summary>
    public CoinResult Reward()
    {
        var result = Coins.Add(AdvertReward);
        if (coinText != null && result.Stored)
            coinText.text = string.Format(CultureInfo.InvariantCulture, coinTextFormat, result.Balance);
        return result;
    }
}
