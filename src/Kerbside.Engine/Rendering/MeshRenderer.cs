using System.Numerics;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// Draws a mesh with one material per sub-mesh. <see cref="sharedMaterials"/> are shared with
/// whoever else uses them; <see cref="material"/> and <see cref="materials"/> give this renderer
/// its own copies the first time they are read, so edits through them touch only this renderer.
/// The object's layer decides which cameras see it.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material?[] sharedMaterials = [];

    // Slots whose material this renderer copied for itself (a clone copies again on first use).
    [NoCopy] uint _ownedSlots;

    [NoCopy] internal int RegistrySlot = -1;
    [NoCopy] internal RenderRegistry? Registry;

    [NoCopy] int _cachedVersion = int.MinValue;
    [NoCopy] Mesh? _cachedMesh;
    [NoCopy] int _cachedMeshVersion;
    [NoCopy] Matrix4x4 _world;
    [NoCopy] Bounds _worldBounds;

    public void SetPrimitive(PrimitiveType type) => mesh = Mesh.Primitive(type);

    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SetShared(0, value);
    }

    /// <summary>This renderer's own copy of the first material (made on first use).</summary>
    public Material material
    {
        get => Own(0);
        set { SetShared(0, value); _ownedSlots |= 1u; }
    }

    /// <summary>This renderer's own copies of every slot (made on first use). A fresh array each read.</summary>
    public Material[] materials
    {
        get
        {
            var r = new Material[sharedMaterials.Length];
            for (int i = 0; i < r.Length; i++) r[i] = Own(i);
            return r;
        }
        set
        {
            sharedMaterials = [.. value];
            _ownedSlots = uint.MaxValue;
        }
    }

    Material Own(int slot)
    {
        if (sharedMaterials.Length <= slot) Array.Resize(ref sharedMaterials, slot + 1);
        var m = sharedMaterials[slot];
        uint bit = slot < 32 ? 1u << slot : 0u;
        if (m == null) { m = new Material("Default"); sharedMaterials[slot] = m; _ownedSlots |= bit; return m; }
        if ((_ownedSlots & bit) != 0) return m;
        m = new Material(m) { name = m.name + " (Instance)" };
        sharedMaterials[slot] = m;
        _ownedSlots |= bit;
        return m;
    }

    void SetShared(int slot, Material? m)
    {
        if (sharedMaterials.Length <= slot) Array.Resize(ref sharedMaterials, slot + 1);
        sharedMaterials[slot] = m;
        if (slot < 32) _ownedSlots &= ~(1u << slot);
    }

    /// <summary>The material a sub-mesh draws with: its slot, else the last slot, else null (drawn white).</summary>
    public Material? MaterialForSubMesh(int subMesh)
    {
        var s = sharedMaterials;
        if (s.Length == 0) return null;
        return s[subMesh < s.Length ? subMesh : s.Length - 1];
    }

    /// <summary>World box around the mesh (empty at the object's position with no mesh).</summary>
    public Bounds bounds
    {
        get
        {
            GetDrawData(out _, out var b);
            return b;
        }
    }

    /// <summary>World matrix and world box, recomputed only when the transform or mesh changed.</summary>
    public void GetDrawData(out Matrix4x4 world, out Bounds worldBounds)
    {
        var t = Transform;
        int v = t.Version;
        var m = mesh;
        if (v != _cachedVersion || m != _cachedMesh || (m != null && m.Version != _cachedMeshVersion))
        {
            _world = t.LocalToWorld;
            _worldBounds = m != null ? BoundsUtil.Transform(m.bounds, _world) : new Bounds(t.Position, Vector3.Zero);
            _cachedVersion = v;
            _cachedMesh = m;
            _cachedMeshVersion = m?.Version ?? 0;
        }
        world = _world;
        worldBounds = _worldBounds;
    }

    protected internal override void OnActivated() => RenderRegistry.Of(this)?.Add(this);

    protected internal override void OnDeactivated() => Registry?.Remove(this);
}

/// <summary>Making drawable objects in one line.</summary>
public static class Primitives
{
    /// <summary>A new object (at the root of the running scene, or under <paramref name="parent"/>) with a primitive mesh.</summary>
    public static MeshRenderer Create(PrimitiveType type, string name, Material? material, Transform? parent = null)
    {
        var o = parent != null ? new SceneObject(name, parent) : new SceneObject(name);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(type);
        r.sharedMaterials = [material];
        return r;
    }

    public static MeshRenderer Create(PrimitiveType type, string name, Color color, Transform? parent = null) =>
        Create(type, name, new Material(name, color), parent);
}
