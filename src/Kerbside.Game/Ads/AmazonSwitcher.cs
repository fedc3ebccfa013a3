using Kerbside.Engine;

namespace Kerbside.Game.Ads;

/// <summary>Keeps its object only in builds for its store: Amazon when <see cref="isAmazon"/>, every other store otherwise.</summary>
public sealed class AmazonSwitcher : Component
{
    public bool isAmazon;

    protected override void OnStarted()
    {
        var ads = AdsManager.Instance;
        bool amazonBuild = ads != null && ads.market == Market.Amazon;
        if (amazonBuild != isAmazon) SceneObject.SetActive(false);
    }
}
