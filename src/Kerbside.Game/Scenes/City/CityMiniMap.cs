using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Game.Core;

namespace Kerbside.Game.Scenes.City;

/// <summary>
/// The mini-map: a flat drawing of the city (roads, blocks, parks, landmarks) on its own layer, a
/// top-down orthographic camera in the screen's top-right corner that sees only that layer, and
/// the player's arrow between the two.
/// </summary>
public static class CityMiniMap
{
    public const string LayerName = "MiniMap";

    public static int Layer => Layers.Define(LayerName);

    public static readonly Color GangYardColour = new(0.55f, 0.16f, 0.14f);

    public static MiniMap Build(CityPlan plan, Transform player)
    {
        int layer = Layer;
        var map = new SceneObject("Mini-map") { Layer = layer };
        var mb = new MeshBuilder();
        var b = plan.Bounds;
        Quad(mb, b, -1f, new Color(0.28f, 0.29f, 0.32f));
        foreach (var block in plan.Blocks)
        {
            var c = block.Kind switch
            {
                BlockKind.Park => new Color(0.35f, 0.58f, 0.32f),
                BlockKind.Plaza => new Color(0.78f, 0.74f, 0.64f),
                _ => new Color(0.62f, 0.62f, 0.60f),
            };
            Quad(mb, block.WithPavement, 0f, c);
            // The gang's yard stands out: its lot dark red, so a player can see where not to stroll.
            if (plan.Yard?.Block == block) Quad(mb, plan.Yard.Lot, 0.5f, GangYardColour);
            foreach (var bd in block.Buildings)
            {
                var bc = bd.Landmark switch
                {
                    Landmark.Home => new Color(0.35f, 0.75f, 0.40f),
                    Landmark.Bar => new Color(0.90f, 0.40f, 0.60f),
                    Landmark.PoliceStation => new Color(0.25f, 0.40f, 0.90f),
                    Landmark.Hospital => new Color(0.95f, 0.30f, 0.30f),
                    Landmark.Depot => new Color(0.95f, 0.65f, 0.15f),
                    _ => new Color(0.40f, 0.40f, 0.43f),
                };
                Quad(mb, bd.Footprint, 1f, bc);
            }
        }
        var r = map.AddComponent<MeshRenderer>();
        r.mesh = mb.ToMesh("Mini-map");
        r.sharedMaterials = [new Material("Mini-map", Color.white) { unlit = true }];

        // The arrow: drawn upright facing −z, tip up, like a sign; the mini-map lays it flat with
        // a 90° pitch, which turns its tip to the player's forward and its face to the sky.
        var arrow = new SceneObject("Player indicator") { Layer = layer };
        var am = new MeshBuilder();
        var yellow = new Color(1f, 0.85f, 0.15f);
        var n = -Vector3.UnitZ;
        int a0 = am.AddVertex(new Vector3(0, 9f, 0), n, yellow);
        int a1 = am.AddVertex(new Vector3(-6f, -6f, 0), n, yellow);
        int a2 = am.AddVertex(new Vector3(0, -3f, 0), n, yellow);
        int a3 = am.AddVertex(new Vector3(6f, -6f, 0), n, yellow);
        am.AddTriangle(a0, a1, a2);
        am.AddTriangle(a0, a2, a3);
        var ar = arrow.AddComponent<MeshRenderer>();
        ar.mesh = am.ToMesh("Arrow");
        ar.sharedMaterials = [new Material("Arrow", Color.white) { unlit = true }];

        var camObj = new SceneObject("Mini-map camera");
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 90f;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 1200f;
        cam.depth = 10f;
        cam.cullingMask = 1 << layer;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.2f, 0.25f, 0.2f);
        camObj.AddComponent<ScreenCornerViewport>();

        var mm = new SceneObject("MiniMap").AddComponent<MiniMap>();
        mm.playerIndicatorTransform = arrow.Transform;
        mm.playerTransform = player;
        mm.miniMapCamera = camObj.Transform;
        return mm;
    }

    static void Quad(MeshBuilder mb, GroundRect r, float y, Color c) =>
        mb.AddQuad(new Vector3(r.Center.X, y, r.Center.Y), new Vector3(r.Width * 0.5f, 0, 0), new Vector3(0, 0, r.Depth * 0.5f), Vector3.UnitY, c);

    /// <summary>Keeps a camera from drawing the mini-map's layer.</summary>
    public static void HideFrom(Camera camera) => camera.cullingMask &= ~(1 << Layer);
}
