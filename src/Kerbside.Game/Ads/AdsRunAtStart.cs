using Kerbside.Engine;

namespace Kerbside.Game.Ads;

/// <summary>A scene marker for adverts at start; it does nothing.</summary>
public sealed class AdsRunAtStart : Component
{
    protected override void OnStarted() { }
}
