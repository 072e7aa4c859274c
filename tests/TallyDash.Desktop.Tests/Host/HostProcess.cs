using System.Diagnostics;
using TallyDash.Desktop;
using TallyDash.Game.Tests.Services;

namespace TallyDash.Desktop.Tests.Host;

/// <summary>Runs the built host (TallyDash.dll, copied next to the tests) as a separate process.</summary>
internal static class HostProcess
{
    /// <summary>How a run ended; <see cref="Reports"/> are the access reports it posted to its own listener.</summary>
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public IReadOnlyList<AccessServer.Received> Reports { get; init; } = Array.Empty<AccessServer.Received>();
        /// <summary>The port the run was told to report to.</summary>
        public int ReportPort { get; init; }
    }

    internal static string HostDll => Path.Combine(AppContext.BaseDirectory, "TallyDash.dll");

    /// <summary>
    /// The settings every host run gets ahead of its own arguments: the access report goes to a
    /// listener of the test's own on a port the system picked, never to a fixed port where
    /// something else may listen.
    /// </summary>
    internal static IEnumerable<string> OwnReportPort(AccessServer listener) =>
        new[] { "--set", "ledgerly.testEndpointPort=" + listener.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) };

    /// <summary>
    /// Runs the host with <paramref name="args"/>. <paramref name="env"/> entries set (or, with a
    /// null value, remove) environment variables; <paramref name="virtualScreen"/> runs it on a
    /// private Xvfb screen when the machine has no display of its own. A run given no data folder
    /// gets a temporary one (through the environment), never the player's.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, bool virtualScreen = false, int timeoutSeconds = 120)
    {
        using var reports = new AccessServer(200);
        using var screen = virtualScreen && !VirtualScreen.HasOwnDisplay ? new VirtualDisplay() : null;
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HostDll);
        foreach (var a in OwnReportPort(reports)) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[TallyDash.Platform.DataFolder.EnvironmentVariable] = TempDir();
        // A host killed on a time-out would leave the runtime's diagnostic pipes in the temp folder.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        if (screen is not null)
        {
            psi.Environment["DISPLAY"] = screen.Name;
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the host");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the host did not finish within {timeoutSeconds} s: {string.Join(' ', psi.ArgumentList)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result) { Reports = reports.Requests, ReportPort = reports.Port };
    }

    /// <summary>The dotnet executable running these tests, so the host runs on the same runtime.</summary>
    internal static string DotnetHost()
    {
        var path = Environment.ProcessPath;
        if (path is not null && Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return path;
        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (root is not null && File.Exists(Path.Combine(root, "dotnet"))) return Path.Combine(root, "dotnet");
        return "dotnet";
    }

    static readonly System.Collections.Concurrent.ConcurrentBag<string> made = new();

    static HostProcess()
    {
        // Host runs leave their folders to be read after the run; they all go when the tests end.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var d in made) Delete(d);
        };
    }

    /// <summary>A fresh folder under the temp folder, deleted when the test run ends.</summary>
    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "tallydash-tests-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(d);
        made.Add(d);
        return d;
    }

    internal static void Delete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>A temporary folder for one test, deleted when the test is done with it.</summary>
internal sealed class HostTemp : IDisposable
{
    public string Path { get; } = HostProcess.TempDir();
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() => HostProcess.Delete(Path);
}

/// <summary>Whether a window can be opened here: a display of our own, or Xvfb to make one.</summary>
internal static class VirtualScreen
{
    public static bool HasOwnDisplay { get; } = DisplayProbe.Problem() is null;

    public static bool Available => HasOwnDisplay || VirtualDisplay.Server is not null;

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>A test that needs a window; skipped, saying why, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!VirtualScreen.Available)
            Skip = "no display here and no Xvfb to make one (install xvfb and libgl1-mesa-dri to run the window tests)";
    }
}

/// <summary>A table of window tests; skipped, saying why, where no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!VirtualScreen.Available)
            Skip = "no display here and no Xvfb to make one (install xvfb and libgl1-mesa-dri to run the window tests)";
    }
}
