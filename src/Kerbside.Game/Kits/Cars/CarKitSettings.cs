using Kerbside.Engine.Input;

namespace Kerbside.Game.Kits.Cars;

/// <summary>Where driving input comes from.</summary>
public enum CarControllerType
{
    Keyboard = 0,
    Mobile = 1,
    Custom = 2,
}

/// <summary>Settings the whole car kit shares.</summary>
public static class CarKitSettings
{
    /// <summary>Gets in and out of a car.</summary>
    public static Key enterExitKey = Key.E;
    /// <summary>Cycles the chase camera's views.</summary>
    public static Key switchViewKey = Key.C;
    /// <summary>
    /// Keyboard and gamepad are read by <see cref="CarController"/>; Mobile adds the on-screen
    /// stick and buttons (the movement axes' pads); with Custom the controller reads nothing and
    /// the game feeds it through <see cref="CarController.SetInput"/>.
    /// </summary>
    public static CarControllerType controllerType = CarControllerType.Keyboard;
    /// <summary>Engines keep running when the driver gets out.</summary>
    public static bool keepEnginesAlive;

    /// <summary>Back to the defaults (tests, a new game).</summary>
    public static void Reset()
    {
        enterExitKey = Key.E;
        switchViewKey = Key.C;
        controllerType = CarControllerType.Keyboard;
        keepEnginesAlive = false;
    }
}
