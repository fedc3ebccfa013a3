using System.Numerics;

namespace Kerbside.Engine.Navigation;

public enum NavMeshPathStatus
{
    /// <summary>The path ends at the goal.</summary>
    PathComplete,
    /// <summary>The goal cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial,
    /// <summary>No path: the start is off the mesh, or nothing was computed.</summary>
    PathInvalid,
}

/// <summary>Result of a nearest-point query.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    /// <summary>3D distance from the query point to <see cref="Position"/>.</summary>
    public float Distance;
    /// <summary>Triangle index, -1 when nothing was hit.</summary>
    public int Triangle;
    /// <summary>Mask bit of the triangle's area (1 &lt;&lt; area).</summary>
    public int Mask;
    public bool Hit;
}

/// <summary>A copy of the mesh's triangles, for drawing and for sampling random spots.</summary>
public sealed class NavMeshTriangulation
{
    public Vector3[] Vertices { get; }
    /// <summary>Three vertex indices per triangle, counter-clockwise seen from above.</summary>
    public int[] Indices { get; }
    /// <summary>Area index of each triangle.</summary>
    public int[] Areas { get; }

    public NavMeshTriangulation(Vector3[] vertices, int[] indices, int[] areas)
    {
        Vertices = vertices;
        Indices = indices;
        Areas = areas;
    }
}

/// <summary>
/// Corners of a computed path, start and end included. The corner buffer is kept and grown
/// as needed, so reusing one path object for many queries allocates nothing after warm-up.
/// </summary>
public sealed class NavMeshPath
{
    internal Vector3[] Buffer;

    public NavMeshPath() : this(16) { }

    /// <summary>A path with room for that many corners before it has to grow.</summary>
    public NavMeshPath(int capacity) => Buffer = new Vector3[Math.Max(2, capacity)];

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;
    public int CornerCount { get; internal set; }

    /// <summary>A fresh array of the corners (allocates; use <see cref="GetCornersNonAlloc"/> per frame).</summary>
    public Vector3[] Corners => Buffer.AsSpan(0, CornerCount).ToArray();

    /// <summary>Copies the corners into <paramref name="results"/>, as many as fit; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        if (results == null) return 0;
        int n = Math.Min(CornerCount, results.Length);
        Array.Copy(Buffer, results, n);
        return n;
    }

    /// <summary>Drops the corners; the path is invalid until computed again.</summary>
    public void ClearCorners()
    {
        CornerCount = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Sum of the corner-to-corner distances.</summary>
    public float GetLength()
    {
        float len = 0f;
        for (int i = 1; i < CornerCount; i++) len += Vector3.Distance(Buffer[i - 1], Buffer[i]);
        return len;
    }

    internal void EnsureCapacity(int n)
    {
        if (Buffer.Length < n) Array.Resize(ref Buffer, Math.Max(n, Buffer.Length * 2));
    }
}
