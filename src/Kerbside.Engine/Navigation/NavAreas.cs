using Kerbside.Engine.Services;

namespace Kerbside.Engine.Navigation;

/// <summary>
/// Process-wide registry of navigation area names. Area 0 is "Walkable"; a triangle's area
/// index is a bit in the 32-bit area masks that queries take.
/// </summary>
public static class NavAreas
{
    public const int Walkable = 0;
    public const int MaxAreas = 32;
    /// <summary>Mask that lets every area through.</summary>
    public const int AllAreas = -1;

    static readonly object Gate = new();
    static readonly string?[] Names = CreateNames();

    static string?[] CreateNames()
    {
        var names = new string?[MaxAreas];
        names[Walkable] = "Walkable";
        return names;
    }

    /// <summary>Index of the area with that name, or -1 when no such area is registered.</summary>
    public static int GetAreaFromName(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (Gate)
        {
            for (int i = 0; i < MaxAreas; i++)
                if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>Name of an area index, or null when it is out of range or unnamed.</summary>
    public static string? GetAreaName(int area)
    {
        if ((uint)area >= MaxAreas) return null;
        lock (Gate) return Names[area];
    }

    /// <summary>Registers a name at the lowest free index; a known name keeps its index. -1 when all slots are taken.</summary>
    public static int Register(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("NavAreas: an area needs a name");
            return -1;
        }
        lock (Gate)
        {
            int free = -1;
            for (int i = 0; i < MaxAreas; i++)
            {
                if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
                if (free < 0 && Names[i] == null) free = i;
            }
            if (free < 0)
            {
                Log.Warning($"NavAreas: no free slot for area '{name}' (at most {MaxAreas})");
                return -1;
            }
            Names[free] = name;
            return free;
        }
    }

    /// <summary>Registers a name at a fixed index (the game's own table). False when the index is out of range or taken by another name.</summary>
    public static bool Register(string name, int area)
    {
        if (string.IsNullOrEmpty(name) || (uint)area >= MaxAreas)
        {
            Log.Warning($"NavAreas: cannot register '{name}' at index {area}");
            return false;
        }
        lock (Gate)
        {
            var current = Names[area];
            if (string.Equals(current, name, StringComparison.Ordinal)) return true;
            if (current != null)
            {
                Log.Warning($"NavAreas: index {area} is already '{current}', not '{name}'");
                return false;
            }
            for (int i = 0; i < MaxAreas; i++)
            {
                if (string.Equals(Names[i], name, StringComparison.Ordinal))
                {
                    Log.Warning($"NavAreas: '{name}' is already area {i}");
                    return false;
                }
            }
            Names[area] = name;
            return true;
        }
    }

    /// <summary>Mask bit of one area index; 0 when out of range.</summary>
    public static int MaskOf(int area) => (uint)area < MaxAreas ? 1 << area : 0;

    /// <summary>Mask of the named areas; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int a = GetAreaFromName(n);
            if (a < 0) Log.Warning($"NavAreas: unknown area '{n}'");
            else mask |= 1 << a;
        }
        return mask;
    }
}
