using System.Security.Cryptography;
using System.Text;

namespace TallyDash.Platform.Sdk;

public enum DevicePlatform { Android, IOS, Desktop }

/// <summary>
/// What the device says about itself: its platform, a stable device identifier, the app's
/// package identifier, the region code and the advertising-identifier request.
/// </summary>
public sealed class Device
{
    const string Salt = "tallydash-device-id:";
    readonly World world;
    readonly string? dataDir;
    string? uniqueIdentifier;

    public Device(World world, string? dataDir)
    {
        this.world = world;
        this.dataDir = dataDir;
        Platform = OperatingSystem.IsAndroid() ? DevicePlatform.Android
                 : OperatingSystem.IsIOS() ? DevicePlatform.IOS
                 : DevicePlatform.Desktop;
    }

    public static Device For(World world) => world.Services.GetOrAdd(world, static w => new Device(w, SdkStandIns.DataDirOf(w)));

    /// <summary>The platform the game runs on (settable so the device branches can be exercised).</summary>
    public DevicePlatform Platform { get; set; }

    /// <summary>The platform's name as it reports it in messages.</summary>
    public string PlatformName => Platform switch
    {
        DevicePlatform.Android => "Android",
        DevicePlatform.IOS => "iOS",
        _ => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux",
    };

    public string PackageName => world.Settings.GetString("app.packageName", "com.quillbay.tallydash");

    /// <summary>
    /// The region code of the user's locale ("DE", "US"), asked of the system each time
    /// (<see cref="UserRegion"/>). A locale without a region (a bare C locale, or a language
    /// alone such as "en") gives "". The setting "device.region" overrides it.
    /// </summary>
    public string RegionCode
    {
        get
        {
            var forced = world.Settings.GetString("device.region", "");
            return forced.Length > 0 ? forced : ReadRegion();
        }
    }

    /// <summary>Where the user's region comes from (settable so a system's answer can be stood in).</summary>
    public Func<string> ReadRegion { get; set; } = UserRegion.Read;

    /// <summary>
    /// A stable identifier of this machine for this app: 32 lowercase hexadecimal digits. It is a
    /// salted SHA-256 of the system's machine id, so the raw machine id never leaves the device;
    /// where there is none, a random id made once and kept in the data folder.
    /// </summary>
    public string UniqueIdentifier
    {
        get => uniqueIdentifier ??= MakeUniqueIdentifier();
        // Settable so a known device can be stood in (tests, a support build).
        set => uniqueIdentifier = value;
    }

    string MakeUniqueIdentifier()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                var id = File.ReadAllText(path).Trim();
                if (id.Length > 0) return Hex(SHA256.HashData(Encoding.UTF8.GetBytes(Salt + id)).AsSpan(0, 16));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        if (dataDir is not null)
        {
            var file = Path.Combine(dataDir, "device-id");
            try
            {
                if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: 32 } kept) return kept;
                Directory.CreateDirectory(dataDir);
                var made = Guid.NewGuid().ToString("N");
                File.WriteAllText(file, made);
                return made;
            }
            catch (IOException e) { world.Log.Warning($"device id not kept: {e.Message}"); }
            catch (UnauthorizedAccessException e) { world.Log.Warning($"device id not kept: {e.Message}"); }
        }
        return Guid.NewGuid().ToString("N");
    }

    static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>
    /// Asks for the advertising identifier; the callback gets (id, tracking allowed, error text).
    /// Returns false, and never calls back, where the platform has no advertising identifier
    /// (every desktop).
    /// </summary>
    public bool RequestAdvertisingIdentifierAsync(Action<string, bool, string> callback)
    {
        if (Platform == DevicePlatform.Desktop) return false;
        // A phone build would ask its system here; the stand-in answers with no id and no tracking.
        MainThreadQueue.For(world).Post(() => callback("", false, "no advertising identifier on this device"));
        return true;
    }
}
