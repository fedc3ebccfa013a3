/*
 * Exercises SceneObject.Clone: which fields are copied, shared, remapped or skipped, when the
 * clone's hooks run, and what a prepared template costs to clone. The tests open an EngineHost and
 * a scene, build a template with CreateTemplate, clone it and compare the copy with its source.
 * Rig carries fields that fall under different copying rules, and Tally counts hook calls. The
 * host has to come first, since the scene objects are made while it is open. Pickup and PickupLook
 * belong to the allocation test, which relies on their not having been cloned earlier.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Runtime;

public class CloneTests
{
    [DeepCopy]
    public class Settings { public float Speed = 1; public List<int> Steps = []; }

    public class Rig : Component
    {
        public Transform? Wheel;          // inside the tree: remapped
        public SceneObject? World;        // outside: kept
        public Rig? Self;                 // inside: remapped
        public Transform[] Points = [];   // array of inside references: fresh and remapped
        public Settings Tuning = new();   // [DeepCopy]: not shared
        public object Shared = new();     // plain class: shared
        public int Count;
        /// <summary>
        /// The template's value is set to 99 and the clone must still read -1, so a field left out
        /// of the copy keeps what its own initialiser gave it.
        /// </summary>
        [NoCopy] public int Handle = -1;
        /// <summary>
        /// Nothing excludes this counter from copying, but the template's is 0 because its hooks do
        /// not run. The clone's 1 therefore comes from its own OnCreated.
        /// </summary>
        public int Created;
        protected internal override void OnCreated() => Created++;
    }

    [Fact]
    public void Clone_copies_fields_and_remaps_references_inside_the_tree()
    {
        using var host = new EngineHost();
        host.NewScene();
        var world = new SceneObject("world");
        var template = SceneObject.CreateTemplate("car");
        var wheel = new SceneObject("wheel", template.Transform);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 2);
        var rig = template.AddComponent<Rig>();
        rig.Wheel = wheel.Transform;
        rig.World = world;
        rig.Self = rig;
        // One element lies inside the template and one outside, so the array shows that remapping
        // is decided element by element: the first must change and the second must stay.
        rig.Points = [wheel.Transform, world.Transform];
        rig.Tuning.Speed = 7;
        rig.Tuning.Steps.Add(3);
        rig.Count = 5;
        rig.Handle = 99;
        Assert.Equal(0, rig.Created); // templates are never live

        var copy = SceneObject.Clone(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var c = copy.GetComponent<Rig>()!;

        Assert.NotSame(rig, c);
        Assert.Equal(1, c.Created);
        Assert.Same(copy.Transform.GetChild(0), c.Wheel);
        Assert.Same(world, c.World);
        Assert.Same(c, c.Self);
        Assert.NotSame(rig.Points, c.Points);
        Assert.Same(c.Wheel, c.Points[0]);
        Assert.Same(world.Transform, c.Points[1]);
        Assert.NotSame(rig.Tuning, c.Tuning);
        Assert.Equal(7, c.Tuning.Speed);
        // A deep copy has to go below the first level: a new Settings that still pointed at the
        // old list would let the clone's changes reach the template.
        Assert.NotSame(rig.Tuning.Steps, c.Tuning.Steps);
        Assert.Same(rig.Shared, c.Shared);
        Assert.Equal(5, c.Count);
        Assert.Equal(-1, c.Handle);
        // The root is placed at (10, 0, 0) and the wheel keeps its local (1, 0, 2), which gives
        // (11, 0, 2).
        Assert.Equal(new Vector3(11, 0, 2), c.Wheel!.Position);
        Assert.Equal("wheel", c.Wheel.SceneObject.Name);
    }

    [Fact]
    public void Pool_clone_deactivated_at_once_is_created_and_activated_once_and_starts_only_when_placed()
    {
        using var host = new EngineHost();
        host.NewScene();
        var template = SceneObject.CreateTemplate("ped");
        template.AddComponent<Tally>();
        var clone = SceneObject.Clone(template);
        // Clone returns an object that is already live, so Created and Activated have both reached
        // 1 by now. Only the start is still pending, and the three frames below must not run it
        // while the object is off.
        clone.SetActive(false);
        var t = clone.GetComponent<Tally>()!;
        host.Step(3);
        Assert.Equal((1, 1, 0, 1), (t.Created, t.Activated, t.Started, t.Deactivated));
        clone.SetActive(true);
        host.Step();
        // Switching on again adds a second activation, and the next frame gives the first start.
        // Created stays at 1.
        Assert.Equal((1, 2, 1, 1), (t.Created, t.Activated, t.Started, t.Deactivated));
    }

    public class Tally : Component
    {
        public int Created, Activated, Started, Deactivated;
        protected internal override void OnCreated() => Created++;
        protected internal override void OnActivated() => Activated++;
        protected internal override void OnStarted() => Started++;
        protected internal override void OnDeactivated() => Deactivated++;
    }

    [Fact]
    public void Inactive_template_gives_inactive_clone_and_clone_under_parent_keeps_local_pose()
    {
        using var host = new EngineHost();
        host.NewScene();
        var template = SceneObject.CreateTemplate("t");
        template.Transform.LocalPosition = new Vector3(0, 2, 0);
        template.SetActive(false);
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var copy = SceneObject.Clone(template, parent.Transform);
        Assert.False(copy.ActiveSelf);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // No pose is passed to this overload, so the template's local (0, 2, 0) is kept under the
        // parent at (5, 0, 0), giving (5, 2, 0).
        Assert.Equal(new Vector3(5, 2, 0), copy.Transform.Position);
    }
    // Used by the test below only, so that nothing has cloned them before it.
    public sealed class Pickup : Component { public float Spin = 0.8f; public int Value; }
    public sealed class PickupLook : Component { public Vector3 Size; }

    [Fact]
    public void A_prepared_template_costs_no_more_to_clone_the_first_time_than_the_next()
    {
        using var host = new EngineHost();
        host.NewScene();
        var template = SceneObject.CreateTemplate("Pickup");
        template.AddComponent<Pickup>();
        new SceneObject("Look", template.Transform).AddComponent<PickupLook>();
        var parent = new SceneObject("Pickups");
        // This must come before the first reading, or the first clone would bear the cost of
        // building the copiers and the comparison would fail.
        SceneObject.PrepareClone(template);

        // The counter covers the current thread only, so tests running on other threads do not
        // disturb the differences b - a and c - b.
        long a = GC.GetAllocatedBytesForCurrentThread();
        var first = SceneObject.Clone(template, parent.Transform);
        long b = GC.GetAllocatedBytesForCurrentThread();
        SceneObject.Clone(template, parent.Transform);
        long c = GC.GetAllocatedBytesForCurrentThread();

        // Building the copiers takes tens of kilobytes; the first copy may still grow a list or two.
        Assert.True(b - a <= c - b + 1024, $"first clone {b - a} bytes, second {c - b}");
        Assert.Equal(0.8f, first.GetComponent<Pickup>()!.Spin);
    }
}
