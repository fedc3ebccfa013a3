using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Kerbside.Engine.Services;

namespace Kerbside.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Jitter grows its lists as they fill: the world's when the city has its busiest step yet, a
    // body's at its first contact with another moving body (a walker brushing a car). Either lands
    // in the middle of play. Jitter takes no capacity hint, so its lists are given room here, when
    // the world and each body are made: capacity only, which changes nothing Jitter does.

    /// <summary>Contacts, islands and arbiters a busy city holds at once (a few kilobytes each list).</summary>
    const int WorldListRoom = 4096;
    /// <summary>Moving bodies one body touches at once: a walker in a crowd, a car among walkers.</summary>
    const int BodyConnectionRoom = 8;
    /// <summary>Contacts of one moving body.</summary>
    const int BodySetRoom = 16;
    /// <summary>Bodies of the island a body starts in: islands are pooled and merge into a jostling crowd's.</summary>
    const int IslandRoom = 64;
    /// <summary>Bodies touching one static at once: most are kerbs and walls a walker or two meet.</summary>
    const int StaticContactRoom = 8;
    /// <summary>Bodies Jitter's island search walks at once when a contact ends: a crowd that parts.</summary>
    const int IslandSearchRoom = 256;

    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    static readonly FieldInfo? ConnectionsField = FindField(typeof(RigidBody), "InternalConnections");
    static readonly FieldInfo? ContactsField = FindField(typeof(RigidBody), "InternalContacts");
    static readonly FieldInfo? IslandField = FindField(typeof(RigidBody), "InternalIsland");
    static readonly FieldInfo? IslandBodiesField = FindField(typeof(Island), "InternalBodies");
    static readonly (FieldInfo Field, MethodInfo Ensure)[] WorldLists = FindWorldLists();

    static FieldInfo? FindField(Type t, string name)
    {
        var f = t.GetField(name, Instance);
        if (f == null) Log.Warning($"Physics: Jitter's {t.Name}.{name} was not found; its list grows in play");
        return f;
    }

    /// <summary>The world's own collections that can say how much room they want (lists, stacks, sets, maps).</summary>
    static (FieldInfo, MethodInfo)[] FindWorldLists()
    {
        var found = new List<(FieldInfo, MethodInfo)>();
        foreach (var f in typeof(World).GetFields(Instance))
        {
            var t = f.FieldType;
            if (!t.IsGenericType || t.Namespace != "System.Collections.Generic") continue;
            var ensure = t.GetMethod("EnsureCapacity", [typeof(int)]);
            if (ensure != null) found.Add((f, ensure));
        }
        return [.. found];
    }

    /// <summary>
    /// The queues and lists Jitter's island search keeps for the thread that steps, made at its first
    /// search and grown whenever a parting crowd is bigger than any before.
    /// </summary>
    static readonly FieldInfo[] IslandSearchLists = FindIslandSearchLists();

    static FieldInfo[] FindIslandSearchLists()
    {
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        if (helper == null)
        {
            Log.Warning("Physics: Jitter's island search was not found; its lists grow in play");
            return [];
        }
        var found = new List<FieldInfo>();
        foreach (var f in helper.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public))
        {
            var t = f.FieldType;
            if (!f.IsInitOnly && t.IsGenericType && t.Namespace == "System.Collections.Generic" && t.GetConstructor([typeof(int)]) != null
                && t.GetMethod("EnsureCapacity", [typeof(int)]) != null)
                found.Add(f);
        }
        return [.. found];
    }

    /// <summary>Room in the island search's lists of this thread (the one that makes the world steps it).</summary>
    static void RoomForIslandSearch()
    {
        object[] room = [IslandSearchRoom];
        foreach (var f in IslandSearchLists)
        {
            if (f.GetValue(null) is { } list) f.FieldType.GetMethod("EnsureCapacity", [typeof(int)])!.Invoke(list, room);
            else f.SetValue(null, Activator.CreateInstance(f.FieldType, room));
        }
    }

    /// <summary>The world's contacts by key, filed in shards: a dictionary each.</summary>
    static readonly FieldInfo? ArbitersField = FindField(typeof(World), "arbiters");

    void RoomForWorld()
    {
        RoomForIslandSearch();
        object[] room = [WorldListRoom];
        foreach (var (field, ensure) in WorldLists)
            if (field.GetValue(_world) is { } list) ensure.Invoke(list, room);
        var sharded = ArbitersField?.GetValue(_world);
        if (sharded?.GetType().GetField("dictionaries", Instance)?.GetValue(sharded) is Array shards && shards.Length > 0)
        {
            object[] share = [Math.Max(64, WorldListRoom / shards.Length)];
            foreach (var shard in shards)
                shard?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(shard, share);
        }
    }

    static void RoomForStatic(RigidBody body) =>
        (ContactsField?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(StaticContactRoom);

    /// <summary>Room in a new body's own lists, and in the island it starts in.</summary>
    static void RoomForBody(RigidBody body)
    {
        (ConnectionsField?.GetValue(body) as List<RigidBody>)?.EnsureCapacity(BodyConnectionRoom);
        (ContactsField?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(BodySetRoom);
        if (IslandField?.GetValue(body) is Island island)
            (IslandBodiesField?.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(IslandRoom);
    }
}
