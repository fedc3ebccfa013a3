using System.Collections;
using Kerbside.Engine;

namespace Kerbside.Game.Core;

/// <summary>On the player: shows the game-over menu <see cref="Delay"/> seconds after the player dies, in place of the controls.</summary>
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
        var gc = GameController.Instance;
        if (gc == null) yield break;
        // Every way on from the menu loads a scene; until then no control works, so none is offered.
        gc.tpsControls?.SetActive(false);
        gc.carControls?.SetActive(false);
        gc.buttonGetInOutCar?.SetActive(false);
        gc.gameOverMenu?.SetActive(true);
    }
}
