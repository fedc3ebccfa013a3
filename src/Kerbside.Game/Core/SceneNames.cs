namespace Kerbside.Game.Core;

/// <summary>Names the scene flow shares: scenes loaded by name, the spawn keys and the analytics events.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";
    public const string City = "Level_03";
    public const string Interiors = "Interiors";

    /// <summary>1 when the bar was the last building used.</summary>
    public const string BarSpawnKey = "BarSpawn";
    /// <summary>1 when the home was the last building used.</summary>
    public const string HomeSpawnKey = "HomeSpawn";
    /// <summary>Set to 0 by the menus; nothing reads it.</summary>
    public const string SavePointKey = "SavePoint";

    public const string EventQuit = "Button Quit";
    public const string EventBarFromCity = "Go to Bar From City";
    public const string EventCityFromBar = "Go to City From Bar";
    public const string EventHomeFromCity = "Go to Home From City";
    public const string EventCityFromHome = "Go to City From Home";
}
