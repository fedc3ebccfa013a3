namespace Kerbside.Game.Core;

/// <summary>The scene tags the game core tests for.</summary>
public static class CityTags
{
    public const string Player = "Player";
    public const string VehicleCollider = "VehicleCollider";
    public const string Human = "Human";
    public const string Enemy = "Enemy";
}
