namespace Kerbside.Game.Scenes;

/// <summary>How the player controls the character on foot.</summary>
public enum ControlScheme
{
    /// <summary>The third-person camera turned by the mouse; WASD moves relative to it.</summary>
    Keyboard,
    /// <summary>The high touch camera with an on-screen stick and buttons (mouse or keys work too).</summary>
    Touch,
}
