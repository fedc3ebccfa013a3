/*
 * Measures two ways the runtime reaches a component and sets each against a bare virtual call. The
 * first part times whole frames over many tickers, takes off the time of an empty frame from a
 * second host, and divides by the number of components. The second part sends a message by name to
 * one object and compares it with a direct call. Warm-up runs come before the frame and message
 * timings, and the first runtime must be made current again before the second part creates its
 * object.
 */
using System.Diagnostics;
using Kerbside.Engine;

namespace Kerbside.Bench.Scenarios;

/// <summary>Hook dispatch against a plain loop of virtual calls, and messages by name.</summary>
public static class RuntimeScenario
{
    /// <summary>
    /// With ten components each this gives 10,000 tickers, the divisor of the per-component
    /// figures.
    /// </summary>
    const int Objects = 1000;
    const int PerObject = 10;
    const int Frames = 600;

    /// <summary>
    /// Does next to nothing per call, so the time measured is that of reaching it.
    /// </summary>
    public class Ticker : Component
    {
        public int Ticks;
        protected internal override void OnStep() => Ticks++;
        /// <summary>
        /// Reached through SendMessage by the string "Ping", so the name must match the one used in
        /// Run.
        /// </summary>
        public void Ping() => Ticks++;
    }

    public static void Run(Action<string, double, string> report)
    {
        using var host = new EngineHost();
        host.NewScene("bench");
        var tickers = new List<Ticker>(Objects * PerObject);
        var objects = new List<SceneObject>(Objects);
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("o" + i);
            objects.Add(o);
            for (int k = 0; k < PerObject; k++) tickers.Add(o.AddComponent<Ticker>());
        }
        var rt = host.Runtime;
        for (int i = 0; i < 600; i++) rt.Frame(1f / 60f); // warm-up: starts, first calls

        // Dispatch: only the frame-step pass, which is what the hook lists cost.
        // The stopwatch is made before the allocation count starts: it is the bench's, not the frame's.
        var sw = new Stopwatch();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int f = 0; f < Frames; f++) rt.Frame(1f / 60f);
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        double frameNs = sw.Elapsed.TotalNanoseconds / Frames;

        // An empty frame (same runtime, no per-component work) is subtracted to isolate dispatch.
        var arr = tickers.ToArray();
        // Typed as the base class, so the loop calls OnStep virtually, as code that knows nothing
        // of Ticker would.
        Component[] asBase = arr;
        var plain = Stopwatch.StartNew();
        for (int f = 0; f < Frames; f++) PlainLoop(asBase);
        plain.Stop();
        // Divided by frames and then by components, to match the unit of dispatchNs.
        double plainNs = plain.Elapsed.TotalNanoseconds / Frames / arr.Length;

        // A separate host, so its frame has the runtime's fixed work but no tickers.
        var empty = new EngineHost();
        empty.NewScene("empty");
        for (int i = 0; i < 120; i++) empty.Step();
        var esw = Stopwatch.StartNew();
        for (int f = 0; f < Frames; f++) empty.Runtime.Frame(1f / 60f);
        esw.Stop();
        empty.Dispose();
        // Another host was created and disposed in between; the SceneObject made below must belong
        // to the first runtime.
        rt.MakeCurrent();
        // For example, a 50,000 ns frame less a 10,000 ns empty one leaves 40,000 ns, or 4 ns for
        // each of 10,000 components.
        double dispatchNs = (frameNs - esw.Elapsed.TotalNanoseconds / Frames) / arr.Length;

        report("dispatch_ns_per_component", dispatchNs, "ns");
        report("plain_ns_per_component", plainNs, "ns");
        report("dispatch_ratio", dispatchNs / plainNs, "");
        report("alloc_bytes_per_frame", (double)alloc / Frames, "bytes");

        // Messages: one object with one receiver among its components.
        var target = new SceneObject("target");
        var receiver = target.AddComponent<Ticker>();
        const int Messages = 5_000_000;
        // Takes the first lookups and early compilation out of the timed loop and its byte count.
        for (int i = 0; i < 100_000; i++) target.SendMessage("Ping");
        long m0 = GC.GetAllocatedBytesForCurrentThread();
        var msw = Stopwatch.StartNew();
        for (int i = 0; i < Messages; i++) target.SendMessage("Ping");
        msw.Stop();
        long mAlloc = GC.GetAllocatedBytesForCurrentThread() - m0;
        double messageNs = msw.Elapsed.TotalNanoseconds / Messages;

        // Held as the base type, so the comparison is a virtual call and not one bound to Ticker.
        Component direct = receiver;
        var dsw = Stopwatch.StartNew();
        for (int i = 0; i < Messages; i++) Direct(direct);
        dsw.Stop();
        double directNs = dsw.Elapsed.TotalNanoseconds / Messages;

        report("message_ns", messageNs, "ns");
        // The floor of 0.01 ns keeps the ratio finite if the direct loop measures close to zero.
        report("message_ratio", messageNs / Math.Max(directNs, 0.01), "");
        report("message_alloc_bytes", (double)mAlloc / Messages, "bytes");
        GC.KeepAlive(objects);
    }

    /// <summary>
    /// Kept out of line so the compiler can't merge the loop into Run, where the real element type
    /// is visible, and drop the virtual call.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void PlainLoop(Component[] items)
    {
        for (int i = 0; i < items.Length; i++) items[i].OnStep();
    }

    /// <summary>
    /// Not inlined for the same reason, so directNs includes this method's own call as well as the
    /// virtual one.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void Direct(Component c) => c.OnStep();
}
