using System.Numerics;
using Kerbside.Engine.Services;

namespace Kerbside.Engine;

/// <summary>
/// A node of a scene: name, tag, layer, active flag, transform and components. An object whose
/// scene is null is a template (or part of one): it is never live and is only cloned.
/// </summary>
public sealed class SceneObject
{
    public string Name;
    public string Tag = "Untagged";
    public int Layer;

    public Transform Transform { get; }
    readonly List<Component> _components = [];
    bool _activeSelf = true;
    bool _activeInHierarchy;
    Scene? _scene;

    internal bool RtDestroyPending;

    public bool IsDestroyed { get; private set; }
    /// <summary>False once destroyed at the end of a frame.</summary>
    public bool Exists => !IsDestroyed;

    /// <summary>Creates an object at the root of the running scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, Runtime.Current?.Scenes.Active, null) { }

    /// <summary>Creates an object under a parent; it belongs to the parent's scene (or template).</summary>
    public SceneObject(string name, Transform parent) : this(name, parent.SceneObject._scene, parent) { }

    SceneObject(string name, Scene? scene, Transform? parent)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            _scene = scene;
            Transform.SetParentRaw(parent);
            Layer = parent.SceneObject.Layer;
        }
        else
        {
            _scene = scene;
            scene?.AddRoot(this);
        }
        _activeInHierarchy = ComputeActive();
    }

    /// <summary>Creates the root of a template: a tree kept outside every scene, to be cloned.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, null);

    /// <summary>
    /// Creates a root object among the survivors of scene loads. Works before the first scene
    /// exists, which is when start-up hooks run.
    /// </summary>
    public static SceneObject CreateSurvivor(string name) => new(name, Runtime.Require().Scenes.Persistent, null);

    public Scene? Scene => _scene;
    public bool IsTemplate => _scene == null && !IsDestroyed;
    public bool ActiveSelf => _activeSelf;
    /// <summary>Active in its scene: itself and every parent active, not a template, not destroyed.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        UpdateHierarchy();
    }

    // ---- components --------------------------------------------------------------------------

    public int ComponentCount => _components.Count;
    public Component GetComponentAt(int index) => _components[index];

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = ComponentTypeInfo.Get(type).Factory();
        AttachComponent(c);
        return c;
    }

    void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' no longer exists.");
        c.Attach(this);
        _components.Add(c);
        c.RefreshLive();
    }

    internal void AttachClonedComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].RtDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].RtDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return [.. l];
    }

    /// <summary>This object's component, else the nearest parent's.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o._activeInHierarchy && o._scene != null) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>This object's component, else the first found depth-first among its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && _scene != null) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var r = kids[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && _scene != null) return;
        GetComponents(results);
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(l, includeInactive);
        return [.. l];
    }

    // ---- messages ----------------------------------------------------------------------------

    /// <summary>Calls the method of that name on every component that has one. No receiver is fine.</summary>
    public void SendMessage(string name)
    {
        var list = _components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c.RtDestroyed) continue;
            var h = c.Info.GetMessage(name).NoArg;
            if (h != null) Deliver(h, c, name);
        }
    }

    // Kept apart so the loop above carries no exception-handling frame.
    static void Deliver(Action<Component> h, Component c, string name)
    {
        try { h(c); }
        catch (Exception e) { Log.Exception(e, $"message '{name}' to {c}"); }
    }

    static void Deliver(Action<Component, object?> h, Component c, object? arg, string name)
    {
        try { h(c, arg); }
        catch (Exception e) { Log.Exception(e, $"message '{name}' to {c}"); }
    }

    public void SendMessage(string name, object? arg)
    {
        var list = _components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c.RtDestroyed) continue;
            var h = c.Info.GetMessage(name).WithArg;
            if (h != null) Deliver(h, c, arg, name);
        }
    }

    /// <summary>Sends the message to this object and every descendant.</summary>
    public void BroadcastMessage(string name, object? arg = null)
    {
        if (arg == null) SendMessage(name); else SendMessage(name, arg);
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.BroadcastMessage(name, arg);
    }

    // ---- creation and destruction ------------------------------------------------------------

    /// <summary>Copies a tree (a template or a live object) into the running scene, or under a parent.</summary>
    public static SceneObject Clone(SceneObject original, Transform? parent = null) =>
        Cloner.Clone(original, null, null, parent);

    public static SceneObject Clone(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloner.Clone(original, position, rotation, parent);

    /// <summary>
    /// Builds now what the first clone of <paramref name="template"/> would build once (each
    /// component type's maker and field copier), so that a clone made in play, the first too, costs
    /// only the copy.
    /// </summary>
    public static void PrepareClone(SceneObject template) => Cloner.Prepare(template);

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        var rt = Runtime.Current;
        if (rt == null || obj._scene == null) { obj.DestroyNow(); return; }
        if (delay > 0f) { rt.DestroyLater(obj, delay); return; }
        if (obj.RtDestroyPending) return;
        obj.RtDestroyPending = true;
        rt.QueueDestroy(obj);
    }

    public static void Destroy(Component? c, float delay = 0f)
    {
        if (c == null || c.RtDestroyed) return;
        var rt = Runtime.Current;
        var owner = c.OwnerOrNull;
        if (rt == null || owner == null || owner._scene == null) { owner?.DestroyComponentNow(c); return; }
        if (delay > 0f) { rt.DestroyLater(c, delay); return; }
        if (c.RtDestroyPending) return;
        c.RtDestroyPending = true;
        rt.QueueDestroy(c);
    }

    /// <summary>Keeps this root object (and its tree) alive across scene loads.</summary>
    public void SurviveSceneLoads()
    {
        if (Transform.Parent != null)
        {
            Log.Warning($"'{Name}' is not a root object and cannot survive scene loads on its own");
            return;
        }
        var rt = Runtime.Current;
        if (rt == null || _scene == null || _scene == rt.Scenes.Persistent) return;
        _scene.RemoveRoot(this);
        SetSceneRecursive(rt.Scenes.Persistent);
        rt.Scenes.Persistent.AddRoot(this);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children go first so that a parent's destroyed hook sees a consistent tree below it.
        var kids = Transform.ChildList;
        for (int i = kids.Count - 1; i >= 0; i--) kids[i].SceneObject.DestroyNow();
        IsDestroyed = true;
        _activeInHierarchy = false;
        for (int i = 0; i < _components.Count; i++) _components[i].RefreshLive();
        for (int i = 0; i < _components.Count; i++) FinishComponent(_components[i]);
        if (Transform.Parent != null) Transform.SetParentRaw(null);
        else _scene?.RemoveRoot(this);
        _scene = null;
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.RtDestroyed) return;
        c.RtDestroyed = true;
        c.RefreshLive();
        FinishComponent(c);
        _components.Remove(c);
    }

    static void FinishComponent(Component c)
    {
        c.RtDestroyed = true;
        c.StopAllRoutines();
        if (c.RtCreated && !c.RtDestroyedHookDone)
        {
            c.RtDestroyedHookDone = true;
            c.SafeCall(static x => x.OnDestroyed());
        }
    }

    // ---- hierarchy ---------------------------------------------------------------------------

    bool ComputeActive()
    {
        if (IsDestroyed || _scene == null || !_activeSelf) return false;
        var p = Transform.Parent;
        return p == null || p.SceneObject._activeInHierarchy;
    }

    internal void UpdateHierarchy()
    {
        bool now = ComputeActive();
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            // Index loop: hooks may add components; each refresh re-reads the current truth.
            for (int i = 0; i < _components.Count; i++)
            {
                _components[i].RefreshLive();
                if (_activeInHierarchy != now) return; // a hook flipped us; that call finished the job
            }
        }
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.UpdateHierarchy();
    }

    internal void OnParentChanged(bool wasRoot)
    {
        var p = Transform.Parent;
        if (wasRoot && p != null) _scene?.RemoveRoot(this);
        var newScene = p != null ? p.SceneObject._scene : _scene;
        if (newScene != _scene) SetSceneRecursive(newScene);
        // A root that loses its parent stays in the scene (or template) it was in.
        if (!wasRoot && p == null) _scene?.AddRoot(this);
        UpdateHierarchy();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.SetSceneRecursive(scene);
    }

    internal List<Component> ComponentList => _components;

    internal void SetActiveSelfRaw(bool active) => _activeSelf = active;

    /// <summary>Moves a detached root (a fresh copy) into a scene, running its lifecycle.</summary>
    internal void EnterScene(Scene scene)
    {
        SetSceneRecursive(scene);
        scene.AddRoot(this);
        UpdateHierarchy();
    }

    // ---- finding -----------------------------------------------------------------------------

    /// <summary>The first component of that type on an active object of the running scenes.</summary>
    public static T? FindFirst<T>() where T : class => Runtime.Current?.Scenes.FindFirst<T>();

    public static void FindAll<T>(List<T> results) where T : class => Runtime.Current?.Scenes.FindAll(results);

    /// <summary>The first active object with that name.</summary>
    public static SceneObject? Find(string name) => Runtime.Current?.Scenes.FindByName(name);

    public static SceneObject? FindWithTag(string tag) => Runtime.Current?.Scenes.FindByTag(tag);

    public override string ToString() => Name;
}
