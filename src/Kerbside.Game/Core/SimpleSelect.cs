using Kerbside.Engine;

namespace Kerbside.Game.Core;

/// <summary>On a selectable item of the character selector: the character model it stands for.</summary>
public sealed class SimpleSelect : Component
{
    /// <summary>Index into <see cref="SimplePlayerSpawn.playersType"/>, stored under "PlayerType" when selected.</summary>
    public int index;
}
