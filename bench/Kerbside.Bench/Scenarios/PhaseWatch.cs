using Kerbside.Bench.City;

namespace Kerbside.Bench.Scenarios;

/// <summary>
/// Where a long run's frame time goes since the last look: the frame's phases, Jitter's own step
/// and the physics layer's share, with the counts that grow with them (bodies, broad-phase pairs,
/// hooks, routines). A soak that slows down says in one line which part did.
/// </summary>
public sealed class PhaseWatch(BenchCity city)
{
    readonly double[] _phases = new double[5];
    double _frameMs, _jitter0, _layer0;
    long _steps0;
    int _frames;

    public void Add(double frameMs)
    {
        var p = city.Host.Runtime.PhaseMs;
        for (int i = 0; i < _phases.Length; i++) _phases[i] += p[i];
        _frameMs += frameMs;
        _frames++;
    }

    /// <summary>Pedestrians out within 1 m of another, and the most in one 10 m square (where): a crowd that piles up somewhere costs contacts.</summary>
    static string Crowding()
    {
        var crowd = Kerbside.Game.City.CreateAI.CrowdContainer;
        if (crowd == null) return "";
        var at = new List<System.Numerics.Vector3>();
        var t = crowd.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.ActiveSelf) at.Add(t.GetChild(i).Position);
        int close = 0;
        for (int i = 0; i < at.Count; i++)
            for (int j = 0; j < at.Count; j++)
                if (i != j && System.Numerics.Vector3.DistanceSquared(at[i], at[j]) < 1f) { close++; break; }
        var cells = new Dictionary<(int, int), int>();
        foreach (var p in at)
        {
            var k = ((int)MathF.Floor(p.X / 10f), (int)MathF.Floor(p.Z / 10f));
            cells[k] = cells.GetValueOrDefault(k) + 1;
        }
        var top = cells.Count == 0 ? default : cells.MaxBy(kv => kv.Value);
        return $"crowded {close}, densest {top.Value} at ({top.Key.Item1 * 10},{top.Key.Item2 * 10})";
    }

    /// <summary>Means per frame (physics per step) since the last call, then starts over.</summary>
    public string TakeLine()
    {
        var rt = city.Host.Runtime;
        var world = city.World;
        int n = Math.Max(1, _frames);
        long steps = Math.Max(1, (world?.StepCount ?? 0) - _steps0);
        double jitter = ((world?.TotalJitterMs ?? 0) - _jitter0) / steps;
        double layer = ((world?.TotalLayerMs ?? 0) - _layer0) / steps;
        var line = $"frame {_frameMs / n:0.000} ms (start {_phases[0] / n:0.000}, physics {_phases[1] / n:0.000} [jitter {jitter:0.000}, layer {layer:0.000} per step], step {_phases[2] / n:0.000}, late {_phases[3] / n:0.000}, end {_phases[4] / n:0.000}); "
            + $"bodies {world?.BodyCount}, statics {world?.StaticColliderCount}, triggers {world?.TriggerCount}, pairs {world?.BroadPhasePairCount}; "
            + Crowding() + $"; hooks {rt.Hooks.Step.Count}/{rt.Hooks.LateStep.Count}/{rt.Hooks.PhysicsStep.Count}/{rt.Hooks.Gui.Count}, routines {rt.RtRoutines.Count}, roots {rt.Scenes.Active?.RootCount}";
        Array.Clear(_phases);
        _frameMs = 0;
        _frames = 0;
        _jitter0 = world?.TotalJitterMs ?? 0;
        _layer0 = world?.TotalLayerMs ?? 0;
        _steps0 = world?.StepCount ?? 0;
        return line;
    }
}
