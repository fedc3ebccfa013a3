namespace Kerbside.Game.Scenes;

/// <summary>What the command line tells the scenes.</summary>
public sealed class GameOptions
{
    public int Seed { get; init; } = 1;
    public int? Pedestrians { get; init; }
    public int? TrafficCars { get; init; }
    /// <summary>Where the day starts: 0 day, 0.5 dusk.</summary>
    public float TimeOfDay { get; init; }
    public Kits.Ads.AdNetworkSettings Ads { get; init; } = Kits.Ads.AdNetworkSettings.Default;
    public ControlScheme Controls { get; init; } = ControlScheme.Keyboard;
}
