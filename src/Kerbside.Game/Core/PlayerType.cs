namespace Kerbside.Game.Core;

/// <summary>The player's view: with <see cref="TPS"/> the car probe ray starts higher.</summary>
public enum PlayerType
{
    FPS = 0,
    TPS = 1,
}
