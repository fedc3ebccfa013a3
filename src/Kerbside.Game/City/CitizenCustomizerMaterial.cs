using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.Services;

namespace Kerbside.Game.City;

/// <summary>
/// Gives every material slot of the renderer on this object (a body renderer, else a mesh
/// renderer) a random entry of <see cref="mats"/>, each time it is activated or enabled.
/// </summary>
public sealed class CitizenCustomizerMaterial : Component
{
    /// <summary>The materials to choose from; must not be empty.</summary>
    public Material[] mats = [];

    [NoCopy] bool _warned;

    protected override void OnActivated()
    {
        if (mats.Length == 0)
        {
            Warn("no materials to choose from");
            return;
        }
        var body = GetComponent<BodyRenderer>();
        if (body != null)
        {
            for (int slot = 0; slot < body.slotCount; slot++) body.SetSharedMaterial(slot, Pick());
            return;
        }
        var mesh = GetComponent<MeshRenderer>();
        if (mesh == null)
        {
            Warn("no renderer on this object");
            return;
        }
        var slots = mesh.sharedMaterials;
        for (int i = 0; i < slots.Length; i++) slots[i] = Pick();
    }

    Material Pick() => mats[GameRandom.Range(0, mats.Length)];

    void Warn(string what)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning($"CitizenCustomizerMaterial on '{SceneObject.Name}': {what}");
    }
}
