using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using Kerbside.Engine.UI;
using Kerbside.Game.Kits.Shooter;

namespace Kerbside.Game.Cameras;

/// <summary>
/// The enemy markers' look, drawn in code: the screen health bar and edge arrow (hidden children
/// of the canvas that the display clones), and the two mini-map icon templates.
/// </summary>
public static class MarkerPrototypes
{
    public static readonly Color EnemyRed = new(0.95f, 0.18f, 0.12f);
    static readonly Color Outline = new(0.05f, 0.04f, 0.04f, 0.9f);

    /// <summary>Canvas units (the canvas scales them with the screen height).</summary>
    public static readonly Vector2 BarSize = new(64f, 9f);
    public static readonly Vector2 ArrowSize = new(30f, 26f);

    /// <summary>A bar with a dark rim, centred on its point; hidden.</summary>
    public static UIRect HealthBarPrototype(Transform canvas)
    {
        var bar = HealthBar.Create(canvas, null, BarSize);
        bar.SceneObject.Name = "Enemy health bar";
        bar.FullColor = new Color(0.95f, 0.25f, 0.15f);
        bar.EmptyColor = new Color(0.45f, 0.05f, 0.05f);
        var back = bar.GetComponent<UIImage>();
        if (back != null) back.color = Outline;
        var rect = bar.GetComponent<UIRect>()!;
        rect.pivot = new Vector2(0.5f, 0.5f);
        bar.SceneObject.SetActive(false);
        return rect;
    }

    /// <summary>A red triangle pointing up over a slightly larger dark one, pivoted at its middle; hidden.</summary>
    public static UIRect ArrowPrototype(Transform canvas)
    {
        var o = new SceneObject("Enemy arrow", canvas);
        var rect = o.AddComponent<UIRect>();
        rect.sizeDelta = ArrowSize + new Vector2(8f, 7f);
        rect.pivot = new Vector2(0.5f, 0.5f);
        var rim = o.AddComponent<UIImage>();
        rim.shape = UIShape.Triangle;
        rim.color = Outline;
        rim.raycastTarget = false;
        var fillObj = new SceneObject("Fill", o.Transform);
        var fr = fillObj.AddComponent<UIRect>();
        fr.AnchorTo(new Vector2(0.5f, 0.5f));
        fr.pivot = new Vector2(0.5f, 0.5f);
        fr.sizeDelta = ArrowSize;
        fr.anchoredPosition = new Vector2(0f, -1f);
        var fill = fillObj.AddComponent<UIImage>();
        fill.shape = UIShape.Triangle;
        fill.color = EnemyRed;
        fill.raycastTarget = false;
        o.SetActive(false);
        return rect;
    }

    /// <summary>
    /// The near icon: a red diamond with a dark rim, upright and facing −z so that the icon's 90°
    /// pitch lays it face-up under the map camera. Metres on the map (about 1.3 px each).
    /// </summary>
    public static SceneObject NearIconTemplate(int layer)
    {
        var mb = new MeshBuilder();
        var n = -Vector3.UnitZ;
        Diamond(mb, 6.5f, 0.2f, n, Outline);
        Diamond(mb, 4.5f, 0f, n, EnemyRed);
        // The colour-blind-safe look: the same diamond with a white cross, a shape no other map mark has.
        var coded = new MeshBuilder();
        Diamond(coded, 6.5f, 0.2f, n, Outline);
        Diamond(coded, 4.5f, 0f, n, EnemyRed);
        Bar(coded, new Vector3(0, 0, -0.2f), 3.2f, 0.8f, n, Color.white);
        Bar(coded, new Vector3(0, 0, -0.2f), 0.8f, 3.2f, n, Color.white);
        return IconTemplate("Enemy icon (near)", mb, layer, coded);
    }

    /// <summary>The far icon: a flat wedge pointing out along its own −z (it looks at the player's indicator).</summary>
    public static SceneObject FarIconTemplate(int layer)
    {
        var mb = new MeshBuilder();
        var up = Vector3.UnitY;
        Wedge(mb, 9f, 0f, up, Outline);
        Wedge(mb, 6.5f, 0.2f, up, EnemyRed);
        var coded = new MeshBuilder();
        Wedge(coded, 9f, 0f, up, Outline);
        Wedge(coded, 6.5f, 0.2f, up, EnemyRed);
        Wedge(coded, 2.6f, 0.4f, up, Color.white);
        return IconTemplate("Enemy icon (far)", mb, layer, coded);
    }

    static SceneObject IconTemplate(string name, MeshBuilder mb, int layer, MeshBuilder coded)
    {
        var t = SceneObject.CreateTemplate(name);
        t.Layer = layer;
        var mat = new Material(name, Color.white) { unlit = true };
        SceneObject Look(string part, MeshBuilder b)
        {
            var o = new SceneObject(part, t.Transform) { Layer = layer };
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = b.ToMesh(name + " " + part);
            r.sharedMaterials = [mat];
            return o;
        }
        var sc = t.AddComponent<Settings.ShapeCoded>();
        sc.plain = Look("Plain", mb);
        sc.coded = Look("Coded", coded);
        sc.coded.SetActive(false);
        return t;
    }

    static void Bar(MeshBuilder mb, Vector3 at, float halfW, float halfH, Vector3 n, Color c)
    {
        int a = mb.AddVertex(at + new Vector3(-halfW, -halfH, 0), n, c);
        int b = mb.AddVertex(at + new Vector3(halfW, -halfH, 0), n, c);
        int d = mb.AddVertex(at + new Vector3(halfW, halfH, 0), n, c);
        int e = mb.AddVertex(at + new Vector3(-halfW, halfH, 0), n, c);
        Both(mb, a, b, d);
        Both(mb, a, d, e);
    }

    // Both windings, so the icon shows whichever way it is turned.
    static void Diamond(MeshBuilder mb, float r, float lift, Vector3 n, Color c)
    {
        var o = -n * lift;
        int a = mb.AddVertex(o + new Vector3(0, r, 0), n, c);
        int b = mb.AddVertex(o + new Vector3(r, 0, 0), n, c);
        int d = mb.AddVertex(o + new Vector3(0, -r, 0), n, c);
        int e = mb.AddVertex(o + new Vector3(-r, 0, 0), n, c);
        Both(mb, a, b, d);
        Both(mb, a, d, e);
    }

    static void Wedge(MeshBuilder mb, float r, float lift, Vector3 n, Color c)
    {
        var o = n * lift;
        int tip = mb.AddVertex(o + new Vector3(0, 0, -r), n, c);
        int l = mb.AddVertex(o + new Vector3(-r * 0.8f, 0, r * 0.6f), n, c);
        int m = mb.AddVertex(o + new Vector3(0, 0, r * 0.2f), n, c);
        int rr = mb.AddVertex(o + new Vector3(r * 0.8f, 0, r * 0.6f), n, c);
        Both(mb, tip, l, m);
        Both(mb, tip, m, rr);
    }

    static void Both(MeshBuilder mb, int a, int b, int c)
    {
        mb.AddTriangle(a, b, c);
        mb.AddTriangle(a, c, b);
    }
}
