using Kerbside.Engine;

namespace Kerbside.Game.Core;

/// <summary>Hides its scene object about 5 seconds after each activation.</summary>
public sealed class HideByTime : Component
{
    float delay = 5f;

    protected override void OnActivated() => delay = 5f;

    protected override void OnStep()
    {
        if (delay > 0f)
        {
            delay -= Time.Delta;
            return;
        }
        delay = 0f;
        SceneObject.SetActive(false);
    }
}
