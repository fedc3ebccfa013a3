namespace Kerbside.Engine;

/// <summary>A loaded scene: its root objects and the per-scene systems (physics world, registries).</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = [];
    readonly Dictionary<Type, object> _systems = [];
    readonly List<IFixedStepSystem> _fixedSystems = [];

    public string Name { get; }
    public int BuildIndex { get; }
    public Runtime Runtime { get; }
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>This scene's navigation mesh, if it has one.</summary>
    public Navigation.NavMesh? NavMesh { get; set; }

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public int RootCount => _roots.Count;
    public SceneObject GetRoot(int index) => _roots[index];
    internal List<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>A per-scene service, made on first use (a physics world, a renderer registry...).</summary>
    public T GetSystem<T>() where T : class, new()
    {
        if (_systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        AddSystem(made);
        return made;
    }

    public T? FindSystem<T>() where T : class => _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem<T>(T system) where T : class
    {
        _systems[typeof(T)] = system;
        if (system is ISceneSystem ss) ss.Attach(this);
        if (system is IFixedStepSystem f) _fixedSystems.Add(f);
    }

    internal List<IFixedStepSystem> FixedSystems => _fixedSystems;

    internal void DisposeSystems()
    {
        foreach (var s in _systems.Values)
            if (s is IDisposable d) d.Dispose();
        _systems.Clear();
        _fixedSystems.Clear();
    }

    public override string ToString() => Name;
}

/// <summary>A per-scene service that wants to know its scene.</summary>
public interface ISceneSystem
{
    void Attach(Scene scene);
}

/// <summary>Stepped once per fixed physics step, after the components' physics-step hooks.</summary>
public interface IFixedStepSystem
{
    void FixedStep(float dt);
}
