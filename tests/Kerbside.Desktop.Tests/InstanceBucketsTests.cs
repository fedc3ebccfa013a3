/*
 * Checks how InstanceBuckets gathers the instances of a pass into buckets by part and kind and
 * puts them in drawing order. A pass is a round of Add calls followed by Sort, after which the
 * buckets can be read; Clear starts the next pass on the same object.
 */
using Kerbside.Desktop.Backend;

namespace Kerbside.Desktop.Tests;

public class InstanceBucketsTests
{
    /// <summary>
    /// Sorts, then copies each bucket out. EndOf is exclusive, and a source is the position of the
    /// instance in the order of the Add calls.
    /// </summary>
    static List<(int Part, int Kind, int[] Sources)> Sorted(InstanceBuckets b, int partCount)
    {
        b.Sort(partCount);
        var buckets = new List<(int, int, int[])>();
        for (int k = 0; k < b.Buckets; k++)
        {
            var sources = new int[b.EndOf(k) - b.StartOf(k)];
            for (int j = 0; j < sources.Length; j++) sources[j] = b.SourceAt(b.StartOf(k) + j);
            buckets.Add((b.PartOf(k), b.KindOf(k), sources));
        }
        return buckets;
    }

    [Fact]
    public void Opaque_by_nearest_instance_then_ground_then_see_through_farthest_first()
    {
        var b = new InstanceBuckets();
        // (part, kind, depth) in the order a pass collects them.
        (int Part, int Kind, float Depth)[] added =
        [
            (0, InstanceBuckets.Ground, 1f),        // the road under the camera: still drawn after every opaque part
            (1, InstanceBuckets.Opaque, 80f),       // a far block
            (2, InstanceBuckets.Opaque, 12f),       // limbs, near and far
            (2, InstanceBuckets.Opaque, 50f),
            (2, InstanceBuckets.Opaque, 5f),
            (3, InstanceBuckets.Opaque, 30f),       // a nearer block
            (4, InstanceBuckets.SeeThrough, 5f),    // contact shadows
            (4, InstanceBuckets.SeeThrough, 40f),
            (5, InstanceBuckets.SeeThrough, 20f),   // a lamp pool
            (2, InstanceBuckets.SeeThrough, 7f),    // a see-through copy of a part has its own bucket
        ];
        foreach (var (part, kind, depth) in added) b.Add(part, kind, depth);
        Assert.Equal(added.Length, b.Count);

        var buckets = Sorted(b, 6);
        // Opaque buckets rank by their nearest instance: 5, 30, 80. See-through ones rank by their
        // farthest: 40, 20, 7.
        Assert.Equal(
            [(2, InstanceBuckets.Opaque), (3, InstanceBuckets.Opaque), (1, InstanceBuckets.Opaque), (0, InstanceBuckets.Ground),
             (4, InstanceBuckets.SeeThrough), (5, InstanceBuckets.SeeThrough), (2, InstanceBuckets.SeeThrough)],
            buckets.Select(x => (x.Part, x.Kind)));
        // Inside a bucket the same directions hold: opaque depths 5, 12, 50 are sources 4, 2, 3,
        // and see-through depths 40, 5 are sources 7, 6.
        Assert.Equal([4, 2, 3], buckets[0].Sources);
        Assert.Equal([7, 6], buckets[4].Sources);
        Assert.Equal(added.Length, buckets.Sum(x => x.Sources.Length));
    }

    [Fact]
    public void A_pass_larger_than_any_before_grows_and_a_smaller_one_after_it_keeps_nothing_stale()
    {
        var b = new InstanceBuckets();
        // 300 and 7 share no factor, so each part occurs in both kinds, giving 600 buckets.
        for (int i = 0; i < 9000; i++) b.Add(i % 300, i % 7 == 0 ? InstanceBuckets.SeeThrough : InstanceBuckets.Opaque, 9000 - i);
        var big = Sorted(b, 300);
        Assert.Equal(9000, big.SelectMany(x => x.Sources).Distinct().Count());

        b.Clear();
        b.Add(7, InstanceBuckets.Opaque, 3f);
        b.Add(7, InstanceBuckets.Opaque, 1f);
        var small = Sorted(b, 300);
        Assert.Equal([(7, InstanceBuckets.Opaque)], small.Select(x => (x.Part, x.Kind)));
        // Source numbers start again from 0 after Clear, and the instance at depth 1 precedes the
        // one at depth 3.
        Assert.Equal([1, 0], small[0].Sources);
    }
}
