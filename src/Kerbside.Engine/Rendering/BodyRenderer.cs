using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// A character's look: several part renderers (head, torso, limbs...) that draw with a shared set
/// of material slots (skin, shirt, trousers, mask...). Changing a slot recolours every part that
/// uses it. Parts are ordinary <see cref="MeshRenderer"/>s on child objects, so they move with the
/// bones they hang from; a clone of the character gets its own part list pointing at its own parts.
/// </summary>
public sealed class BodyRenderer : Component
{
    /// <summary>The slot materials, shared with other bodies until <see cref="GetMaterial"/> copies one.</summary>
    public Material?[] sharedMaterials = [];
    public MeshRenderer?[] parts = [];
    /// <summary>For each part, the slot it draws with.</summary>
    public int[] partSlots = [];

    [NoCopy] uint _ownedSlots;

    /// <summary>Adds a part on a new child object (of <paramref name="parent"/>, or of this object).</summary>
    public MeshRenderer AddPart(string name, Mesh mesh, int slot, Vector3 localPosition, Vector3 localScale, Transform? parent = null)
    {
        var o = new SceneObject(name, parent ?? Transform);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalScale = localScale;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        AddPart(r, slot);
        return r;
    }

    /// <summary>Makes an existing renderer a part that draws with <paramref name="slot"/>.</summary>
    public void AddPart(MeshRenderer renderer, int slot)
    {
        parts = [.. parts, renderer];
        partSlots = [.. partSlots, Math.Max(0, slot)];
        EnsureSlots(slot + 1);
        renderer.sharedMaterials = [sharedMaterials[Math.Max(0, slot)]];
    }

    public int slotCount => sharedMaterials.Length;

    public Material? GetSharedMaterial(int slot) => (uint)slot < (uint)sharedMaterials.Length ? sharedMaterials[slot] : null;

    /// <summary>Puts a (shared) material in a slot and on every part that uses it.</summary>
    public void SetSharedMaterial(int slot, Material? material)
    {
        if (slot < 0) return;
        EnsureSlots(slot + 1);
        sharedMaterials[slot] = material;
        if (slot < 32) _ownedSlots &= ~(1u << slot);
        Apply(slot);
    }

    /// <summary>This body's own copy of a slot's material (made on first use, then given to its parts).</summary>
    public Material GetMaterial(int slot)
    {
        if (slot < 0) slot = 0;
        EnsureSlots(slot + 1);
        uint bit = slot < 32 ? 1u << slot : 0u;
        var m = sharedMaterials[slot];
        if (m != null && (_ownedSlots & bit) != 0) return m;
        m = m == null ? new Material("Body slot " + slot) : new Material(m) { name = m.name + " (Instance)" };
        sharedMaterials[slot] = m;
        _ownedSlots |= bit;
        Apply(slot);
        return m;
    }

    /// <summary>Shows or hides every part at once (the renderers' enabled flags).</summary>
    public void SetVisible(bool visible)
    {
        foreach (var p in parts) if (p != null) p.Enabled = visible;
    }

    /// <summary>Pushes the slot materials onto the parts (all slots, or one).</summary>
    public void Apply(int onlySlot = -1)
    {
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p == null || !p.Exists) continue;
            int s = i < partSlots.Length ? partSlots[i] : 0;
            if (onlySlot >= 0 && s != onlySlot) continue;
            var m = (uint)s < (uint)sharedMaterials.Length ? sharedMaterials[s] : null;
            if (p.sharedMaterials.Length == 1) p.sharedMaterials[0] = m;
            else p.sharedMaterials = [m];
        }
    }

    void EnsureSlots(int n)
    {
        if (sharedMaterials.Length < n) Array.Resize(ref sharedMaterials, n);
    }

    // A clone shares the original's slot materials; its parts were copied pointing at the same ones.
    protected internal override void OnCreated() => Apply();
}
