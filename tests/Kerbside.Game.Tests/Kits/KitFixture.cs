/*
 * Shared helpers for the kit tests: a floor, a tilt measure, a trigger recorder and a log capture.
 * KitLog changes logging for the whole process while it lives, so it has to be disposed for
 * console output to return.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

namespace Kerbside.Game.Tests.Kits;

static class KitFixture
{
    public static SceneObject Ground(float size = 400f)
    {
        var g = new SceneObject("Ground");
        // The slab is 1 m thick, so centring it at -0.5 puts its top at y = 0.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1, size);
        return g;
    }

    /// <summary>
    /// The cosine of the tilt: 1 when level, 0 on its side, -1 on its roof.
    /// </summary>
    public static float Upright(Transform t) => Vector3.Dot(t.Up, Vector3.UnitY);
}

/// <summary>Counts trigger calls on its object.</summary>
sealed class TriggerCounter : Component
{
    public readonly List<string> Entered = [];
    protected override void OnTriggerEnter(Collider other) => Entered.Add(other.Name);
}

/// <summary>Keeps log lines while it lives and keeps the console quiet.</summary>
sealed class KitLog : IDisposable
{
    readonly Kerbside.Engine.Services.MemoryLogSink _sink = new();

    public KitLog()
    {
        Kerbside.Engine.Services.Log.AddSink(_sink);
        Kerbside.Engine.Services.Log.ConsoleEnabled = false;
    }

    public bool Has(Kerbside.Engine.Services.LogLevel level, string fragment) => _sink.Contains(level, fragment);

    public void Dispose()
    {
        Kerbside.Engine.Services.Log.RemoveSink(_sink);
        Kerbside.Engine.Services.Log.ConsoleEnabled = true;
    }
}
