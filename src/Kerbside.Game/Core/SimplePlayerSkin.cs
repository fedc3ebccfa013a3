using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;

namespace Kerbside.Game.Core;

/// <summary>
/// Dresses a player model in the colour chosen in the character selector: the chosen material
/// goes into material slots 0 and 1 of the model's body (or mesh) renderer.
/// </summary>
public sealed class SimplePlayerSkin : Component
{
    /// <summary>One material per colour index.</summary>
    public Material?[] mat = [];

    protected override void OnActivated()
    {
        if (mat.Length == 0)
        {
            Log.Warning($"SimplePlayerSkin on '{SceneObject.Name}' has no materials");
            return;
        }
        var chosen = mat[PlayerLook.StoredIndex(PlayerLook.PlayerMatKey, mat.Length)];
        var body = GetComponentInChildren<BodyRenderer>(true);
        if (body != null)
        {
            body.SetSharedMaterial(0, chosen);
            body.SetSharedMaterial(1, chosen);
            return;
        }
        var renderer = GetComponentInChildren<MeshRenderer>(true);
        if (renderer == null)
        {
            Log.Warning($"SimplePlayerSkin on '{SceneObject.Name}' finds no renderer");
            return;
        }
        var list = renderer.sharedMaterials;
        if (list.Length < 2) Array.Resize(ref list, 2);
        else list = (Material?[])list.Clone();
        list[0] = chosen;
        list[1] = chosen;
        renderer.sharedMaterials = list;
    }
}
