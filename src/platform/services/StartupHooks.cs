using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace TallyDash.Platform;

/// <summary>
/// Marks a static method to run once when the app starts: after the code has loaded and before
/// the first scene is built. The method takes no arguments or the <see cref="World"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class StartupHookAttribute : Attribute { }

public static class StartupHooks
{
    // Which hooks have run, per world: a second RunAll over the same code must not post a
    // second access report.
    sealed class Ran { public readonly HashSet<MethodInfo> Methods = new(); }

    /// <summary>
    /// Runs every <see cref="StartupHookAttribute"/> method of the given assemblies that has not
    /// run for this world yet, in a stable order (assembly, type, method name). A hook that
    /// throws is logged and the others still run. Returns how many hooks ran now.
    /// </summary>
    public static int RunAll(World world, params Assembly[] assemblies)
    {
        var ran = world.Services.GetOrAdd(() => new Ran());
        int count = 0;
        foreach (var m in Find(assemblies))
        {
            if (!ran.Methods.Add(m)) continue;
            if (!IsRunnable(m))
            {
                world.Log.Error($"start-up hook {m.DeclaringType?.FullName}.{m.Name} skipped: it must take no arguments or a World");
                continue;
            }
            count++;
            try
            {
                var ps = m.GetParameters();
                m.Invoke(null, ps.Length == 0 ? null : new object[] { world });
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                world.Log.Error($"start-up hook {m.DeclaringType?.FullName}.{m.Name} failed: {e.InnerException}");
            }
        }
        return count;
    }

    /// <summary>The marked static methods of the assemblies, in the order they run.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = OwnTypes.KeptWhole)]
    public static IReadOnlyList<MethodInfo> Find(params Assembly[] assemblies)
    {
        var found = new List<MethodInfo>();
        foreach (var asm in assemblies.Distinct().OrderBy(a => a.FullName, StringComparer.Ordinal))
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                             .OrderBy(m => m.Name, StringComparer.Ordinal))
                {
                    if (m.GetCustomAttribute<StartupHookAttribute>() is not null) found.Add(m);
                }
        }
        return found;
    }

    static bool IsRunnable(MethodInfo m)
    {
        if (m.ContainsGenericParameters) return false;
        var ps = m.GetParameters();
        return ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(World));
    }
}
