using Kerbside.Engine;

namespace Kerbside.Game.Core;

/// <summary>Hides its scene object before its first frame step (set up in the scene, shown later by code).</summary>
public sealed class DisableAtStart : Component
{
    protected override void OnStarted() => SceneObject.SetActive(false);
}
