using System.Reflection;
using Jitter2;
using Kerbside.Engine.Services;

namespace Kerbside.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Jitter numbers bodies and shapes from one counter shared by the whole process, and those
    // numbers order its pairs and contacts. Each engine starts the numbering afresh, so a play
    // goes the same whatever engines the process ran before (a replay after a recording, a test
    // after other tests).
    static readonly FieldInfo[] IdCounters = FindIdCounters();
    static bool _seedWarned;

    static FieldInfo[] FindIdCounters()
    {
        var found = new List<FieldInfo>();
        foreach (var t in typeof(World).Assembly.GetTypes())
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public))
                if (f.Name == "_idCounter" && !f.IsInitOnly && f.FieldType.IsPrimitive) found.Add(f);
        if (found.Count == 0) Log.Warning("Physics: Jitter's id counter was not found; a play may depend on the engines run before it");
        return [.. found];
    }

    /// <summary>
    /// Starts Jitter's numbering from zero. Only while no world of an earlier engine steps or takes
    /// bodies any more: a number handed out twice within one world would mix two bodies' contacts.
    /// </summary>
    internal static void StartIdsAfresh()
    {
        if (!HashSeed.IsFixed && !_seedWarned)
        {
            _seedWarned = true;
            Log.Warning($"Physics: the hash seed could not be fixed ({HashSeed.FailedWith}); a replay may play differently from run to run");
        }
        foreach (var f in IdCounters) f.SetValue(null, Convert.ChangeType(0, f.FieldType));
    }
}
