using Kerbside.Engine.Services;

namespace Kerbside.Engine;

/// <summary>Scenes registered by name and build index; a load requested in a frame applies at the start of the next.</summary>
public sealed class SceneManager
{
    readonly Runtime _runtime;
    readonly List<(string Name, Action<Scene> Build)> _registered = [];
    (int Index, bool Pending) _request;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene(runtime, "Persistent", -1);
    }

    public Runtime Runtime => _runtime;

    /// <summary>The scene that new objects go into.</summary>
    public Scene? Active { get; private set; }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene Persistent { get; }

    public int Count => _registered.Count;

    /// <summary>
    /// Runs after each scene loaded by name or index has been built, before any of its components
    /// start: what every scene carries (the ads manager) is added here instead of in each builder.
    /// </summary>
    public event Action<Scene>? SceneBuilt;

    public int Register(string name, Action<Scene> build)
    {
        int existing = IndexOf(name);
        if (existing >= 0) { _registered[existing] = (name, build); return existing; }
        _registered.Add((name, build));
        return _registered.Count - 1;
    }

    public int IndexOf(string name) => _registered.FindIndex(r => r.Name == name);
    public string NameOf(int index) => _registered[index].Name;

    /// <summary>Asks for a scene; false (with a log line) when there is no such scene.</summary>
    public bool Load(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            Log.Error($"Scene '{name}' is not registered");
            return false;
        }
        _request = (i, true);
        return true;
    }

    public bool Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _registered.Count)
        {
            Log.Error($"No scene with build index {buildIndex}");
            return false;
        }
        _request = (buildIndex, true);
        return true;
    }

    public bool LoadPending => _request.Pending;

    /// <summary>Milliseconds the last load took, from tearing the old scene down to the new one built.</summary>
    public double LastLoadMs { get; private set; }

    /// <summary>Applies a requested load; true when a scene was loaded.</summary>
    internal bool ApplyPendingLoad()
    {
        if (!_request.Pending) return false;
        int index = _request.Index;
        _request = default;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();

        var old = Active;
        if (old != null)
        {
            var roots = old.Roots;
            while (roots.Count > 0) roots[^1].DestroyNow();
            old.IsLoaded = false;
            old.DisposeSystems();
        }

        var (name, build) = _registered[index];
        var scene = new Scene(_runtime, name, index);
        Active = scene;
        try { build(scene); }
        catch (Exception e) { Log.Exception(e, $"building scene '{name}'"); }
        var built = SceneBuilt;
        if (built != null)
        {
            try { built(scene); }
            catch (Exception e) { Log.Exception(e, $"after building scene '{name}'"); }
        }
        LastLoadMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Log.Info($"Scene '{name}' loaded in {LastLoadMs:0} ms");
        return true;
    }

    /// <summary>Makes an empty scene active at once; tests and tools build into it directly.</summary>
    public Scene CreateEmpty(string name)
    {
        var old = Active;
        if (old != null)
        {
            var roots = old.Roots;
            while (roots.Count > 0) roots[^1].DestroyNow();
            old.IsLoaded = false;
            old.DisposeSystems();
        }
        Active = new Scene(_runtime, name, -1);
        return Active;
    }

    // ---- finding across the active scene and the survivors ------------------------------------

    public T? FindFirst<T>() where T : class
    {
        if (Active != null)
        {
            var r = FindIn<T>(Active.Roots);
            if (r != null) return r;
        }
        return FindIn<T>(Persistent.Roots);
    }

    static T? FindIn<T>(List<SceneObject> roots) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var o = roots[i];
            if (!o.ActiveInHierarchy) continue;
            var c = o.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindAll<T>(List<T> results) where T : class
    {
        if (Active != null) foreach (var o in Active.Roots) o.GetComponentsInChildren(results);
        foreach (var o in Persistent.Roots) o.GetComponentsInChildren(results);
    }

    public SceneObject? FindByName(string name) => Search(o => o.Name == name);
    public SceneObject? FindByTag(string tag) => Search(o => o.Tag == tag);

    public void FindAllByTag(string tag, List<SceneObject> results)
    {
        void Walk(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            if (o.Tag == tag) results.Add(o);
            for (int i = 0; i < o.Transform.ChildCount; i++) Walk(o.Transform.GetChild(i).SceneObject);
        }
        if (Active != null) foreach (var o in Active.Roots) Walk(o);
        foreach (var o in Persistent.Roots) Walk(o);
    }

    SceneObject? Search(Func<SceneObject, bool> match)
    {
        static SceneObject? Walk(SceneObject o, Func<SceneObject, bool> match)
        {
            if (!o.ActiveInHierarchy) return null;
            if (match(o)) return o;
            for (int i = 0; i < o.Transform.ChildCount; i++)
            {
                var r = Walk(o.Transform.GetChild(i).SceneObject, match);
                if (r != null) return r;
            }
            return null;
        }
        if (Active != null) foreach (var o in Active.Roots) { var r = Walk(o, match); if (r != null) return r; }
        foreach (var o in Persistent.Roots) { var r = Walk(o, match); if (r != null) return r; }
        return null;
    }
}
