/*
 * Keeps one cached record per concrete component type, which Component's constructor fetches
 * through Get. Hook flags and receiver names are worked out when the record is made; the factory,
 * field copier, message handlers, routine starters and delayed calls are compiled on first use. A
 * message name goes from GetMessage through FindMessage to BuildMessage, which binds methods by
 * name and signature. CreateRoutine and GetCall do the same lookup for Component's StartRoutine
 * and Invoke. The static Gate guards the type cache and changes to the tables kept by name.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using Kerbside.Engine.Physics;

namespace Kerbside.Engine;

/// <summary>
/// What the runtime knows about a component type, worked out once: which hooks it overrides,
/// how to make and copy one, and its message handlers by name.
/// </summary>
internal sealed class ComponentTypeInfo
{
    static readonly Dictionary<Type, ComponentTypeInfo> Cache = [];
    /// <summary>
    /// One lock serves all types: it covers Cache, the _routines and _calls of each record, and the
    /// replacement of _messages.
    /// </summary>
    static readonly object Gate = new();

    const BindingFlags InstanceAll = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public readonly Type Type;
    public readonly bool HasStep, HasLateStep, HasPhysicsStep, HasGui;
    public readonly bool HasTriggerEnter, HasTriggerStay, HasTriggerExit, HasContactBegin;

    Func<Component>? _factory;
    Action<Component, Component, CloneMap>? _copier;

    // Message handlers: a tiny array scanned by reference first, since names are nearly always literals.
    MessageEntry[] _messages = [];
    /// <summary>
    /// A null value means the name was looked up and nothing suitable exists, so reflection is not
    /// repeated for it. The same holds for _calls.
    /// </summary>
    readonly Dictionary<string, Func<Component, IEnumerator>?> _routines = new(StringComparer.Ordinal);
    readonly Dictionary<string, Action<Component>?> _calls = new(StringComparer.Ordinal);

    /// <summary>How one component type answers one message name; null delegates mean no receiver.</summary>
    public sealed class MessageEntry(string name, Action<Component>? noArg, Action<Component, object?>? withArg)
    {
        public readonly string Name = name;
        public readonly Action<Component>? NoArg = noArg;
        public readonly Action<Component, object?>? WithArg = withArg;
    }

    ComponentTypeInfo(Type type)
    {
        Type = type;
        _receiverNames = ReceiverNames(type);
        HasStep = Overrides(type, nameof(Component.OnStep));
        HasLateStep = Overrides(type, nameof(Component.OnLateStep));
        HasPhysicsStep = Overrides(type, nameof(Component.OnPhysicsStep));
        HasGui = Overrides(type, nameof(Component.OnGui));
        HasTriggerEnter = Overrides(type, nameof(Component.OnTriggerEnter));
        HasTriggerStay = Overrides(type, nameof(Component.OnTriggerStay));
        HasTriggerExit = Overrides(type, nameof(Component.OnTriggerExit));
        HasContactBegin = Overrides(type, nameof(Component.OnContactBegin));
    }

    public static ComponentTypeInfo Get(Type type)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(type, out var info))
            {
                // Checked only on a cache miss. A rejected type is not stored, so asking again
                // throws again.
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                    throw new ArgumentException($"{type} is not a concrete component type");
                info = new ComponentTypeInfo(type);
                Cache[type] = info;
            }
            return info;
        }
    }

    static bool Overrides(Type type, string hook)
    {
        var m = type.GetMethod(hook, InstanceAll);
        // GetMethod finds the most derived declaration, so an override in an intermediate base
        // class counts too. Only a hook still declared by Component itself is reported as not
        // overridden.
        return m != null && m.DeclaringType != typeof(Component);
    }

    public Func<Component> Factory => _factory ??= BuildFactory();

    Func<Component> BuildFactory()
    {
        // Non-public constructors are accepted. A missing one throws at the first read of Factory,
        // as in Clone or Prepare, not when the record is created.
        var ctor = Type.GetConstructor(InstanceAll, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{Type.Name} needs a parameterless constructor");
        return Expression.Lambda<Func<Component>>(Expression.New(ctor)).Compile();
    }

    public Action<Component, Component, CloneMap> Copier => _copier ??= FieldCopier.BuildComponentCopier(Type);

    // ---- messages ----------------------------------------------------------------------------

    public MessageEntry GetMessage(string name)
    {
        // Repeated sends of one literal name end here after a single reference comparison, without
        // scanning the array.
        var last = _lastMessage;
        if (last != null && ReferenceEquals(last.Name, name)) return last;
        var found = FindMessage(name);
        _lastMessage = found;
        return found;
    }

    MessageEntry? _lastMessage;

    MessageEntry FindMessage(string name)
    {
        var arr = _messages;
        for (int i = 0; i < arr.Length; i++)
            if (ReferenceEquals(arr[i].Name, name)) return arr[i];
        // Catches a name with equal text but another string instance, such as one built at run
        // time, which would otherwise get a second entry.
        for (int i = 0; i < arr.Length; i++)
            if (arr[i].Name == name) return arr[i];
        // PERF: a shot landing on a kind of object for the first time asks every component there
        // for "OnHit": those without such a method answer from this set, with no reflection.
        if (!_receiverNames.Contains(name)) return NoReceiver;
        var e = BuildMessage(name);
        // The array is replaced, not edited, so FindMessage can scan the one it has read without
        // taking the lock. Appending in place would break that.
        lock (Gate) _messages = [.. _messages, e];
        return e;
    }

    /// <summary>
    /// Shared by all component types and not added to _messages, so unknown names do not make the
    /// arrays grow.
    /// </summary>
    static readonly MessageEntry NoReceiver = new("", null, null);
    readonly HashSet<string> _receiverNames;

    /// <summary>Names of the methods <see cref="BuildMessage"/> could bind: instance, returning nothing or a routine.</summary>
    static HashSet<string> ReceiverNames(Type type)
    {
        // Parameters are not checked, so a name may be listed that BuildMessage cannot bind, such
        // as a method with two parameters; it then gets a cached entry with null delegates. This
        // filter must stay at least as wide as the one in BuildMessage, or valid receivers would
        // be silently skipped.
        var names = new HashSet<string>(StringComparer.Ordinal);
        // The walk includes Component itself, so a method such as StopAllRoutines can also be
        // reached by message.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(InstanceAll | BindingFlags.DeclaredOnly))
                if (!m.IsGenericMethodDefinition && (m.ReturnType == typeof(void) || m.ReturnType == typeof(IEnumerator)))
                    names.Add(m.Name);
        return names;
    }

    MessageEntry BuildMessage(string name)
    {
        MethodInfo? noArg = null, oneArg = null;
        // Goes from the concrete type towards its bases, and ??= keeps the first match, so the
        // most derived method wins. The two forms are chosen independently and may come from
        // different classes.
        for (var t = Type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(InstanceAll | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.ReturnType != typeof(void) && m.ReturnType != typeof(IEnumerator)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) noArg ??= m;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef) oneArg ??= m;
            }
        }
        if (noArg == null && oneArg == null) return new MessageEntry(name, null, null);

        Action<Component>? callNoArg = noArg == null ? null : BindNoArg(noArg);
        Action<Component, object?>? callOneArg = null;
        Type? argType = null;
        if (oneArg != null)
        {
            argType = oneArg.GetParameters()[0].ParameterType;
            callOneArg = BindOneArg(oneArg, argType);
        }

        // A message sent without an argument prefers the parameterless method. If only OnHit(int)
        // exists, it is called with null, which BindOneArg turns into 0.
        Action<Component>? whenNoArg = callNoArg ?? (callOneArg == null ? null : c => callOneArg(c, null));
        Action<Component, object?>? whenArg;
        // With only a parameterless receiver, the argument is dropped.
        if (callOneArg == null) whenArg = callNoArg == null ? null : (c, _) => callNoArg(c);
        else
        {
            string typeName = Type.Name;
            bool valueType = argType!.IsValueType;
            whenArg = (c, a) =>
            {
                // Null fits only reference types. When OnHit(int) is sent a string, OnHit() runs
                // instead if it exists; otherwise a warning is logged and nothing is called.
                if (a == null ? !valueType : argType.IsInstanceOfType(a)) callOneArg(c, a);
                else if (callNoArg != null) callNoArg(c);
                else Services.Log.Warning($"Message '{name}' to {typeName}: argument {a?.GetType().Name} does not fit {argType.Name}");
            };
        }
        return new MessageEntry(name, whenNoArg, whenArg);
    }

    // One compiled delegate per receiver: a cast and a direct call.
    Action<Component> BindNoArg(MethodInfo m)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        Expression call = Expression.Call(Expression.Convert(c, Type), m);
        // A receiver that returns a routine would do nothing if merely called, so its iterator is
        // passed to StartRoutine on the same component. The parameter type selects that overload
        // over the one taking a method name.
        if (m.ReturnType == typeof(IEnumerator))
            call = Expression.Call(c, typeof(Component).GetMethod(nameof(Component.StartRoutine), [typeof(IEnumerator)])!, call);
        // The void block discards the Routine that StartRoutine returns, so both kinds of receiver
        // fit one delegate type.
        return Expression.Lambda<Action<Component>>(Expression.Block(typeof(void), call), c).Compile();
    }

    Action<Component, object?> BindOneArg(MethodInfo m, Type argType)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var a = Expression.Parameter(typeof(object), "a");
        // Unboxing null or another type would throw, so a value type falls back to its default; a
        // reference type that does not match becomes null.
        Expression arg = argType.IsValueType
            ? Expression.Condition(Expression.TypeIs(a, argType), Expression.Unbox(a, argType), Expression.Default(argType))
            : Expression.TypeAs(a, argType);
        Expression call = Expression.Call(Expression.Convert(c, Type), m, arg);
        if (m.ReturnType == typeof(IEnumerator))
            call = Expression.Call(c, typeof(Component).GetMethod(nameof(Component.StartRoutine), [typeof(IEnumerator)])!, call);
        return Expression.Lambda<Action<Component, object?>>(Expression.Block(typeof(void), call), c, a).Compile();
    }

    // ---- routines and delayed calls by name --------------------------------------------------

    public IEnumerator? CreateRoutine(Component c, string name)
    {
        Func<Component, IEnumerator>? f;
        lock (Gate)
        {
            if (!_routines.TryGetValue(name, out f))
            {
                var m = FindParameterless(name);
                // Wider than the message rule: any return type that implements IEnumerator is
                // accepted, including IEnumerator<T>.
                if (m != null && typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                {
                    var p = Expression.Parameter(typeof(Component));
                    f = Expression.Lambda<Func<Component, IEnumerator>>(
                        Expression.Convert(Expression.Call(Expression.Convert(p, Type), m), typeof(IEnumerator)), p).Compile();
                }
                _routines[name] = f;
            }
        }
        // Runs outside the lock, so component code is not called while Gate is held. Each call
        // makes a new iterator; null makes StartRoutine log a warning.
        return f?.Invoke(c);
    }

    /// <summary>
    /// Accepts any return type and discards the result. An iterator method called this way only
    /// creates its iterator, and nothing steps it.
    /// </summary>
    public Action<Component>? GetCall(string name)
    {
        lock (Gate)
        {
            if (!_calls.TryGetValue(name, out var f))
            {
                var m = FindParameterless(name);
                if (m != null)
                {
                    var p = Expression.Parameter(typeof(Component));
                    f = Expression.Lambda<Action<Component>>(Expression.Call(Expression.Convert(p, Type), m), p).Compile();
                }
                _calls[name] = f;
            }
            return f;
        }
    }

    /// <summary>
    /// Searches level by level because private methods of a base class are not found from the
    /// derived type. The most derived match wins, and null means no such method.
    /// </summary>
    MethodInfo? FindParameterless(string name)
    {
        for (var t = Type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, InstanceAll | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    }

    // Keeps the trigger/contact parameter types referenced so a rename breaks the build here.
    internal static readonly Type[] HookParameterTypes = [typeof(Collider), typeof(Contact)];
}
