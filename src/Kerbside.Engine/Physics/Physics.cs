/*
 * Forwards static physics calls to the world of whichever scene is active at the moment of the
 * call, and keeps the state that outlives a world: the defaults and the layer matrix. World is
 * looked up anew on each use, so a result belongs to the scene active then. The matrix is shared
 * by all scenes, and a layer ignored in one stays ignored in the next until it is restored.
 * PhysicsWorld's trigger pass asks LayersCollide for each candidate pair before it tests the
 * shapes.
 */
using System.Numerics;
using Kerbside.Engine.Services;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Queries on the active scene's physics world, the layer collision matrix, and the settings new
/// worlds start with. With no world (no collider yet) queries find nothing.
/// </summary>
public static class Physics
{
    /// <summary>Gravity a new world starts with.</summary>
    public static Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    public static int DefaultSolverIterations = 6;
    public static int DefaultRelaxationIterations = 4;
    public static int DefaultSubsteps = 1;
    /// <summary>Threads (the caller's included) Jitter uses for a world stepped multi-threaded.</summary>
    public static int WorkerThreads = 2;
    /// <summary>Friction of static colliders (ground, buildings).</summary>
    public static float DefaultStaticFriction = 0.5f;

    // Bit b of row a: layers a and b collide.
    static readonly int[] Matrix = CreateMatrix();

    /// <summary>
    /// A new array holds zeros, which would let no layer collide; ~0 sets all 32 bits of each row,
    /// so everything collides until a pair is ignored.
    /// </summary>
    static int[] CreateMatrix()
    {
        var m = new int[32];
        Array.Fill(m, ~0);
        return m;
    }

    /// <summary>The active scene's world, or null.</summary>
    public static PhysicsWorld? World => Runtime.Current?.Scenes.Active?.FindSystem<PhysicsWorld>();

    /// <summary>Gravity of the active world (the default when there is none yet).</summary>
    public static Vector3 Gravity
    {
        // Only a missing world falls back to the default; a world whose gravity is zero reports
        // zero.
        get => World?.Gravity ?? DefaultGravity;
        set
        {
            // The default changes even when a world exists, so scenes whose worlds are made later
            // start with this gravity too.
            DefaultGravity = value;
            var w = World;
            if (w != null) w.Gravity = value;
        }
    }

    /// <summary>Makes two layers pass through each other (or collide again). Triggers follow it too.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        // The cast turns a negative layer into a huge number (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        if ((uint)layerA >= 32 || (uint)layerB >= 32)
        {
            Log.Warning($"Physics: IgnoreLayerCollision({layerA}, {layerB}): layers are 0 to 31");
            return;
        }
        // Each change reads and writes two rows; the lock keeps another change or a reset from
        // landing in between.
        lock (Matrix)
        {
            if (ignore)
            {
                // Both rows change to keep the matrix symmetric: ignoring 3 and 5 clears bit 5 of
                // row 3 and bit 3 of row 5. A trigger pair that already overlaps ends only in a
                // pass where one side has moved, since pairs at rest are not tested again.
                Matrix[layerA] &= ~(1 << layerB);
                Matrix[layerB] &= ~(1 << layerA);
            }
            else
            {
                Matrix[layerA] |= 1 << layerB;
                Matrix[layerB] |= 1 << layerA;
            }
        }
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !LayersCollide(layerA, layerB);

    /// <summary>Every layer collides with every other again.</summary>
    public static void ResetLayerCollisions()
    {
        lock (Matrix) Array.Fill(Matrix, ~0);
    }

    /// <summary>
    /// Layers outside 0 to 31 count as colliding, which also keeps them from indexing past the
    /// matrix. For layer 31 the shift copies the sign bit downwards, and the &amp; 1 keeps just the
    /// bit asked for.
    /// </summary>
    internal static bool LayersCollide(int a, int b) =>
        (uint)a >= 32 || (uint)b >= 32 || ((Matrix[a] >> b) & 1) != 0;

    // ---- queries on the active world -----------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask) =>
        World?.Raycast(origin, direction, maxDistance, layerMask) ?? false;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask)
    {
        // One lookup serves both the null test and the call, and the out parameter needs a value
        // on the path without a world.
        var w = World;
        if (w == null) { hit = default; return false; }
        return w.Raycast(origin, direction, out hit, maxDistance, layerMask);
    }

    /// <summary>
    /// The filter is required and follows maxDistance, so the distance can have no default here.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, in QueryFilter filter)
    {
        var w = World;
        if (w == null) { hit = default; return false; }
        return w.Raycast(origin, direction, out hit, maxDistance, filter);
    }

    /// <summary>
    /// Without a world this gives an empty array, not null, so callers can loop over it directly.
    /// </summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask) =>
        World?.RaycastAll(origin, direction, maxDistance, layerMask) ?? [];

    /// <summary>
    /// Without a world the buffer is left untouched and may still hold hits from an earlier call;
    /// go by the returned 0.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask) =>
        World?.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask) ?? 0;

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, in QueryFilter filter)
    {
        var w = World;
        return w == null ? 0 : w.RaycastNonAlloc(origin, direction, results, maxDistance, filter);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = Layers.DefaultQueryMask) =>
        World?.Linecast(start, end, layerMask) ?? false;

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.DefaultQueryMask)
    {
        var w = World;
        if (w == null) { hit = default; return false; }
        return w.Linecast(start, end, out hit, layerMask);
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryMask)
    {
        var w = World;
        if (w == null) { hit = default; return false; }
        return w.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, in QueryFilter filter)
    {
        var w = World;
        if (w == null) { hit = default; return false; }
        return w.SphereCast(origin, radius, direction, out hit, maxDistance, filter);
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.DefaultQueryMask) =>
        World?.OverlapSphere(center, radius, layerMask) ?? [];

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Layers.DefaultQueryMask) =>
        World?.OverlapSphereNonAlloc(center, radius, results, layerMask) ?? 0;

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, in QueryFilter filter)
    {
        var w = World;
        return w == null ? 0 : w.OverlapSphereNonAlloc(center, radius, results, filter);
    }

    /// <summary>
    /// False can mean clear space or no world yet.
    /// </summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.DefaultQueryMask) =>
        World?.CheckSphere(center, radius, layerMask) ?? false;
}
