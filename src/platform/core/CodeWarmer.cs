using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace TallyDash.Platform;

/// <summary>
/// Compiles the game's code ahead of its first use on a background thread, so the first frames of
/// a scene (the splash's hand-over, the first stage start) do not stall on the just-in-time
/// compiler. Compiling runs no game code: type initialisers and methods are not called. The
/// engine's per-type tables (copy plans, a behaviour's methods by name) are made here too.
/// </summary>
public static class CodeWarmer
{
    public static Task WarmInBackground(params Assembly[] assemblies) =>
        Task.Factory.StartNew(() => Warm(assemblies), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Compiles every non-generic method and constructor body of the assemblies; returns how many.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = OwnTypes.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = OwnTypes.KeptWhole)]
    public static int Warm(params Assembly[] assemblies)
    {
        int count = 0;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.ContainsGenericParameters) continue;
                // A component's copy plan is compiled on its first spawn; make it now instead.
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(Transform) && t.GetConstructor(Type.EmptyTypes) is not null)
                {
                    try { CopyPlan.For(t); }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
                }
                // And what a behaviour offers to be started or called by name.
                if (typeof(Behaviour).IsAssignableFrom(t) && t != typeof(Behaviour)) BehaviourTraits.Of(t).WarmNames();
                foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() is null) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(m.MethodHandle);
                        count++;
                    }
                    catch (Exception e) when (e is ArgumentException or BadImageFormatException or InvalidOperationException or TypeLoadException or NotSupportedException)
                    {
                        // Some methods cannot be compiled ahead (open generics in disguise); they compile on first use.
                    }
                }
            }
        }
        return count;
    }
}
