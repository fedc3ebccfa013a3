using System.Collections;
using Kerbside.Engine;

namespace Kerbside.Game.Core;

/// <summary>On the player: shows the game-over menu <see cref="Delay"/> seconds after the player dies.</summary>
public sealed class ResetOnDeath : Component
{
    float _delay = 3f;

    /// <summary>Seconds from death to the menu; never below 0.</summary>
    public float Delay
    {
        get => _delay;
        set => _delay = MathF.Max(0f, value);
    }

    public void OnDead() => StartRoutine(ShowMenu());

    IEnumerator ShowMenu()
    {
        yield return Wait.Seconds(_delay);
        GameController.Instance?.gameOverMenu?.SetActive(true);
    }
}
