using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;

namespace Kerbside.Game.City;

/// <summary>Gives each material slot of the renderer beside it a random one of <see cref="mats"/> whenever it is activated.</summary>
public sealed class VehicleCustomizerMaterial : Component
{
    public Material[] mats = [];

    protected override void OnActivated()
    {
        var r = GetComponent<MeshRenderer>();
        if (r == null) return;
        if (mats.Length == 0)
        {
            Log.Warning($"VehicleCustomizerMaterial on '{SceneObject.Name}' has no materials");
            return;
        }
        var slots = r.sharedMaterials;
        for (int i = 0; i < slots.Length; i++) slots[i] = mats[GameRandom.Range(0, mats.Length)];
    }
}
