using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace TallyDash.Desktop;

/// <summary>
/// On Windows the release is a windowed program, so starting it from Explorer opens no console
/// beside the game. Started from a command prompt, it writes its lines (help, --version, the
/// status line, warnings) into that prompt's console; with its output redirected to a file or a
/// pipe, there, as any program. Elsewhere this does nothing.
/// </summary>
internal static partial class WindowsConsole
{
    const int AttachParentProcess = -1;
    const int StdOutput = -11, StdError = -12;
    const uint GenericWrite = 0x40000000, FileShareWrite = 0x2, OpenExisting = 3;
    const uint FileTypeUnknown = 0;

    /// <summary>Before anything is written to the console.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try { Attach(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            // No console to be had: the log file still has every line.
        }
    }

    [SupportedOSPlatform("windows")]
    static void Attach()
    {
        // Redirected output already has somewhere to go; a console program would have it too.
        bool outFine = Usable(GetStdHandle(StdOutput)), errFine = Usable(GetStdHandle(StdError));
        if (outFine && errFine) return;
        if (!AttachConsole(AttachParentProcess)) return; // started from Explorer: nowhere to write
        var console = CreateFileW("CONOUT$", GenericWrite, FileShareWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);
        if (console.IsInvalid) return;
        var writer = new StreamWriter(new FileStream(console, FileAccess.Write), new UTF8Encoding(false)) { AutoFlush = true };
        // The prompt has already printed itself again; start on a line of our own.
        writer.WriteLine();
        if (!outFine) Console.SetOut(writer);
        if (!errFine) Console.SetError(writer);
    }

    [SupportedOSPlatform("windows")]
    static bool Usable(IntPtr handle) => handle != IntPtr.Zero && handle != new IntPtr(-1) && GetFileType(handle) != FileTypeUnknown;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(IntPtr handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial SafeFileHandle CreateFileW(string name, uint access, uint share, IntPtr security, uint creation, uint flags, IntPtr template);
}
