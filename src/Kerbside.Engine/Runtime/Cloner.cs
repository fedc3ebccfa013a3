/*
 * Copies a scene object with its components and children in two passes, and builds the compiled
 * delegates that copy component fields. Cloner.Clone first creates the new tree and records each
 * original with its copy in a CloneMap, then runs the copier that ComponentTypeInfo keeps for each
 * component type. FieldCopier writes those copiers as expression trees, using a plain assignment
 * or a call to CopyOf<T>.Copy for a field. CopyOf<T> picks its rule from the declared type T and
 * hands the same map down through arrays, lists and [DeepCopy] classes, so scene references nested
 * in them can be remapped too.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Kerbside.Engine;

/// <summary>Originals to copies for one clone; references into the copied tree are remapped through it.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys are compared by identity, so an Equals override cannot make two originals share one
    /// entry.
    /// </summary>
    internal readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A value without an entry comes back unchanged, which keeps references to objects outside the
    /// copied tree. The value must not be null, because the dictionary rejects a null key.
    /// </summary>
    public T Remap<T>(T value) where T : class =>
        Map.TryGetValue(value, out var mapped) ? (T)mapped : value;
}

internal static class Cloner
{
    public static SceneObject Clone(SceneObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot clone '{original.Name}': it no longer exists.");
        var map = new CloneMap();
        var pairs = new List<(Component Src, Component Dst)>();
        var root = CopyTree(original, null, map, pairs);

        // Fields are copied only once the whole tree exists, so every inner reference has a target.
        foreach (var (src, dst) in pairs) src.Info.Copier(src, dst, map);

        // The pose is set before the copy enters a scene, so creation hooks see where it is.
        var t = root.Transform;
        if (parent != null)
        {
            // Position and rotation arrive in world space and are converted to the parent's space.
            // If one is missing, the local value set by CopyTree stays: an original at local (1,
            // 0, 0) gives a copy at (1, 0, 0) under the new parent.
            if (position.HasValue) t.LocalPosition = parent.InverseTransformPoint(position.Value);
            if (rotation.HasValue) t.LocalRotation = Quaternion.Inverse(parent.Rotation) * rotation.Value;
            t.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            // The local pose from CopyTree was relative to the original's parent, which this copy
            // does not have, so world values replace it.
            t.LocalPosition = position ?? original.Transform.Position;
            t.LocalRotation = rotation ?? original.Transform.Rotation;
            t.LocalScale = original.Transform.LossyScale;
            // With no runtime or no active scene, the copy is returned without entering a scene.
            var scene = Runtime.Current?.Scenes.Active;
            if (scene != null) root.EnterScene(scene);
        }
        return root;
    }

    /// <summary>
    /// Reads Factory and Copier only for their side effect: the first read builds and caches the
    /// delegate, so a later Clone does not pay for that. Recurses through the children.
    /// </summary>
    public static void Prepare(SceneObject src)
    {
        var comps = src.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var info = comps[i].Info;
            _ = info.Factory;
            _ = info.Copier;
        }
        var t = src.Transform;
        for (int i = 0; i < t.ChildCount; i++) Prepare(t.GetChild(i).SceneObject);
    }

    /// <summary>
    /// Creates objects parent first and fills map and pairs, but copies no fields of component
    /// subclasses. Only the root, which has no parentCopy, is made with CreateTemplate.
    /// </summary>
    static SceneObject CopyTree(SceneObject src, Transform? parentCopy, CloneMap map, List<(Component, Component)> pairs)
    {
        var copy = parentCopy == null ? SceneObject.CreateTemplate(src.Name) : new SceneObject(src.Name, parentCopy);
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        if (!src.ActiveSelf) copy.SetActiveSelfRaw(false);
        var st = src.Transform;
        copy.Transform.LocalPosition = st.LocalPosition;
        copy.Transform.LocalRotation = st.LocalRotation;
        copy.Transform.LocalScale = st.LocalScale;
        map.Map[src] = copy;
        map.Map[st] = copy.Transform;

        var comps = src.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A destroyed component gets no copy and no map entry, so a copied field that refers
            // to it still holds the original.
            if (c.RtDestroyed) continue;
            var cc = c.Info.Factory();
            // The flag must be carried over here because the field copier skips what Component
            // itself declares. The raw setter stores it without calling RefreshLive.
            cc.EnabledRaw = c.Enabled;
            copy.AttachClonedComponent(cc);
            map.Map[c] = cc;
            pairs.Add((c, cc));
        }
        for (int i = 0; i < st.ChildCount; i++)
            CopyTree(st.GetChild(i).SceneObject, copy.Transform, map, pairs);
        return copy;
    }
}

/// <summary>
/// Builds per-type field copiers once. Rules: values and strings are copied; references to scene
/// objects, transforms and components are remapped when they point inside the copied tree;
/// arrays and lists get fresh copies (elements by the same rules); classes marked [DeepCopy]
/// are copied deeply; anything else (materials, meshes, clips, delegates) is shared. Fields marked
/// [NoCopy] and readonly fields keep what the new instance's constructor gave them.
/// </summary>
internal static class FieldCopier
{
    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static Action<Component, Component, CloneMap> BuildComponentCopier(Type type)
    {
        var src = Expression.Parameter(typeof(Component), "src");
        var dst = Expression.Parameter(typeof(Component), "dst");
        var map = Expression.Parameter(typeof(CloneMap), "map");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        // Stopping before Component leaves out its owner, routine lists and lifecycle flags. A
        // copy that inherited RtCreated as true would never get OnCreated.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            AddFieldCopies(t, s, d, map, body);
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<Component, Component, CloneMap>>(Expression.Block([s, d], body), src, dst, map).Compile();
    }

    /// <summary>
    /// Handles one level of inheritance. Callers walk the base types because reflection on a
    /// derived type does not return private base fields, and DeclaredOnly keeps a field from being
    /// assigned twice.
    /// </summary>
    static void AddFieldCopies(Type t, Expression s, Expression d, ParameterExpression map, List<Expression> body)
    {
        foreach (var f in t.GetFields(Fields))
        {
            if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NoCopyAttribute), true)) continue;
            var from = Expression.Field(s, f);
            var to = Expression.Field(d, f);
            if (IsPlain(f.FieldType)) { body.Add(Expression.Assign(to, from)); continue; }
            // The rule follows the declared type, not the value: a List<int> field gets its own
            // list, while an IList<int> field holding the same list shares it. A component held
            // through an interface field is likewise not remapped.
            var copy = typeof(CopyOf<>).MakeGenericType(f.FieldType).GetMethod(nameof(CopyOf<object>.Copy))!;
            body.Add(Expression.Assign(to, Expression.Call(copy, from, map)));
        }
    }

    /// <summary>
    /// Structs are assigned whole, so references inside them are not remapped. A delegate keeps its
    /// target, so a handler bound to the original still calls the original.
    /// </summary>
    internal static bool IsPlain(Type t) =>
        t.IsValueType || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t);

    internal static bool IsSceneReference(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>Deep copier for one [DeepCopy] class, built once.</summary>
    internal static Func<object, CloneMap, object>? BuildDeepCopier(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // Null tells both callers to share the instance instead of copying it.
        if (ctor == null) return null;
        var src = Expression.Parameter(typeof(object), "src");
        var map = Expression.Parameter(typeof(CloneMap), "map");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.New(ctor)),
        };
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            AddFieldCopies(t, s, d, map, body);
        body.Add(Expression.Convert(d, typeof(object)));
        return Expression.Lambda<Func<object, CloneMap, object>>(Expression.Block([s, d], body), src, map).Compile();
    }
}

/// <summary>The copy rule for values of type T, chosen once per T.</summary>
internal static class CopyOf<T>
{
    /// <summary>
    /// The type initializer runs Choose once per T, so later copies cost a delegate call and no
    /// reflection.
    /// </summary>
    static readonly Func<T, CloneMap, T> Impl = Choose();

    public static T Copy(T value, CloneMap map) => Impl(value, map);

    static Func<T, CloneMap, T> Choose()
    {
        var t = typeof(T);
        if (FieldCopier.IsPlain(t)) return static (v, _) => v;
        // Null is answered here because Remap cannot take it.
        if (FieldCopier.IsSceneReference(t))
            return static (v, m) => v is null ? v : (T)(object)m.Remap((object)v);
        // Only one-dimensional arrays match; an int[,] falls through to the last return and is
        // shared.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var e = t.GetElementType()!;
            // Closes the helper over the element type, so int[] binds to CopyArray<int>.
            var mi = typeof(CopyOf<T>).GetMethod(nameof(CopyArray), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(e);
            return (Func<T, CloneMap, T>)Delegate.CreateDelegate(typeof(Func<T, CloneMap, T>), mi);
        }
        // Matches List<> exactly; a class derived from it does not take this branch.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var e = t.GetGenericArguments()[0];
            var mi = typeof(CopyOf<T>).GetMethod(nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(e);
            return (Func<T, CloneMap, T>)Delegate.CreateDelegate(typeof(Func<T, CloneMap, T>), mi);
        }
        // Deep copies are not entered in the map, so one instance held by two fields becomes two
        // copies.
        if (t.IsClass && t.IsDefined(typeof(DeepCopyAttribute), true))
        {
            var deep = FieldCopier.BuildDeepCopier(t);
            if (deep != null)
                return (v, m) =>
                {
                    if (v is null) return v;
                    // The runtime type may be a subclass with its own fields.
                    var rt = v.GetType();
                    // The copier for T would turn a subclass instance into a plain T. If the
                    // subclass has no copier of its own, the instance is shared.
                    var f = rt == typeof(T) ? deep : DeepCopiers.Get(rt);
                    return f == null ? v : (T)f(v, m);
                };
        }
        return static (v, _) => v;
    }

    static TE[]? CopyArray<TE>(TE[]? a, CloneMap m)
    {
        if (a == null) return null;
        // The new array has the declared element type: an object[] field holding a string[]
        // receives a real object[].
        var r = new TE[a.Length];
        for (int i = 0; i < a.Length; i++) r[i] = CopyOf<TE>.Copy(a[i], m);
        return r;
    }

    /// <summary>
    /// Elements go through CopyOf&lt;TE&gt;, so a List&lt;List&lt;int&gt;&gt; gets new inner lists
    /// as well.
    /// </summary>
    static List<TE>? CopyList<TE>(List<TE>? l, CloneMap m)
    {
        if (l == null) return null;
        var r = new List<TE>(l.Count);
        for (int i = 0; i < l.Count; i++) r.Add(CopyOf<TE>.Copy(l[i], m));
        return r;
    }
}

internal static class DeepCopiers
{
    /// <summary>
    /// A null entry records a type that cannot be deep-copied, so it is examined only once. Access
    /// happens under the lock in Get.
    /// </summary>
    static readonly Dictionary<Type, Func<object, CloneMap, object>?> Cache = [];

    public static Func<object, CloneMap, object>? Get(Type t)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var f))
            {
                f = t.IsDefined(typeof(DeepCopyAttribute), true) ? FieldCopier.BuildDeepCopier(t) : null;
                Cache[t] = f;
            }
            return f;
        }
    }
}
