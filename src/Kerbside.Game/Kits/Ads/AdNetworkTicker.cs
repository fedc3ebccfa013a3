using Kerbside.Engine;

namespace Kerbside.Game.Kits.Ads;

/// <summary>Gives the local ad network the engine's frames and real time, on an object that survives scene loads.</summary>
sealed class AdNetworkTicker : Component
{
    [NoCopy] internal LocalAdNetwork? network;

    internal double Now => Runtime.Require().Clock.RealTime;

    protected override void OnStep() => network?.Tick(Now);
}
