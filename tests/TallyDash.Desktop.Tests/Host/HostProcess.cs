using System.Diagnostics;
using TallyDash.Desktop;

namespace TallyDash.Desktop.Tests.Host;

/// <summary>Runs the built host (TallyDash.dll, copied next to the tests) as a separate process.</summary>
internal static class HostProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    internal static string HostDll => Path.Combine(AppContext.BaseDirectory, "TallyDash.dll");

    /// <summary>
    /// Runs the host with <paramref name="args"/>. <paramref name="env"/> entries set (or, with a
    /// null value, remove) environment variables; <paramref name="virtualScreen"/> wraps the run
    /// in xvfb-run when the machine has no display of its own.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, bool virtualScreen = false, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (virtualScreen && !VirtualScreen.HasOwnDisplay)
        {
            psi.FileName = VirtualScreen.XvfbRun!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1400x24", DotnetHost(), HostDll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = DotnetHost();
            psi.ArgumentList.Add(HostDll);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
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
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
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

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "tallydash-tests-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(d);
        return d;
    }
}

/// <summary>Whether a window can be opened here: a display of our own, or xvfb-run to make one.</summary>
internal static class VirtualScreen
{
    public static bool HasOwnDisplay { get; } = DisplayProbe.Problem() is null;

    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    public static bool Available => HasOwnDisplay || XvfbRun is not null;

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
            Skip = "no display here and no xvfb-run to make one (install xvfb, xauth and libgl1-mesa-dri to run the window tests)";
    }
}

/// <summary>A table of window tests; skipped, saying why, where no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!VirtualScreen.Available)
            Skip = "no display here and no xvfb-run to make one (install xvfb, xauth and libgl1-mesa-dri to run the window tests)";
    }
}
