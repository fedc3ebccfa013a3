using Kerbside.Engine;

namespace Kerbside.Game.Ads;

/// <summary>Settings for periodic adverts that scenes carry; nothing acts on them.</summary>
public sealed class AdsPeriodically : Component
{
    public bool showImmediate;
    public float delayImmediate = 5f;
    public float timeToShowAds;
    public float initTimeToShowAds;
}
