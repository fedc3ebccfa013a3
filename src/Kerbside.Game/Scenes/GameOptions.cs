namespace Kerbside.Game.Scenes;

/// <summary>What the command line tells the scenes.</summary>
public sealed class GameOptions
{
    public int Seed { get; init; } = 1;
    public int? Pedestrians { get; init; }
    public int? TrafficCars { get; init; }
    public ControlScheme Controls { get; init; } = ControlScheme.Keyboard;
}
