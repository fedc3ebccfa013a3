/*
 * Checks the physics queries: rays, lines, sphere casts, overlaps, and the bounds and closest
 * points of colliders. Most tests make a host and a new scene, place colliders at known spots and
 * compare the answers with distances worked out by hand. Several share the row of walls from
 * Walls, whose faces, trigger and hidden layer give the expected numbers. Some tests query
 * straight after building, while those that move or turn a collider run a physics step first so
 * the query sees its new place.
 */
using System.Numerics;
using Kerbside.Engine.Physics;
using PhysicsApi = Kerbside.Engine.Physics.Physics;

namespace Kerbside.Engine.Tests.Physics;

public class QueryTests
{
    // Three walls along +x at 2, 5 and 8 m; the middle one is a trigger, a fourth at 11 m is on Ignore Raycast.
    static void Walls()
    {
        // Each wall is 1 m thick, so the faces towards the origin lie half a metre before the
        // centres: 1.5, 4.5, 7.5 and 10.5 m.
        Build.StaticBox("Near", new Vector3(2, 0, 0), new Vector3(1, 4, 4));
        Build.StaticBox("Zone", new Vector3(5, 0, 0), new Vector3(1, 4, 4), trigger: true);
        // Far is the one wall with a Rigidbody, so hits on it can report a body; kinematic keeps
        // it from falling out of the row.
        Build.Box("Far", new Vector3(8, 0, 0), new Vector3(1, 4, 4)).GetComponent<Rigidbody>()!.isKinematic = true;
        Build.StaticBox("Hidden", new Vector3(11, 0, 0), new Vector3(1, 4, 4)).Layer = Layers.IgnoreRaycast;
    }

    /// <summary>
    /// Switches a capsule between standing and crouching. The centre is kept at half the height, so
    /// its foot stays at y = 0 and only the top moves, between 2 m and 1.3 m.
    /// </summary>
    [Fact]
    public void A_capsule_that_goes_back_to_an_earlier_height_is_hit_at_that_height_again()
    {
        using var host = new EngineHost();
        host.NewScene();
        var o = new SceneObject("Character");
        var cap = o.AddComponent<CapsuleCollider>();
        cap.radius = 0.35f;
        cap.height = 2f;
        cap.center = new Vector3(0f, 1f, 0f);
        host.Step();
        // Runs level from x = -3 to x = 2, right through the capsule's axis, so only the height
        // decides whether it hits.
        bool HitAt(float y) => PhysicsApi.Raycast(new Vector3(-3f, y, 0f), Vector3.UnitX, 5f);
        for (int i = 0; i < 3; i++)
        {
            // The top is now at 1.3 m: a ray at 1.6 m passes over it and one at 1.0 m still hits.
            // Three rounds show that neither height leaves a stale shape behind.
            cap.height = 1.3f;
            cap.center = new Vector3(0f, 0.65f, 0f);
            host.Step();
            Assert.False(HitAt(1.6f));
            Assert.True(HitAt(1.0f));
            cap.height = 2f;
            cap.center = new Vector3(0f, 1f, 0f);
            host.Step();
            Assert.True(HitAt(1.6f));
        }
        // Both heights have been used by now, so going back to either must cost no memory on this
        // thread. Only the two setters are measured, not a step.
        long before = GC.GetAllocatedBytesForCurrentThread();
        cap.height = 1.3f;
        cap.height = 2f;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void RaycastFindsTheNearestHitWithItsSurface()
    {
        using var host = new EngineHost();
        host.NewScene();
        Walls();
        // The direction is 3 long, yet the distance below is 1.5 m and not 0.5: it is measured in
        // metres, not in lengths of the direction.
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, new Vector3(3, 0, 0), out var hit));
        Assert.Equal("Near", hit.collider.Name);
        Assert.Equal(1.5f, hit.distance, 3);
        Assert.Equal(new Vector3(1.5f, 0, 0), hit.point);
        Assert.Equal(-1f, hit.normal.X, 3);
        Assert.Null(hit.rigidbody);
        Assert.Same(hit.collider.Transform, hit.transform);

        // 1.4 m ends just short of the face at 1.5 m. A zero direction or a NaN origin counts as a
        // miss and does not throw.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, 1.4f));
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, -Vector3.UnitX));
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.Zero));
        Assert.False(PhysicsApi.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitX));
    }

    [Fact]
    public void AllHitsAreSortedAndReportTriggersButSkipIgnoreRaycastByDefault()
    {
        using var host = new EngineHost();
        host.NewScene();
        Walls();
        // No mask is given, so Hidden at 10.5 m is left out although it is within the 100 m.
        var all = PhysicsApi.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f);
        Assert.Equal(["Near", "Zone", "Far"], all.Select(h => h.collider.Name));
        Assert.True(all[1].collider.isTrigger);
        Assert.NotNull(all[2].rigidbody);
        Assert.Equal([1.5f, 4.5f, 7.5f], all.Select(h => MathF.Round(h.distance, 3)));

        var everything = PhysicsApi.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f, Layers.AllMask);
        Assert.Equal("Hidden", everything[^1].collider.Name);
        var onlyHidden = PhysicsApi.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f, 1 << Layers.IgnoreRaycast);
        Assert.Equal(["Hidden"], onlyHidden.Select(h => h.collider.Name));

        // Starts in the gap behind Near, so with triggers excluded the ray goes through Zone and
        // Far is the first hit.
        Assert.True(PhysicsApi.Raycast(new Vector3(3.5f, 0, 0), Vector3.UnitX, out var h2, 100f, new QueryFilter(includeTriggers: false)));
        Assert.Equal("Far", h2.collider.Name);
    }

    [Fact]
    public void BufferedHitsKeepTheNearestOnesInOrder()
    {
        using var host = new EngineHost();
        host.NewScene();
        Walls();
        var buffer = new RaycastHit[2];
        // Three walls match but the buffer holds two, so the farthest is the one dropped.
        int n = PhysicsApi.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, buffer, 100f);
        Assert.Equal(2, n);
        Assert.Equal(["Near", "Zone"], buffer.Select(h => h.collider.Name));

        var big = new RaycastHit[8];
        // The return value is the number of hits written, not the buffer's length. A 3 m ray
        // reaches Near alone, and an empty buffer gives 0.
        Assert.Equal(3, PhysicsApi.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, big, 100f));
        Assert.Equal(1, PhysicsApi.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, big, 3f));
        Assert.Equal(0, PhysicsApi.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, [], 100f));
    }

    [Fact]
    public void ARayStartingInsideAVolumeDoesNotHitIt()
    {
        using var host = new EngineHost();
        host.NewScene();
        Walls();
        // Starts at the centre of Near. Neither its entry nor its exit face counts, so the next
        // volume answers.
        Assert.True(PhysicsApi.Raycast(new Vector3(2, 0, 0), Vector3.UnitX, out var hit));
        Assert.Equal("Zone", hit.collider.Name);
    }

    [Fact]
    public void LinecastSphereCastAndOverlaps()
    {
        using var host = new EngineHost();
        host.NewScene();
        Walls();
        Assert.True(PhysicsApi.Linecast(Vector3.Zero, new Vector3(3, 0, 0), out var l));
        Assert.Equal("Near", l.collider.Name);
        Assert.False(PhysicsApi.Linecast(Vector3.Zero, new Vector3(1.4f, 0, 0)));

        // The sphere touches the near wall half a metre earlier than the ray does.
        Assert.True(PhysicsApi.SphereCast(new Vector3(0, 0, 0), 0.5f, Vector3.UnitX, out var s, 10f));
        Assert.Equal("Near", s.collider.Name);
        // The distance is how far the sphere's centre travels: 1.5 less the radius 0.5. The point
        // below lies on the wall's face, at 1.5.
        Assert.Equal(1.0f, s.distance, 2);
        Assert.Equal(-1f, s.normal.X, 2);
        Assert.Equal(1.5f, s.point.X, 2);

        // The centre is 1 m from both Near's back face at 2.5 and Zone's front face at 4.5, so a
        // radius of 1.2 touches both and 0.9 neither. The names are sorted because the test relies
        // on no order from an overlap.
        var found = PhysicsApi.OverlapSphere(new Vector3(3.5f, 0, 0), 1.2f);
        Assert.Equal(["Near", "Zone"], found.Select(c => c.Name).Order());
        var buf = new Collider[1];
        Assert.Equal(1, PhysicsApi.OverlapSphereNonAlloc(new Vector3(3.5f, 0, 0), 1.2f, buf));
        Assert.Empty(PhysicsApi.OverlapSphere(new Vector3(3.5f, 0, 0), 0.9f));
        Assert.True(PhysicsApi.CheckSphere(new Vector3(3.5f, 0, 0), 1.2f));
        // This sphere sits inside Hidden, which is found only when the mask includes its layer.
        Assert.False(PhysicsApi.CheckSphere(new Vector3(11, 0, 0), 0.5f));
        Assert.True(PhysicsApi.CheckSphere(new Vector3(11, 0, 0), 0.5f, Layers.AllMask));
    }

    // A 25 m search as the spawner makes: a plank turned 45° whose box, not itself, reaches in; one
    // wholly inside; one crossing the surface; one just clear of it.
    [Theory]
    [InlineData(19.1f, 0f, 19.1f, -45f, false)]
    [InlineData(5f, 0f, 3f, 0f, true)]
    [InlineData(25f, 0f, 0f, 30f, true)]
    [InlineData(26.1f, 0f, 0f, 0f, false)]
    public void A_wide_sphere_finds_what_it_touches_whatever_the_boxes_say(float x, float y, float z, float turnDegrees, bool touches)
    {
        using var host = new EngineHost();
        host.NewScene();
        var plank = Build.StaticBox("Plank", new Vector3(x, y, z), new Vector3(2f, 1f, 10f));
        // In the first row the centre is 27.01 m away (19.1 times the root of 2) and the plank's
        // thin side faces the origin, so its surface is 26.01 m off and out of reach. The corner
        // of its axis-aligned box is only about 21 m away, so a test by boxes alone would report
        // it.
        plank.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f);
        host.PhysicsSteps(1);
        Assert.Equal(touches, PhysicsApi.OverlapSphere(Vector3.Zero, 25f, Layers.AllMask).Any(c => c.Name == "Plank"));
        // The plank is the only collider here, so both queries must agree.
        Assert.Equal(touches, PhysicsApi.CheckSphere(Vector3.Zero, 25f, Layers.AllMask));
    }

    [Fact]
    public void QueriesFollowMovedAndScaledColliders()
    {
        using var host = new EngineHost();
        host.NewScene();
        var wall = Build.StaticBox("Wall", new Vector3(2, 0, 0), new Vector3(1, 1, 1));
        host.PhysicsSteps(1);
        wall.Transform.Position = new Vector3(4, 0, 0);
        wall.Transform.LocalScale = new Vector3(2, 1, 1);
        host.PhysicsSteps(1);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        // Scale doubles the 1 m width, so the wall spans 3 to 5 around its new centre at 4.
        Assert.Equal(3f, hit.distance, 3);
        Assert.Equal(new Bounds(new Vector3(4, 0, 0), new Vector3(2, 1, 1)), wall.GetComponent<BoxCollider>()!.bounds);
    }

    [Fact]
    public void NoWorldMeansNoHits()
    {
        using var host = new EngineHost();
        host.NewScene();
        // An empty scene has no physics world, and the queries must answer with a miss or an empty
        // result, not throw.
        Assert.Null(PhysicsApi.World);
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX));
        Assert.Empty(PhysicsApi.RaycastAll(Vector3.Zero, Vector3.UnitX));
        Assert.Empty(PhysicsApi.OverlapSphere(Vector3.Zero, 10f));
    }

    [Fact]
    public void BoundsAndClosestPointFollowRotationScaleAndCapsuleAxis()
    {
        using var host = new EngineHost();
        host.NewScene();
        var o = new SceneObject("O");
        o.Transform.Position = new Vector3(1, 2, 3);
        // A quarter turn about y swaps the x and z half sizes: (2, 0.5, 1) becomes (1, 0.5, 2).
        o.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 1, 2);
        var b = box.bounds;
        Assert.Equal(1f, b.extents.X, 4);
        Assert.Equal(0.5f, b.extents.Y, 4);
        Assert.Equal(2f, b.extents.Z, 4);
        // A point inside the box comes back unchanged; one above it is brought down to the top
        // face, at 2 + 0.5.
        Assert.Equal(new Vector3(1, 2, 3), box.ClosestPoint(new Vector3(1, 2, 3)));
        Assert.Equal(2.5f, box.ClosestPoint(new Vector3(1, 10, 3)).Y, 4);

        var c = new SceneObject("C");
        var cap = c.AddComponent<CapsuleCollider>();
        // Direction picks the axis, 0 for x and 2 for z. The height includes the round ends, so
        // the half length is 1.5 and not 1.5 plus the radius.
        cap.radius = 0.5f; cap.height = 3f; cap.direction = 2;
        Assert.Equal(new Vector3(0.5f, 0.5f, 1.5f), cap.bounds.extents);
        cap.direction = 0;
        Assert.Equal(new Vector3(1.5f, 0.5f, 0.5f), cap.bounds.extents);
        // No step has run since the axis changed, yet the ray meets the capsule's end at x = -1.5,
        // which is 3.5 m from its start.
        Assert.True(PhysicsApi.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out var hit));
        Assert.Equal(3.5f, hit.distance, 2);

        var s = new SceneObject("S");
        s.Transform.LocalScale = new Vector3(1, 3, 2);
        // A sphere stays round under uneven scale: the largest factor, 3, applies to its
        // half-metre radius on all axes.
        Assert.Equal(new Vector3(1.5f), s.AddComponent<SphereCollider>().bounds.extents);
    }
}
