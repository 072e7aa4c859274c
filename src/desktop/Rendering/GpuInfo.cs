using System.Runtime.InteropServices;

namespace TallyDash.Desktop.Rendering;

/// <summary>What draws the frames: asked of OpenGL once the window is open, guessed before.</summary>
internal static partial class GpuInfo
{
    const uint GlRenderer = 0x1F01;

    /// <summary>
    /// Before a window exists: false where OpenGL can only be software (no GPU device on Linux, or
    /// software forced), where 4× multisampling would double the cost of every frame.
    /// </summary>
    public static bool LikelyHardware()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return false;
        if (OperatingSystem.IsLinux()) return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any();
        return true;
    }

    /// <summary>
    /// Where OpenGL can only be software on Linux, loads Mesa's software driver (with the compiler
    /// it carries, a good part of opening a window) so that the window, opened a moment later on
    /// another thread, finds it loaded. Nothing happens where the driver is not in the usual places.
    /// </summary>
    public static void PreloadSoftwareDriver()
    {
        if (!OperatingSystem.IsLinux() || LikelyHardware()) return;
        var folders = (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(new[] { $"/usr/lib/{RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant() switch { "x64" => "x86_64", "arm64" => "aarch64", var a => a }}-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri" });
        foreach (var folder in folders)
        {
            var driver = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(driver) && NativeLibrary.TryLoad(driver, out _)) return;
        }
    }

    /// <summary>Whether a renderer string names a software rasteriser (Mesa's llvmpipe or softpipe, a "software" one).</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("software", StringComparison.OrdinalIgnoreCase));

    /// <summary>The renderer string of the current OpenGL context, or null where it cannot be asked.</summary>
    public static string? Renderer()
    {
        try
        {
            var p = OperatingSystem.IsWindows() ? WinGetString(GlRenderer) : OperatingSystem.IsLinux() ? LinuxGetString(GlRenderer) : IntPtr.Zero;
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    static int canFlush;

    /// <summary>
    /// Sends the commands given so far on to be drawn without waiting for them. A software
    /// rasteriser (llvmpipe) otherwise starts only at the buffer swap; flushed, its threads paint
    /// what is sent while the rest of the frame is still being described. Does nothing where
    /// OpenGL cannot be asked.
    /// </summary>
    public static void Flush()
    {
        if (canFlush < 0) return;
        try
        {
            if (OperatingSystem.IsWindows()) WinFlush();
            else if (OperatingSystem.IsLinux()) LinuxFlush();
            else canFlush = -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { canFlush = -1; }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void LinuxFlush();

    [LibraryImport("opengl32.dll", EntryPoint = "glFlush")]
    private static partial void WinFlush();

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr LinuxGetString(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr WinGetString(uint name);
}
