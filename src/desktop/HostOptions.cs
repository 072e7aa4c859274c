using System.Globalization;

namespace TallyDash.Desktop;

/// <summary>The command line: the host's contract with tests and tools.</summary>
public sealed class HostOptions
{
    public int? Frames { get; private set; }
    public bool Headless { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>A scene name or build index, as given.</summary>
    public string? Scene { get; private set; }
    public bool Autoplay { get; private set; }
    public bool PrintEvents { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    /// <summary>Settings overrides ("--set key=value"), applied over the settings file.</summary>
    public List<KeyValuePair<string, string>> SettingOverrides { get; } = new();
    public bool Help { get; private set; }
    /// <summary>Debug lines on the console too (the log file always has them).</summary>
    public bool Verbose { get; private set; }

    public const string Usage =
        "usage: TallyDash [--frames N] [--headless] [--screenshot PATH] [--data-dir DIR] [--seed N]\n" +
        "                 [--scene NAME|INDEX] [--autoplay] [--print-events] [--size WxH] [--set KEY=VALUE]";

    /// <summary>Parses the arguments; a bad one is reported in <paramref name="error"/> (one line) and gives null.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string raw = args[i];
            string name = raw;
            string? inline = null;
            int eq = raw.IndexOf('=');
            if (raw.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = raw[..eq]; inline = raw[(eq + 1)..]; }

            string? Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            switch (name)
            {
                case "--frames":
                    if (!TryCount(Value(), 1, out var frames)) { error = $"bad argument '{raw}': --frames needs a whole number of at least 1"; return null; }
                    o.Frames = frames;
                    break;
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--print-events": o.PrintEvents = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--screenshot":
                    var shot = Value();
                    if (string.IsNullOrWhiteSpace(shot)) { error = $"bad argument '{raw}': --screenshot needs a file path"; return null; }
                    o.ScreenshotPath = shot;
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) { error = $"bad argument '{raw}': --data-dir needs a folder"; return null; }
                    o.DataDir = dir;
                    break;
                case "--seed":
                    var seedText = Value();
                    if (!int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) { error = $"bad argument '{raw}': --seed needs a whole number"; return null; }
                    o.Seed = seed;
                    break;
                case "--scene":
                    var scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) { error = $"bad argument '{raw}': --scene needs a scene name or build index"; return null; }
                    o.Scene = scene;
                    break;
                case "--size":
                    if (!TrySize(Value(), out var w, out var h)) { error = $"bad argument '{raw}': --size needs WIDTHxHEIGHT, e.g. 540x960"; return null; }
                    o.Width = w; o.Height = h;
                    break;
                case "--set":
                    var kv = Value();
                    int at = kv?.IndexOf('=') ?? -1;
                    if (kv is null || at <= 0) { error = $"bad argument '{raw}': --set needs KEY=VALUE"; return null; }
                    o.SettingOverrides.Add(new(kv[..at], kv[(at + 1)..]));
                    break;
                default:
                    error = $"unknown argument '{raw}' (try --help)";
                    return null;
            }
        }
        if (o.Headless && o.ScreenshotPath is not null)
        {
            error = "bad argument '--screenshot': it needs a window, so it cannot go with --headless";
            return null;
        }
        return o;
    }

    static bool TryCount(string? s, int min, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min;

    static bool TrySize(string? s, out int w, out int h)
    {
        w = h = 0;
        var parts = s?.Split('x', 'X');
        return parts is { Length: 2 } && TryCount(parts[0], 64, out w) && TryCount(parts[1], 64, out h) && w <= 16384 && h <= 16384;
    }
}
