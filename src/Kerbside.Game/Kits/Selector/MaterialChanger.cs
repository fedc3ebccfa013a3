using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Kits.Selector;

/// <summary>On a selector item: the item's colours and the one it wears now (slots 0 and 1 of its body).</summary>
public sealed class MaterialChanger : Component
{
    public Material?[] materials = [];
    /// <summary>The current material's index.</summary>
    public int index;

    public int Count => materials.Length;

    public void Set(int i)
    {
        if (materials.Length == 0) return;
        index = ((i % materials.Length) + materials.Length) % materials.Length;
        Apply();
    }

    protected override void OnActivated() => Apply();

    void Apply()
    {
        if ((uint)index >= (uint)materials.Length) return;
        var body = GetComponentInChildren<BodyRenderer>(true);
        if (body == null) return;
        body.SetSharedMaterial(0, materials[index]);
        body.SetSharedMaterial(1, materials[index]);
    }
}
