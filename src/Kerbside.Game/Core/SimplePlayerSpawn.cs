using Kerbside.Engine;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Core;

/// <summary>Shows the player model chosen in the character selector and hides the others.</summary>
public sealed class SimplePlayerSpawn : Component
{
    /// <summary>One player model per character index.</summary>
    public SceneObject?[] playersType = [];

    protected override void OnStarted()
    {
        foreach (var model in playersType) model?.SetActive(false);
        if (playersType.Length == 0)
        {
            Log.Warning($"SimplePlayerSpawn on '{SceneObject.Name}' has no player models");
            return;
        }
        playersType[PlayerLook.StoredIndex(PlayerLook.PlayerTypeKey, playersType.Length)]?.SetActive(true);
    }
}
