using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// A lit column standing on a job stop, so a shown pick-up or drop-off is seen over the roofs from
/// a block or two away; it has no collider and hides with the stop's marker.
/// </summary>
public static class PointBeacon
{
    /// <summary>Tall enough to clear the low buildings of a block; thin enough not to hide the road.</summary>
    public const float Height = 26f;
    public const float Radius = 0.9f;

    public static readonly Material JobColumn = Column(new Color(0.30f, 0.85f, 1f));
    public static readonly Material ArrestColumn = Column(new Color(1f, 0.30f, 0.25f));

    static Material Column(Color c) => new("Beacon", new Color(c.r, c.g, c.b, 0.55f)) { unlit = true, emissionColor = c };

    public static MeshRenderer Add(SceneObject stop, Material material)
    {
        var o = new SceneObject("Beacon", stop.Transform) { Layer = stop.Layer };
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(PrimitiveType.Cylinder);
        r.sharedMaterials = [material];
        // The primitive is 1 m across and 2 m high about its centre.
        o.Transform.LocalPosition = new Vector3(0f, Height * 0.5f, 0f);
        o.Transform.LocalScale = new Vector3(Radius * 2f, Height * 0.5f, Radius * 2f);
        return r;
    }
}
