using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TallyDash.Desktop.Rendering;

/// <summary>
/// Binds every Raylib entry point up front. .NET binds a native function at its first call and
/// makes a little garbage doing it (40 to 160 bytes), so each kind of shape, icon or pass first
/// drawn halfway through play (the ring on the Ready card, the rays behind a cleared stage, the
/// phone icon of the pause card) allocated in that frame. Binding all of them costs about 30 ms
/// once, before the first frame is drawn.
/// </summary>
internal static class NativeCalls
{
    static bool bound;

    public static void BindAll()
    {
        if (bound) return;
        bound = true;
        Bind(typeof(Raylib));
        Bind(typeof(Rlgl));
    }

    // Every entry point is kept in a trimmed build too: all of them are bound, called or not.
    static void Bind([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type calls)
    {
        foreach (var m in calls.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
        {
            if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
            // The bindings declare a few functions this build of the library leaves out; they are never called.
            try { Marshal.Prelink(m); }
            catch (EntryPointNotFoundException) { }
        }
    }
}
