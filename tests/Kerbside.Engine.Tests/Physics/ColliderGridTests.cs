/*
 * Checks that a collider placed in a second ColliderGrid leaves the first and is found by the
 * second's next query, even when both grids' query counts coincide.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine.Tests.Physics;

public class ColliderGridTests
{
    [Fact]
    public void A_collider_moved_from_one_grid_to_the_other_is_found_whatever_query_counts_they_stand_at()
    {
        using var host = new EngineHost();
        host.NewScene();
        var c = new SceneObject("Switched").AddComponent<BoxCollider>();
        var box = new JBoundingBox(new JVector(-1f), new JVector(1f));
        var triggers = new ColliderGrid();
        var solids = new ColliderGrid();
        var found = new List<Collider>();

        triggers.Place(c, box, moving: false);
        for (int i = 0; i < 5; i++) { found.Clear(); triggers.Query(box, found); }
        Assert.Single(found);
        // The other grid's next query takes the same number as the last one that found it here.
        for (int i = 0; i < 4; i++) solids.Query(box, []);

        // The first grid has run 5 queries and this one 4, so the query below is its fifth: a mark
        // of 5 carried over would pass for already reported.
        solids.Place(c, box, moving: false);
        found.Clear();
        solids.Query(box, found);
        Assert.Equal([c], found);
        Assert.Equal(0, triggers.Count);
    }
}
