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
        /// <summary>The data folder the run was given through the environment (gone once it ended).</summary>
        public string DataFolder { get; init; } = "";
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
    /// How every test starts the host, so no run can miss what keeps it to itself: the access
    /// report goes to <paramref name="reports"/>, the data folder is <paramref name="dataDir"/>
    /// unless the arguments name one, and the runtime opens no diagnostic pipes (a host killed on a
    /// time-out would leave them in the temp folder). Output is redirected; the caller reads it.
    /// </summary>
    internal static ProcessStartInfo StartInfo(IEnumerable<string> args, AccessServer reports, string dataDir, string? display = null)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(HostDll);
        foreach (var a in OwnReportPort(reports)) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[TallyDash.Platform.DataFolder.EnvironmentVariable] = dataDir;
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        if (display is not null)
        {
            psi.Environment["DISPLAY"] = display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        return psi;
    }

    /// <summary>
    /// Runs the host with <paramref name="args"/>. <paramref name="env"/> entries set (or, with a
    /// null value, remove) environment variables; <paramref name="virtualScreen"/> runs it on a
    /// private Xvfb screen (on the machine's own display where there is no Xvfb). A run given no data folder
    /// gets a temporary one (through the environment), never the player's, deleted once it ends.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, bool virtualScreen = false, int timeoutSeconds = 120)
    {
        using var reports = new AccessServer(200);
        // A screen of its own wherever Xvfb is: the same 1280 × 1400 on every machine, and no
        // window of another test beside it (window tests run side by side).
        using var screen = virtualScreen && VirtualDisplay.Server is not null ? new VirtualDisplay() : null;
        using var data = new HostTemp();
        var psi = StartInfo(args, reports, data.Path, screen?.Name);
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
        return new Result(p.ExitCode, stdout.Result, stderr.Result) { Reports = reports.Requests, ReportPort = reports.Port, DataFolder = data.Path };
    }

    /// <summary>
    /// A fresh folder of this test run's, gone when the run ends. A test's own
    /// <see cref="HostTemp"/> goes when the test does: use that where the test can say when.
    /// </summary>
    public static string TempDir() => TestFolders.Make();

    /// <summary>The dotnet executable running these tests, so the host runs on the same runtime.</summary>
    internal static string DotnetHost()
    {
        var path = Environment.ProcessPath;
        if (path is not null && Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return path;
        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (root is not null && File.Exists(Path.Combine(root, "dotnet"))) return Path.Combine(root, "dotnet");
        return "dotnet";
    }
}

/// <summary>
/// A session of the host made in the test's own process, as the host makes it: its start-up hooks
/// run here too, so its access report goes to a listener of the session's own, as a host
/// process's does.
/// </summary>
internal sealed class SessionInProcess : IDisposable
{
    readonly AccessServer reports = new(200);
    public HostSession Session { get; }

    public SessionInProcess(params string[] args)
    {
        var o = HostOptions.Parse(HostProcess.OwnReportPort(reports).Concat(args).ToArray(), out var error)
            ?? throw new ArgumentException(error, nameof(args));
        Session = HostSession.Start(o, out error) ?? throw new InvalidOperationException("the session did not start: " + error);
    }

    public void Dispose()
    {
        Session.Dispose();
        reports.Dispose();
    }
}

/// <summary>A temporary folder for one test, deleted when the test is done with it.</summary>
internal sealed class HostTemp : IDisposable
{
    public string Path { get; } = TestFolders.Make();
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() => TestFolders.Delete(Path);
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

/// <summary>
/// Whether a window test that cannot have its screen skips or fails. A developer's machine without
/// Xvfb skips them, saying why; CI sets TALLYDASH_WINDOW_TESTS=required, and there they run and
/// fail on what is missing, so a machine without a virtual screen can never pass for green.
/// </summary>
internal static class WindowTestSkip
{
    public const string Variable = "TALLYDASH_WINDOW_TESTS";

    public static bool Required { get; } = Environment.GetEnvironmentVariable(Variable) == "required";

    /// <summary>The skip reason for a test that needs what <paramref name="missing"/> names; null to run it.</summary>
    public static string? Reason(string? missing) =>
        missing is null || Required ? null : missing + $" (or set {Variable}=required to fail instead of skipping)";

    public static string? NoScreen => VirtualScreen.Available ? null
        : "no display here and no Xvfb to make one (install xvfb and libgl1-mesa-dri to run the window tests)";
}

/// <summary>A test that needs a window; skipped, saying why, where no display can be had (unless window tests are required).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowTestSkip.Reason(WindowTestSkip.NoScreen);
}

/// <summary>A table of window tests; skipped, saying why, where no display can be had (unless window tests are required).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowTestSkip.Reason(WindowTestSkip.NoScreen);
}
