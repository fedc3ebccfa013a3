using Kerbside.Engine;
using Kerbside.Game.Core;

namespace Kerbside.Game.City;

/// <summary>
/// Keeps its object at the player's position (on foot or in a car), so that what measures
/// distances from this object measures them from the player.
/// </summary>
public sealed class KeepWithPlayer : Component
{
    protected override void OnStarted() => Follow();

    protected override void OnLateStep() => Follow();

    void Follow()
    {
        var player = GameController.Instance?.player;
        if (player == null || !player.Exists) return;
        Transform.Position = player.Transform.Position;
    }
}
