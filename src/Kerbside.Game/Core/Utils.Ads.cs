using Kerbside.Engine;
using Kerbside.Engine.Services;
using Kerbside.Game.Ads;
using Kerbside.Game.Kits.Selector;

namespace Kerbside.Game.Core;

public partial class Utils : Component
{
    /// <summary>Shows the rewarded advert; a viewing watched to the end pays the selector's reward.</summary>
    public void ShowRewardedAds()
    {
        Analytics("Show Rewarded Ads");
        AdsManager.Instance?.ShowAdsReward(RewardUser);
    }

    /// <summary>Pays the advert reward through the selector screen of the scene, when there is one.</summary>
    public void RewardUser()
    {
        var selector = SceneObject.FindFirst<SelectorReward>();
        if (selector == null)
        {
            Log.Warning("Utils: an advert was watched but no selector reward is in the scene; no coins given");
            return;
        }
        selector.Reward();
    }
}
