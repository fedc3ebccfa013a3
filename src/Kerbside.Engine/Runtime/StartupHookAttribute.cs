using System.Reflection;
using Kerbside.Engine.Services;

namespace Kerbside.Engine;

/// <summary>
/// Marks a static parameterless method (of any visibility) that the runtime calls once when the
/// game starts, before the first scene loads. <see cref="Runtime.AddStartupHooks"/> collects them.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class StartupHookAttribute : Attribute
{
    internal static List<MethodInfo> Find(Assembly assembly)
    {
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new List<MethodInfo>();
        foreach (var type in assembly.GetTypes())
        {
            foreach (var m in type.GetMethods(Statics))
            {
                if (m.GetCustomAttribute<StartupHookAttribute>() == null) continue;
                if (m.GetParameters().Length != 0 || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition)
                {
                    Log.Warning($"Start-up hook {type.Name}.{m.Name} is not a static parameterless void method; skipped");
                    continue;
                }
                found.Add(m);
            }
        }
        found.Sort(static (a, b) =>
        {
            int c = string.CompareOrdinal(a.DeclaringType!.FullName, b.DeclaringType!.FullName);
            return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
        });
        return found;
    }
}
