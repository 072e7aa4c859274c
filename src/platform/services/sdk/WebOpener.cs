using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TallyDash.Platform.Sdk;

/// <summary>
/// Opens a web address with the system's handler (normally the browser or store app takes it).
/// Only absolute http and https addresses are opened; anything else (file:, javascript:, a
/// relative path) is refused with a warning. The system's opener is started directly, never
/// through a shell, with the address as one argument, so no part of it is read as a command.
/// Every address opened or refused is recorded.
/// </summary>
public sealed class WebOpener
{
    readonly Log log;
    readonly Action<ProcessStartInfo>? start;

    public List<string> Opened { get; } = new();
    public List<string> Refused { get; } = new();

    /// <param name="start">Starts the opener process; null records the address and starts nothing.</param>
    public WebOpener(Log log, Action<ProcessStartInfo>? start = null)
    {
        this.log = log;
        this.start = start;
    }

    /// <summary>The world's opener: the host registers one that starts processes; without it addresses are only recorded.</summary>
    public static WebOpener For(World world) => world.Services.GetOrAdd(world, static w => new WebOpener(w.Log));

    /// <summary>An opener that hands addresses to the system.</summary>
    public static WebOpener WithSystemOpener(Log log) => new(log, StartProcess);

    /// <summary>True when the address was handed on.</summary>
    public bool Open(string? address)
    {
        if (!TryParseWebAddress(address, out var uri))
        {
            Refused.Add(address ?? "");
            log.Warning($"not opening '{address}': only http and https addresses are opened");
            return false;
        }
        var canonical = uri.AbsoluteUri;
        try
        {
            start?.Invoke(CommandFor(canonical, CurrentOs()));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Warning($"could not open '{canonical}': {e.Message}");
            return false;
        }
        Opened.Add(canonical);
        return true;
    }

    public static bool TryParseWebAddress(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    public enum Os { Linux, MacOS, Windows }

    static Os CurrentOs() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? Os.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? Os.MacOS
        : Os.Linux;

    /// <summary>The opener to start for a checked address: no shell, the address as a single argument.</summary>
    public static ProcessStartInfo CommandFor(string checkedAddress, Os os)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        switch (os)
        {
            case Os.Windows:
                psi.FileName = "rundll32.exe";
                psi.ArgumentList.Add("url.dll,FileProtocolHandler");
                break;
            case Os.MacOS:
                psi.FileName = "open";
                break;
            default:
                psi.FileName = "xdg-open";
                break;
        }
        psi.ArgumentList.Add(checkedAddress);
        return psi;
    }

    static void StartProcess(ProcessStartInfo psi)
    {
        // The opener hands the address on and exits; nothing waits for it.
        using var p = Process.Start(psi);
    }
}
