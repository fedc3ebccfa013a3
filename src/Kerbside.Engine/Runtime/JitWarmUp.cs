using System.Reflection;
using System.Runtime.CompilerServices;
using Kerbside.Engine.Services;

namespace Kerbside.Engine;

/// <summary>
/// Compiles every method of the given assemblies on worker threads, so a path the game first takes
/// in play (the first key press, the first get-in, the first crash) finds its code ready instead
/// of compiling it in that frame: each cold path cost a frame 5–15 ms, and a played warm-up never
/// reaches them all. Generic code is compiled for reference-type instantiations (the code they
/// all share); value-type instantiations still compile on first use, which the played warm-ups
/// cover. Nothing runs: static constructors and the methods themselves wait for their first call.
/// </summary>
public static class JitWarmUp
{
    /// <summary>Starts compiling in the background; the task ends when every method has been prepared.</summary>
    public static Task Start(IReadOnlyList<Assembly> assemblies, int threads = 2)
    {
        var types = new List<Type>();
        foreach (var a in assemblies) types.AddRange(TypesOf(a));
        int next = -1;
        var workers = new Task[Math.Max(1, threads)];
        for (int w = 0; w < workers.Length; w++)
        {
            workers[w] = Task.Factory.StartNew(() =>
            {
                // Below the main thread: a game frame that needs the CPU comes first.
                Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
                for (int i = Interlocked.Increment(ref next); i < types.Count; i = Interlocked.Increment(ref next))
                {
                    try
                    {
                        Prepare(types[i], types);
                    }
                    catch (Exception e)
                    {
                        // Only a head start: whatever fails here compiles on its first call as it always did.
                        Log.Warning($"Compiling {types[i].FullName} ahead failed: {e.Message}");
                    }
                }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        return Task.WhenAll(workers);
    }

    /// <summary>
    /// Prepares the methods of one type; returns how many were compiled. Generic types and methods
    /// are closed over a reference type that meets their constraints (from <paramref name="standIns"/>),
    /// which compiles the code every reference-type instantiation shares.
    /// </summary>
    public static int Prepare(Type type, IReadOnlyList<Type>? standIns = null)
    {
        if (type.IsGenericTypeDefinition)
        {
            var args = StandInsFor(type.GetGenericArguments(), standIns);
            if (args == null) return 0;
            try
            {
                type = type.MakeGenericType(args);
            }
            catch (ArgumentException)
            {
                return 0;
            }
        }
        if (type.ContainsGenericParameters) return 0;
        var classArgs = type.IsGenericType ? type.GetGenericArguments() : Type.EmptyTypes;
        int n = 0;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MethodBase[] methods;
        try
        {
            methods = [.. type.GetMethods(all), .. type.GetConstructors(all)];
        }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException)
        {
            return 0;
        }
        foreach (var declared in methods)
        {
            var m = declared;
            if (m.IsAbstract || m.GetMethodBody() == null) continue;
            // A type initialiser runs once, on its first use: compiling it ahead saves nothing.
            if (m.IsConstructor && m.IsStatic) continue;
            try
            {
                if (m is MethodInfo { IsGenericMethodDefinition: true } generic)
                {
                    var args = StandInsFor(generic.GetGenericArguments(), standIns);
                    if (args == null) continue;
                    m = generic.MakeGenericMethod(args);
                }
                if (m.ContainsGenericParameters) continue;
                var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : Type.EmptyTypes;
                if (classArgs.Length == 0 && methodArgs.Length == 0) RuntimeHelpers.PrepareMethod(m.MethodHandle);
                else RuntimeHelpers.PrepareMethod(m.MethodHandle, [.. classArgs.Select(t => t.TypeHandle), .. methodArgs.Select(t => t.TypeHandle)]);
                n++;
            }
            catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or InvalidProgramException or FileNotFoundException or NotSupportedException or MissingMethodException or EntryPointNotFoundException or DllNotFoundException or InvalidOperationException)
            {
                // Some methods cannot be compiled ahead (varargs, unresolvable signatures, unmet constraints): their first call does it.
            }
        }
        return n;
    }

    /// <summary>A reference type for each parameter that meets its constraints, or null when one has none.</summary>
    static Type[]? StandInsFor(Type[] parameters, IReadOnlyList<Type>? standIns)
    {
        var args = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var attributes = p.GenericParameterAttributes;
            if ((attributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return null;
            bool needsConstructor = (attributes & GenericParameterAttributes.DefaultConstructorConstraint) != 0;
            var constraints = p.GetGenericParameterConstraints();
            if (constraints.Length == 0 && !needsConstructor)
            {
                args[i] = typeof(object);
                continue;
            }
            if (standIns == null || constraints.Any(c => c.ContainsGenericParameters)) return null;
            Type? found = null;
            foreach (var t in standIns)
            {
                if (!t.IsClass || t.IsAbstract || t.ContainsGenericParameters) continue;
                if (needsConstructor && t.GetConstructor(Type.EmptyTypes) == null) continue;
                bool fits = true;
                foreach (var c in constraints) fits &= c.IsAssignableFrom(t);
                if (fits) { found = t; break; }
            }
            if (found == null) return null;
            args[i] = found;
        }
        return args;
    }

    static Type[] TypesOf(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            Log.Warning($"Compiling ahead skips {e.Types.Count(t => t == null)} types of {a.GetName().Name} that do not load");
            return [.. e.Types.Where(t => t != null).Select(t => t!)];
        }
    }
}
