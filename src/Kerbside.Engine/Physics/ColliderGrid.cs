using System.Runtime.InteropServices;
using Jitter2.LinearMath;

namespace Kerbside.Engine.Physics;

/// <summary>
/// Colliders of one kind (a world keeps one grid of its triggers and one of its solid colliders),
/// bucketed by the ground cells their boxes cover, so that a collider on the move finds what it can
/// pair with from a cell or two instead of walking the whole broad phase (which is mostly kerbs,
/// walls and pavements a moving solid can never pair with).
/// </summary>
/// <remarks>
/// A cell keeps its list when it empties, and cells first opened by moving colliders take lists made
/// up front, so the traffic moving through a city allocates nothing.
/// </remarks>
internal sealed class ColliderGrid
{
    /// <summary>Metres: about a car's length and a half, so a mover's box covers one to four cells.</summary>
    const float CellSize = 8f;
    /// <summary>A collider bigger than this many cells a side is kept apart and tested by every mover.</summary>
    const int MaxCellsPerSide = 32;

    /// <summary>Cells a city's colliders cover, with the lanes its cars drive through.</summary>
    const int CellCapacity = 4096;
    /// <summary>Lists made up front for cells that moving colliders open: a car entering a cell nobody was in allocates nothing.</summary>
    const int SpareLists = 512;

    /// <summary>Room in a cell's list for its statics and the cars that pass through it, so it seldom grows in play.</summary>
    const int CellRoom = 16;

    /// <summary>Cells a side of the square round the origin kept in a plain array (a kilometre at 8 m).</summary>
    const int Window = 128;

    /// <summary>
    /// PERF: the cells round the origin, where a city lies, are looked up by index: a movers' pass
    /// reads a few cells per collider, and the dictionary's lookups were most of it. Cells further
    /// out are kept in <see cref="_cells"/>.
    /// </summary>
    List<Collider>?[]? _near;
    readonly Dictionary<long, List<Collider>> _cells = new(CellCapacity);
    readonly Stack<List<Collider>> _spare = new(SpareLists);
    readonly List<Collider> _large = [];
    long _stamp;

    public ColliderGrid()
    {
        for (int i = 0; i < SpareLists; i++) _spare.Push(new List<Collider>(CellRoom));
    }

    public int Count { get; private set; }

    /// <summary>Buckets a collider by its current box, or moves it when its box now covers other cells (or it was in the other grid).</summary>
    public void Place(Collider c, in JBoundingBox box, bool moving)
    {
        int x0 = Cell(box.Min.X), z0 = Cell(box.Min.Z), x1 = Cell(box.Max.X), z1 = Cell(box.Max.Z);
        bool large = x1 - x0 >= MaxCellsPerSide || z1 - z0 >= MaxCellsPerSide;
        if (c.Grid == this && c.GridLarge == large && (large || (c.GridX0 == x0 && c.GridZ0 == z0 && c.GridX1 == x1 && c.GridZ1 == z1)))
            return;
        // A stamp left by the other grid's queries is not one of this grid's: equal by chance, it would hide the collider once.
        if (c.Grid != this) c.GridStamp = 0;
        c.Grid?.Remove(c);
        c.Grid = this;
        c.GridLarge = large;
        Count++;
        if (large)
        {
            _large.Add(c);
            return;
        }
        c.GridX0 = x0; c.GridZ0 = z0; c.GridX1 = x1; c.GridZ1 = z1;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                ref var list = ref Slot(x, z);
                list ??= moving && _spare.Count > 0 ? _spare.Pop() : new List<Collider>(CellRoom);
                list.Add(c);
            }
    }

    public void Remove(Collider c)
    {
        if (c.Grid != this) return;
        c.Grid = null;
        Count--;
        if (c.GridLarge)
        {
            _large.Remove(c);
            return;
        }
        for (int x = c.GridX0; x <= c.GridX1; x++)
            for (int z = c.GridZ0; z <= c.GridZ1; z++)
                Find(x, z)?.Remove(c);
    }

    /// <summary>Appends each collider whose cells meet the box's, once (the exact test is the caller's).</summary>
    public void Query(in JBoundingBox box, List<Collider> into)
    {
        long stamp = ++_stamp;
        for (int i = 0; i < _large.Count; i++) into.Add(_large[i]);
        int x0 = Cell(box.Min.X), z0 = Cell(box.Min.Z), x1 = Cell(box.Max.X), z1 = Cell(box.Max.Z);
        // A box spread over half the city (a broken or huge shape) would walk thousands of empty cells.
        if (x1 - x0 >= MaxCellsPerSide || z1 - z0 >= MaxCellsPerSide)
        {
            if (_near != null)
                foreach (var list in _near)
                    if (list != null) for (int i = 0; i < list.Count; i++) Take(list[i]);
            foreach (var list in _cells.Values)
                for (int i = 0; i < list.Count; i++) Take(list[i]);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (Find(x, z) is not { } list) continue;
                for (int i = 0; i < list.Count; i++) Take(list[i]);
            }

        void Take(Collider c)
        {
            if (c.GridStamp == stamp) return;
            c.GridStamp = stamp;
            into.Add(c);
        }
    }

    public void Clear()
    {
        if (_near != null)
            foreach (var list in _near)
                if (list != null) foreach (var c in list) c.Grid = null;
        _near = null;
        foreach (var list in _cells.Values) foreach (var c in list) c.Grid = null;
        foreach (var c in _large) c.Grid = null;
        _cells.Clear();
        _large.Clear();
        Count = 0;
    }

    static bool InWindow(int x, int z) => (uint)(x + Window / 2) < Window && (uint)(z + Window / 2) < Window;

    List<Collider>? Find(int x, int z)
    {
        if (InWindow(x, z)) return _near?[(x + Window / 2) * Window + z + Window / 2];
        return _cells.TryGetValue(Key(x, z), out var list) ? list : null;
    }

    /// <summary>The cell's list, to fill in where it has none yet.</summary>
    ref List<Collider>? Slot(int x, int z)
    {
        if (InWindow(x, z))
        {
            _near ??= new List<Collider>?[Window * Window];
            return ref _near[(x + Window / 2) * Window + z + Window / 2];
        }
        return ref CollectionsMarshal.GetValueRefOrAddDefault(_cells, Key(x, z), out _)!;
    }

    static int Cell(float v) => float.IsFinite(v) ? (int)MathF.Floor(Math.Clamp(v, -1e9f, 1e9f) / CellSize) : 0;

    static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
