using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Tests.Rendering;

public class RendererTests
{
    [Fact]
    public void Material_getter_copies_once_and_leaves_the_shared_one_alone()
    {
        using var host = new EngineHost();
        host.NewScene();
        var shared = new Material("Paint", Color.red);
        shared.SetColor("_MaskColor", Color.blue);
        var a = Primitives.Create(PrimitiveType.Cube, "a", shared);
        var b = Primitives.Create(PrimitiveType.Cube, "b", shared);

        var own = a.material;
        Assert.NotSame(shared, own);
        // The first read of material makes a private copy and later reads return that same copy. A
        // copy per read would lose the changes made through an earlier one.
        Assert.Same(own, a.material);
        own.color = Color.green;
        own.SetColor("_MaskColor", Color.white);
        // Both the main colour and the named one must be independent, so the copy cannot share its
        // property table with the source.
        Assert.Equal(Color.red, shared.color);
        Assert.Equal(Color.blue, shared.GetColor("_MaskColor"));
        Assert.Same(shared, b.sharedMaterial);
        Assert.True(own.HasProperty("_MaskColor"));
        Assert.False(own.HasProperty("_Missing"));

        // A clone starts sharing the copy, and copies again on its first use of material.
        var clone = SceneObject.Clone(a.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.Same(own, clone.sharedMaterial);
        Assert.NotSame(own, clone.material);
        // Giving a shared material back drops the private copy.
        a.sharedMaterial = shared;
        // Once the shared material is assigned again, the next read of material must make a copy
        // anew. Returning the shared object here would let one renderer recolour all of its users.
        Assert.NotSame(shared, a.material);
    }

    [Fact]
    public void Renderers_join_the_scene_registry_while_live()
    {
        using var host = new EngineHost();
        var scene = host.NewScene();
        var reg = scene.GetSystem<RenderRegistry>();
        var a = Primitives.Create(PrimitiveType.Cube, "a", Color.white);
        var b = Primitives.Create(PrimitiveType.Sphere, "b", Color.white);
        Assert.Equal(2, reg.RendererCount);
        a.SceneObject.SetActive(false);
        Assert.Equal(1, reg.RendererCount);
        // With a gone, b moves up to index 0: the list holds live renderers without gaps, so an
        // index is not a lasting handle.
        Assert.Same(b, reg.Renderers[0]);
        b.Enabled = false;
        Assert.Equal(0, reg.RendererCount);
        a.SceneObject.SetActive(true);
        b.Enabled = true;
        Assert.Equal(2, reg.RendererCount);
        SceneObject.Destroy(a.SceneObject);
        // A step is run before the count is read, so the removal is only required once the step
        // has passed.
        host.Step();
        Assert.Equal(1, reg.RendererCount);
    }

    /// <summary>
    /// A surviving object changes registry: it leaves the one of the unloaded scene and joins the
    /// one of the persistent scene, where it can still be drawn.
    /// </summary>
    [Fact]
    public void A_survivor_keeps_drawing_after_its_scene_unloads()
    {
        using var host = new EngineHost();
        var scenes = host.Runtime.Scenes;
        MeshRenderer? keeper = null;
        scenes.Register("one", _ =>
        {
            keeper = Primitives.Create(PrimitiveType.Cube, "keeper", Color.white);
            keeper.SceneObject.SurviveSceneLoads();
            Primitives.Create(PrimitiveType.Cube, "local", Color.white);
        });
        scenes.Register("two", _ => { });
        scenes.Load("one");
        host.Step();
        scenes.Load("two");
        host.Step();
        // Scene "two" builds nothing, so a count of zero shows that neither renderer of scene
        // "one" was carried into the active registry.
        Assert.Equal(0, scenes.Active!.GetSystem<RenderRegistry>().RendererCount);
        var survivors = scenes.Persistent.FindSystem<RenderRegistry>();
        Assert.NotNull(survivors);
        Assert.Equal(1, survivors.RendererCount);
        Assert.Same(keeper, survivors.Renderers[0]);
        keeper!.SceneObject.SetActive(false);
        // Deactivating after the move must take the renderer out of its present registry, not the
        // one it first joined.
        Assert.Equal(0, survivors.RendererCount);
    }

    [Fact]
    public void World_bounds_follow_the_transform_and_the_mesh()
    {
        using var host = new EngineHost();
        host.NewScene();
        var r = Primitives.Create(PrimitiveType.Cube, "box", Color.white);
        r.Transform.Position = new Vector3(10, 0, 0);
        r.Transform.LocalScale = new Vector3(2, 4, 6);
        Assert.Equal(new Vector3(10, 0, 0), r.bounds.center);
        // The cube is 1 m on each side, so its world size equals the scale.
        Assert.Equal(new Vector3(2, 4, 6), r.bounds.size);
        // A 45° turn about y widens the box in x and z to (2 + 6)/√2.
        r.Transform.Rotation = MathUtil.Euler(0, 45, 0);
        // The half sizes 1 and 3 both project onto x: 2 · (1 + 3) · cos 45° = 8 / √2, about 5.66.
        // The bounds stay aligned to the world axes and grow round the turned box.
        Assert.Equal(8f / MathF.Sqrt(2f), r.bounds.size.X, 4);
        Assert.Equal(4f, r.bounds.size.Y, 4);
        r.mesh = Mesh.Primitive(PrimitiveType.Plane);
        // The plane mesh has no height, so a y scale of 4 still gives 0. The bounds must follow
        // the new mesh without any change to the transform.
        Assert.Equal(0f, r.bounds.size.Y, 4);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Primitives_have_their_sizes_and_outward_fronts(PrimitiveType type, float sx, float sy, float sz)
    {
        var m = Mesh.Primitive(type);
        var size = m.bounds.size;
        // Rounding to three decimals lets the exact comparison pass over small errors in the
        // curved shapes.
        Assert.Equal(new Vector3(sx, sy, sz), new Vector3(MathF.Round(size.X, 3), MathF.Round(size.Y, 3), MathF.Round(size.Z, 3)));
        var v = m.vertices;
        var n = m.normals;
        var t = m.triangles;
        Assert.True(t.Length >= 6 && t.Length % 3 == 0);
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges gives the side the winding faces, and it has to agree
            // with the sum of the corner normals. A triangle with no area gives zero and fails as
            // well.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0f, $"{type} triangle {i / 3} faces inward");
        }
        if (type == PrimitiveType.Quad) Assert.Equal(-Vector3.UnitZ, n[0]);
        if (type == PrimitiveType.Plane) Assert.Equal(Vector3.UnitY, n[0]);
    }

    [Theory]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    public void Round_primitives_get_coarser_with_distance_and_keep_their_size(PrimitiveType type)
    {
        var near = Mesh.Primitive(type);
        static float D2(float d) => d * d;
        // ForDistanceSquared takes the squared distance, so the 5, 20 and 60 m of the test are
        // squared first.
        var looks = new[] { 5f, 20f, 60f }.Select(d => near.ForDistanceSquared(D2(d))).ToArray();
        Assert.Same(near, looks[0]);
        Assert.Same(near.lod, looks[1]);
        Assert.Same(near.lod!.lod, looks[2]);
        Assert.True(looks[0].triangles.Length > looks[1].triangles.Length && looks[1].triangles.Length > looks[2].triangles.Length);
        Assert.True(looks[2].triangles.Length / 3 <= 48, $"{looks[2].triangles.Length / 3} triangles in the distance");
        // Drawn within the bounds the renderer culls by, and not visibly smaller.
        foreach (var m in looks)
        {
            var s = m.bounds.size / near.bounds.size;
            Assert.True(s.X <= 1.001f && s.Y <= 1.001f && s.Z <= 1.001f && MathF.Min(s.X, MathF.Min(s.Y, s.Z)) >= 0.85f, $"{m.name} is {s} of the near look");
        }
    }

    [Fact]
    public void A_stand_in_chain_that_loops_back_ends()
    {
        var a = new Mesh("a") { lodDistance = 1f };
        var b = new Mesh("b") { lod = a, lodDistance = 2f };
        a.lod = b;
        Assert.Same(b, a.ForDistanceSquared(1e9f));
        Assert.Same(a, a.ForDistanceSquared(0.5f));
    }

    [Fact]
    public void Body_slots_recolour_every_part_and_clones_get_their_own_parts()
    {
        using var host = new EngineHost();
        host.NewScene();
        var man = new SceneObject("man");
        var body = man.AddComponent<BodyRenderer>();
        body.SetSharedMaterial(0, new Material("Skin", Color.white));
        body.SetSharedMaterial(1, new Material("Shirt", Color.blue));
        // The number after the mesh is the material slot: the head uses slot 0, the torso and the
        // arm share slot 1.
        var head = body.AddPart("Head", Mesh.Sphere, 0, new Vector3(0, 1.7f, 0), Vector3.One * 0.3f);
        var torso = body.AddPart("Torso", Mesh.Cube, 1, new Vector3(0, 1.2f, 0), new Vector3(0.5f, 0.7f, 0.3f));
        var arm = body.AddPart("Arm", Mesh.Capsule, 1, new Vector3(0.4f, 1.2f, 0), new Vector3(0.15f, 0.35f, 0.15f));
        Assert.Same(body.GetSharedMaterial(1), torso.sharedMaterial);

        var red = new Material("Red shirt", Color.red);
        body.SetSharedMaterial(1, red);
        // Changing a slot has to reach the parts that already exist, and only those using that
        // slot.
        Assert.Same(red, torso.sharedMaterial);
        Assert.Same(red, arm.sharedMaterial);
        Assert.NotSame(red, head.sharedMaterial);

        var copy = SceneObject.Clone(man);
        var copyBody = copy.GetComponent<BodyRenderer>()!;
        // The clone's part list must point at the clone's own children. References left on the
        // first body would let the copy recolour it.
        Assert.All(copyBody.parts, p => Assert.Same(copy.Transform, p!.Transform.Parent));
        // Its own slot copy recolours its parts only.
        copyBody.GetMaterial(1).color = Color.green;
        Assert.Equal(Color.green, copyBody.parts[1]!.sharedMaterial!.color);
        Assert.Equal(Color.red, torso.sharedMaterial!.color);
    }

    [Fact]
    public void Mesh_builder_merges_pieces_into_sub_meshes()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.5f, 0), Vector3.One, Color.red);
        // Pieces added from here on go into sub-mesh 1, while the box stays in sub-mesh 0.
        b.UseSubMesh(1);
        b.AddMesh(Mesh.Quad, Matrix4x4.CreateTranslation(5, 0, 0));
        var m = b.ToMesh("merged");
        Assert.Equal(2, m.subMeshCount);
        Assert.Equal(36, m.GetSubMesh(0).IndexCount);
        Assert.Equal(6, m.GetSubMesh(1).IndexCount);
        // The box has four corners for each of its six faces, 24 vertices and 36 indices, and the
        // quad adds 4 and 6.
        Assert.Equal(28, m.vertexCount);
        Assert.Equal(Color.red, m.colors![0]);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), m.bounds.min);
        // The box spans y from 0 to 1 and the moved quad x from 4.5 to 5.5 and y from -0.5 to 0.5,
        // so each piece supplies part of these bounds.
        Assert.Equal(new Vector3(5.5f, 1f, 0.5f), m.bounds.max);
        int v = m.Version;
        m.RecalculateNormals();
        // Version must change when the mesh data is recalculated, so that a holder of an earlier
        // number can tell that its data is out of date.
        Assert.NotEqual(v, m.Version);
    }
}
