/*
 * Collects running sums about a physics world and turns them into means at the end. Step is fed
 * once a frame and adds phase and stage times, while the slower Sample walks bodies, contacts and
 * broad-phase pairs whenever the caller chooses. Both fill fields that Report divides by three
 * separate counts: frames, steps seen and samples. Step also hooks the world's callbacks, so that
 * a change in Jitter's allocated bytes is printed with the place in the step where it happened.
 * Nothing is reset, so one instance covers one run.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Kerbside.Engine.Physics;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// What Jitter's step spends its time on in a running city, sampled over many steps: the stages of
/// the step, the broad phase's pairs by kind, contacts, awake bodies and islands. city-life prints
/// it with <c>--profile</c>, to see what grows faster than the crowd.
/// </summary>
public sealed class PhysicsProfile
{
    /// <summary>
    /// The enum's Last member serves as the count of stages, so the array follows the enum's length
    /// and an index casts back to a stage name in Report.
    /// </summary>
    readonly double[] _stages = new double[(int)World.Timings.Last];
    readonly double[] _treeStages = new double[(int)DynamicTree.Timings.Last];
    /// <summary>
    /// Sums by key, such as "pair player-walker" or "box_count walker"; the first word tells which
    /// pass wrote the entry.
    /// </summary>
    readonly Dictionary<string, double> _pairs = new(StringComparer.Ordinal);
    double _samples, _steps, _bodies, _awake, _islands, _biggestIsland, _contacts, _contactPoints, _slots;
    /// <summary>
    /// Step count at the last call; -1 matches no real count, so the first call goes on to read the
    /// timings.
    /// </summary>
    long _lastStep = -1;

    readonly double[] _phases = new double[5];
    double _frames;

    /// <summary>Adds the last step's stage times and the frame's phases; call once a frame.</summary>
    public void Step(PhysicsWorld world, double[] phases)
    {
        // Phases are added before the early return below, because a frame without a physics step
        // still spends time in its phases.
        for (int i = 0; i < _phases.Length && i < phases.Length; i++) _phases[i] += phases[i];
        _frames++;
        // Without a new step the timings still hold the old one's values, and adding them again
        // would count that step twice. When a frame ran several steps, the last one alone is
        // added, so _steps counts steps seen here.
        if (world.StepCount == _lastStep) return;
        _lastStep = world.StepCount;
        var w = world.JitterWorld;
        Hook(w);
        var t = w.DebugTimings;
        for (int i = 0; i < _stages.Length; i++) _stages[i] += t[i];
        var tt = w.DynamicTree.DebugTimings;
        for (int i = 0; i < _treeStages.Length; i++) _treeStages[i] += tt[i];
        _steps++;
        long bytes = world.JitterAllocatedBytes;
        // The first call has no earlier figure and just sets the baseline. Afterwards the
        // difference covers all steps since the last call that saw a new one, while the marks
        // describe the latest step.
        if (_lastBytes >= 0 && bytes != _lastBytes)
        {
            // Which part of the step: before the substeps (narrow phase, new contacts), in them, or after (broad phase).
            Console.WriteLine($"jitter allocated {bytes - _lastBytes} bytes in step {world.StepCount}: {Largest(w)}; marks {string.Join(" ", _marks.Take(_markCount).Select(m => m.Item1 + ":" + (m.Item2 - _marks[0].Item2)))}");
        }
        _lastBytes = bytes;
    }

    /// <summary>
    /// Jitter's byte total at the last step seen, or -1 before there is one.
    /// </summary>
    long _lastBytes = -1;
    /// <summary>
    /// Fixed size, so marking needs no growing list. With one pre, one post and two marks per
    /// substep, 31 substeps fill it exactly (2 + 2 × 31 = 64).
    /// </summary>
    readonly (string, long)[] _marks = new (string, long)[64];
    int _markCount;
    World? _hooked;

    /// <summary>
    /// Marks past the end of the array are dropped. The byte count is that of the thread running
    /// the callback, so allocations on other threads don't show in the marks.
    /// </summary>
    void Mark(string what) { if (_markCount < _marks.Length) _marks[_markCount++] = (what, GC.GetAllocatedBytesForCurrentThread()); }

    /// <summary>Bytes allocated so far at the step's callbacks, to place an allocation within the step.</summary>
    void Hook(World w)
    {
        // Step calls this each time it sees a new step, and subscribing again would record each
        // mark twice. A different world is hooked in its turn.
        if (_hooked == w) return;
        _hooked = w;
        // Starts the list over, so the marks belong to one step and the first of them is the zero
        // the printed offsets count from.
        w.PreStep += _ => { _markCount = 0; Mark("pre"); };
        w.PreSubStep += _ => Mark("sub");
        w.PostSubStep += _ => Mark("/sub");
        w.PostStep += _ => Mark("post");
    }

    /// <summary>
    /// Finds the largest per-body lists over all bodies, asleep or not; each maximum may come from
    /// a different body.
    /// </summary>
    static string Largest(World w)
    {
        int connections = 0, contacts = 0, island = 0, constraints = 0;
        foreach (var b in w.RigidBodies)
        {
            connections = Math.Max(connections, b.Connections.Count);
            contacts = Math.Max(contacts, b.Contacts.Count);
            constraints = Math.Max(constraints, b.Constraints.Count);
            island = Math.Max(island, b.Island.Bodies.Count);
        }
        return $"most connections {connections}, contacts {contacts}, constraints {constraints}, island {island}; islands {w.Islands.Count}, bodies {w.RigidBodies.Count}";
    }

    /// <summary>Counts what the world holds now (slow: call it now and then).</summary>
    public void Sample(PhysicsWorld world)
    {
        var w = world.JitterWorld;
        _samples++;
        _bodies += w.RigidBodies.Count;
        _awake += w.RigidBodies.ActiveCount;
        _islands += w.Islands.ActiveCount;
        int biggest = 0;
        foreach (var island in w.Islands.Active) biggest = Math.Max(biggest, island.Bodies.Count);
        _biggestIsland += biggest;
        _slots += w.DynamicTree.HashSetInfo.Item1;
        // A contact between two active bodies is listed by both, so the set makes it count once.
        var seen = new HashSet<Arbiter>();
        foreach (var body in w.RigidBodies.Active)
            foreach (var a in body.Contacts)
                if (seen.Add(a))
                {
                    _contacts++;
                    _contactPoints += Points(a);
                    Count("contact " + Kind(a.Body1) + "-" + Kind(a.Body2), 1);
                }
        TablePairs(w.DynamicTree);
        w.DynamicTree.EnumerateOverlaps((a, b) =>
        {
            // The callback writes to a plain dictionary, so it must not run on several threads at
            // once.
            string ka = Kind(a), kb = Kind(b);
            // Ordinal order gives both directions one key: walker-player becomes player-walker.
            if (string.CompareOrdinal(ka, kb) > 0) (ka, kb) = (kb, ka);
            Count("pair " + ka + "-" + kb, 1);
        }, false);
    }

    /// <summary>
    /// The table is private to Jitter and is reached by name. If the field is not found, TablePairs
    /// returns early and its table and box figures are missing from the report.
    /// </summary>
    static readonly System.Reflection.FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);

    /// <summary>Every pair the table keeps, by kind (its ids are tree nodes).</summary>
    void TablePairs(DynamicTree tree)
    {
        var set = PairsField?.GetValue(tree);
        if (set?.GetType().GetField("Slots")?.GetValue(set) is not Array slots) return;
        var pairType = slots.GetType().GetElementType()!;
        var id1 = pairType.GetField("ID1")!;
        var id2 = pairType.GetField("ID2")!;
        var nodes = tree.Nodes;
        foreach (var proxy in tree.Proxies)
        {
            string k = Kind(proxy);
            // These two kinds carry no "(asleep)" ending, so a plain comparison catches them.
            if (k == "static" || k == "parked") continue;
            var box = nodes[proxy.NodePtr].ExpandedBox;
            var size = (System.Numerics.Vector3)(box.Max - box.Min);
            double diag = size.Length();
            Count("box_diag_sum " + k, diag);
            Count("box_count " + k, 1);
            // The limits overlap: a 35 m diagonal counts in both over_6m and over_30m.
            if (diag > 6) Count("box_over_6m " + k, 1);
            if (diag > 30) Count("box_over_30m " + k, 1);
        }
        foreach (var slot in slots)
        {
            int a = (int)id1.GetValue(slot)!, b = (int)id2.GetValue(slot)!;
            // A slot with both ids zero is taken as empty.
            if (a == 0 && b == 0) continue;
            // An id past the node array, or a node without a proxy, is counted as "bad" instead of
            // failing.
            string ka = a < nodes.Length && nodes[a].Proxy is { } pa ? Kind(pa) : "bad";
            string kb = b < nodes.Length && nodes[b].Proxy is { } pb ? Kind(pb) : "bad";
            if (string.CompareOrdinal(ka, kb) > 0) (ka, kb) = (kb, ka);
            Count("table " + ka + "-" + kb, 1);
        }
    }

    /// <summary>
    /// Counts the low four bits of the usage mask, one per contact point: 1011 gives 3.
    /// </summary>
    static int Points(Arbiter a)
    {
        ref var c = ref a.Handle.Data;
        int n = 0;
        for (int i = 0; i < 4; i++) if ((c.UsageMask & (1u << i)) != 0) n++;
        return n;
    }

    void Count(string key, double n) => _pairs[key] = _pairs.GetValueOrDefault(key) + n;

    static string Kind(IDynamicTreeProxy p) => p is RigidBodyShape s ? Kind(s.RigidBody) : "other";

    /// <summary>
    /// The body's Tag leads back to the engine component that owns it. The first matching test
    /// wins, so a player that also has a CharacterBody is "player", and a kinematic walker is
    /// "walker".
    /// </summary>
    static string Kind(RigidBody? body)
    {
        if (body == null) return "none";
        string awake = body.IsActive ? "" : "(asleep)";
        switch (body.Tag)
        {
            case Collider: return "static";
            case Rigidbody rb:
                if (rb.Parked) return "parked";
                string name = rb.SceneObject.Tag == "Player" ? "player"
                    : rb.GetComponent<CharacterBody>() != null ? "character"
                    : rb.GetComponent<Kerbside.Engine.Navigation.NavAgent>() != null ? "walker"
                    : rb.isKinematic ? "kinematic" : "dynamic";
                return name + awake;
            default: return "untagged";
        }
    }

    /// <summary>
    /// Sums become means here, and the floor of 1 on each divisor gives zeros instead of NaN when
    /// nothing was gathered. Box figures are means per sample too, so a kind's mean diagonal is its
    /// box_diag_sum divided by its box_count.
    /// </summary>
    public void Report(Action<string, double, string> report, string suffix)
    {
        double n = Math.Max(1, _steps), s = Math.Max(1, _samples);
        string[] phaseNames = ["start", "physics", "step", "late", "end"];
        for (int i = 0; i < _phases.Length; i++) report($"profile_phase_{phaseNames[i]}{suffix}", _phases[i] / Math.Max(1, _frames), "ms");
        for (int i = 0; i < _stages.Length; i++) report($"profile_step_{(World.Timings)i}{suffix}", _stages[i] / n, "ms");
        for (int i = 0; i < _treeStages.Length; i++) report($"profile_tree_{(DynamicTree.Timings)i}{suffix}", _treeStages[i] / n, "ms");
        report("profile_bodies" + suffix, _bodies / s, "");
        report("profile_awake" + suffix, _awake / s, "");
        report("profile_islands" + suffix, _islands / s, "");
        report("profile_biggest_island" + suffix, _biggestIsland / s, "");
        report("profile_contacts" + suffix, _contacts / s, "");
        report("profile_contact_points" + suffix, _contactPoints / s, "");
        report("profile_pair_slots" + suffix, _slots / s, "");
        foreach (var (k, v) in _pairs.OrderBy(p => p.Key, StringComparer.Ordinal))
            report("profile_" + k.Replace(' ', '_') + suffix, v / s, "");
    }
}
