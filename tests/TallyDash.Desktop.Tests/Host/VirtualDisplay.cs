using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TallyDash.Desktop.Tests.Host;

/// <summary>
/// A private Xvfb screen for one test. The server picks a free display number itself and
/// writes it out once it takes connections (-displayfd), so no number is guessed, no lock file
/// is read and nothing waits on the clock; it is stopped with SIGTERM so that it removes its own
/// lock and socket files.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    public static string? Server { get; } = VirtualScreen.FindOnPath("Xvfb");

    readonly Process server;
    readonly System.Text.StringBuilder errors = new();

    /// <summary>The DISPLAY value of this screen (":N").</summary>
    public string Name { get; }

    public VirtualDisplay(string screen = "1280x1400x24")
    {
        var psi = new ProcessStartInfo(Server ?? throw new InvalidOperationException("Xvfb is not on the PATH"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        server = Process.Start(psi) ?? throw new InvalidOperationException("could not start Xvfb");
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        int n = -1;
        if (!number.Wait(TimeSpan.FromSeconds(60)) || number.Result is not { } line || !int.TryParse(line.Trim(), out n))
        {
            Dispose();
            string why;
            lock (errors) why = errors.ToString();
            throw new InvalidOperationException("Xvfb did not come up: " + why);
        }
        Name = ":" + n;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
    const int SigTerm = 15;

    public void Dispose()
    {
        try
        {
            if (!server.HasExited)
            {
                // A signal that cannot be sent would only be waited for.
                if (kill(server.Id, SigTerm) != 0 || !server.WaitForExit(10_000)) server.Kill();
            }
            server.WaitForExit();
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
