using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;
using TallyDash.Desktop.Demo;
using TallyDash.Game;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Desktop;

/// <summary>The command line: the host's contract with tests, tools and players.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// Both ends are allowed. The help text, the error message and TrySize read these two, so a
    /// change here reaches them together.
    /// </summary>
    public const int MinSide = 64, MaxSide = 16384;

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
    /// <summary>The size came from --size: this run only, so the remembered window is neither restored nor overwritten.</summary>
    public bool SizeGiven { get; private set; }
    /// <summary>Settings overrides ("--set key=value"), applied over the settings files; each is a known key with an allowed value.</summary>
    public List<KeyValuePair<string, string>> SettingOverrides { get; } = new();
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    /// <summary>Debug lines on the console too (the log file always has them).</summary>
    public bool Verbose { get; private set; }
    /// <summary>Another content folder (stages, settings, lists) instead of the shipped one.</summary>
    public string? ContentDir { get; private set; }
    /// <summary>The stage being played follows its file in <see cref="ContentDir"/> as it changes (a designer's run).</summary>
    public bool Watch { get; private set; }
    /// <summary>Write this run as a replay to the file.</summary>
    public string? RecordPath { get; private set; }
    /// <summary>Play the replay in the file again instead of a run of one's own.</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>Every setting the game, its services and the host read, with what each may hold.</summary>
    public static readonly SettingRules KnownSettings = new(SdkStandIns.SettingRules, GameEntry.SettingRules, HostSettings.Rules, InputBindings.SettingRules, UiTexts.SettingRules);

    sealed class Line
    {
        public readonly RootCommand Root = new("Tally Dash: drag your number down the track, through plus, minus and times gates, and reach the boss bigger than its number.");
        public readonly Option<int?> Frames = new("--frames") { HelpName = "N", Description = "Stop after N frames and print one 'status: {...}' line (N from 1)." };
        public readonly Option<bool> Headless = new("--headless") { Description = "Play without a window, on fixed 1/60 s frames, as fast as they go." };
        public readonly Option<string?> Screenshot = new("--screenshot") { HelpName = "PATH", Description = $"Save the last frame as a PNG into a folder that exists (windowed runs only; without --frames, after {DefaultScreenshotFrames} frames)." };
        public readonly Option<string?> DataDir = new("--data-dir") { HelpName = "DIR", Description = "Keep progress, settings and the log in DIR instead of the user's data folder." };
        public readonly Option<int?> Seed = new("--seed") { HelpName = "N", Description = "Seed the game's random source (a whole number)." };
        public readonly Option<string?> Scene = new("--scene") { HelpName = "NAME|INDEX", Description = "Start in this scene instead of the splash (names below)." };
        public readonly Option<bool> Autoplay = new("--autoplay") { Description = "The bot plays, through the same input a player gives." };
        public readonly Option<bool> PrintEvents = new("--print-events") { Description = "Print the recorded analytics events (alone: those of earlier runs, then exit; with --frames: live)." };
        public readonly Option<string?> Size = new("--size") { HelpName = "WxH", Description = $"Window size in pixels for this run, each side from {MinSide} to {MaxSide} (otherwise the window opens as it was last left, first at 540x960)." };
        public readonly Option<List<string>> Set = new("--set") { HelpName = "KEY=VALUE", Description = "Override a setting (repeatable; known keys below).", Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false };
        public readonly Option<bool> Verbose = new("--verbose") { Description = "Show every line on the console: the info and debug lines the log file has, and the drawing library's warnings." };
        public readonly Option<string?> Content = new("--content") { HelpName = "DIR", Description = "Read the game's content (stages, settings, lists) from DIR instead of the shipped folder, to try out stage files." };
        public readonly Option<string?> Record = new("--record") { HelpName = "FILE", Description = "Record this run to FILE (in a folder that exists) to play it again with --replay: the seed, the settings, the stored progress it started from, the stage files' hashes, each frame's time and input. The physics steps on one thread meanwhile, so that the replay plays the same." };
        public readonly Option<string?> Replay = new("--replay") { HelpName = "FILE", Description = "Play a recorded run again, headless or in a window, with its frame times, input and settings, and print its status line; one whose stage files changed since is not played. A --set given with it wins over the recorded setting (the replay may then part from the recording)." };
        public readonly Option<bool> Watch = new("--watch") { Description = "With --content: when the file of the stage being played changes, read it again; it plays from the next Ready (at once while the run waits at Ready; F5 retries with it now). A file that does not load is said on screen and in the log, and the old stage plays on." };

        public Line()
        {
            foreach (var o in new Option[] { Frames, Headless, Screenshot, DataDir, Seed, Scene, Autoplay, PrintEvents, Size, Set, Verbose, Content, Watch, Record, Replay }) Root.Options.Add(o);
            Frames.Validators.Add(r => Count(r, "--frames", 1));
            Seed.Validators.Add(r => Count(r, "--seed", int.MinValue));
            foreach (var (o, what) in new[] { (Screenshot, "a file path"), (DataDir, "a folder"), (Scene, "a scene name or build index"), (Content, "a folder"), (Record, "a file to write"), (Replay, "a replay file") })
                o.Validators.Add(r => NotAnOption(r, o.Name, what));
            Size.Validators.Add(r =>
            {
                var text = Single(r);
                if (text is not null && !TrySize(text, out _, out _))
                    r.AddError($"--size needs WIDTHxHEIGHT with each side from {MinSide} to {MaxSide}, e.g. 540x960 (got '{Settings.Shorten(text, 30)}')");
            });
            Screenshot.Validators.Add(r =>
            {
                if (Single(r) is { } path && !path.StartsWith("--", StringComparison.Ordinal) && !string.IsNullOrWhiteSpace(path)
                    && ScreenshotProblem(path) is { } why)
                    r.AddError($"--screenshot: {why}");
            });
            Scene.Validators.Add(r =>
            {
                if (Single(r) is { } wanted && !wanted.StartsWith("--", StringComparison.Ordinal) && !string.IsNullOrWhiteSpace(wanted)
                    && !IsKnownScene(wanted))
                    r.AddError(NoSuchScene(wanted));
            });
            Content.Validators.Add(r =>
            {
                if (Single(r) is { } dir && !dir.StartsWith("--", StringComparison.Ordinal) && !Directory.Exists(dir))
                    r.AddError($"--content: no folder '{Settings.Shorten(dir, 60)}'");
            });
            Record.Validators.Add(r =>
            {
                if (Single(r) is { } path && !path.StartsWith("--", StringComparison.Ordinal) && !string.IsNullOrWhiteSpace(path) && RecordProblem(path) is { } why)
                    r.AddError($"--record: {why}");
            });
            Replay.Validators.Add(r =>
            {
                if (Single(r) is { } path && !path.StartsWith("--", StringComparison.Ordinal) && !string.IsNullOrWhiteSpace(path))
                {
                    var kind = PlainFile.KindOf(path);
                    if (kind != PlainFile.Kind.Plain)
                        r.AddError($"--replay: {(kind == PlainFile.Kind.Missing ? $"no file '{Settings.Shorten(path)}'" : kind == PlainFile.Kind.Folder ? $"'{Settings.Shorten(path)}' is a folder" : $"'{Settings.Shorten(path)}' is not a plain file (a device or a pipe)")}");
                }
            });
            Set.Validators.Add(r =>
            {
                foreach (var t in r.Tokens)
                    if (CheckSetting(t.Value) is { } why) { r.AddError(why); return; }
            });
        }
    }

    /// <summary>
    /// Null for no value or for several; the validators then pass over the option, and the number
    /// of values stays a matter for the parser's own check.
    /// </summary>
    static string? Single(OptionResult r) => r.Tokens.Count == 1 ? r.Tokens[0].Value : null;

    /// <summary>Frames a windowed run with --screenshot and no --frames plays before it saves the picture and ends.</summary>
    public const int DefaultScreenshotFrames = 600;

    /// <summary>
    /// Why a picture cannot be saved at <paramref name="path"/>, or null: it must name a PNG file in
    /// a folder that is already there (no folders are made for it), and not a folder or a device.
    /// Said before the window opens, not after the frames were played.
    /// </summary>
    internal static string? ScreenshotProblem(string path) => OutputProblem(path, ".png", "save into");

    /// <summary>Why a run cannot be recorded to <paramref name="path"/>, or null: a plain file (or none yet) in a folder that is there.</summary>
    internal static string? RecordProblem(string path) => OutputProblem(path, null, "write into");

    /// <summary>A file the run writes: a plain one (or none yet), ending in <paramref name="ending"/> when given, in a folder that is there.</summary>
    static string? OutputProblem(string path, string? ending, string verb)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"'{Settings.Shorten(path)}' is not a valid file name"; }
        var shown = Settings.Shorten(path);
        switch (PlainFile.KindOf(full))
        {
            case PlainFile.Kind.Folder: return $"'{shown}' is a folder; give a file name{(ending is null ? "" : $" ending in {ending}")}";
            case PlainFile.Kind.Other: return $"'{shown}' is not a plain file (a device or a pipe)";
        }
        if (ending is not null && !string.Equals(Path.GetExtension(full), ending, StringComparison.OrdinalIgnoreCase))
            return $"the picture is saved as a PNG: give a file name ending in {ending} (got '{shown}')";
        var folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder))
            return PlainFile.KindOf(folder) == PlainFile.Kind.Missing
                ? $"no folder '{Settings.Shorten(folder)}' to {verb} (it is not made for you)"
                : $"'{Settings.Shorten(folder)}' is not a folder";
        return null;
    }

    /// <summary>Whether a --scene value names one of the game's scenes (or the demo) by name or build index.</summary>
    internal static bool IsKnownScene(string wanted) =>
        int.TryParse(wanted, NumberStyles.None, CultureInfo.InvariantCulture, out int index)
            ? index == DemoScene.Index || GameEntry.Scenes.Any(s => s.index == index)
            : wanted == DemoScene.SceneName || GameEntry.Scenes.Any(s => s.name == wanted);

    /// <summary>The one line for a --scene that names no scene.</summary>
    internal static string NoSuchScene(string wanted) =>
        int.TryParse(wanted, NumberStyles.None, CultureInfo.InvariantCulture, out int index)
            ? $"--scene: no scene with build index {index} (try --help for the scene names)"
            : $"--scene: no scene named '{Settings.Shorten(wanted, 40)}' (try --help for the scene names)";

    // Our own parsing of whole numbers, so the error says what is allowed rather than the type.
    static void Count(OptionResult r, string name, int min)
    {
        var text = Single(r);
        if (text is null) return;
        // Only digits with an optional leading sign pass, whatever the system's language: '+5' is
        // read, while '1,000', '1e3' and a number too large for an int are refused. For --frames,
        // '0' parses but is below 1, so it gets the message with the minimum.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min)
            r.AddError(min == int.MinValue
                ? $"{name} needs a whole number (got '{Settings.Shorten(text, 30)}')"
                : $"{name} needs a whole number of at least {min} (got '{Settings.Shorten(text, 30)}')");
    }

    static void NotAnOption(OptionResult r, string name, string what)
    {
        var text = Single(r);
        if (text is null) return;
        // Catches a forgotten value, where the next word on the line could be taken for it. Only
        // two dashes count as an option, so a name with a single leading dash is accepted.
        if (string.IsNullOrWhiteSpace(text) || text.StartsWith("--", StringComparison.Ordinal))
            r.AddError($"{name} needs {what}" + (string.IsNullOrWhiteSpace(text) ? "" : $" (got the option '{Settings.Shorten(text, 30)}')"));
    }

    /// <summary>Null when "KEY=VALUE" names a known setting with an allowed value; otherwise the one-line refusal.</summary>
    internal static string? CheckSetting(string kv)
    {
        int at = kv.IndexOf('=');
        if (at <= 0) return $"--set needs KEY=VALUE (got '{Settings.Shorten(kv, 60)}')";
        string key = kv[..at], value = kv[(at + 1)..];
        if (!KnownSettings.TryGet(key, out var rule))
        {
            var near = KnownSettings.Suggest(key);
            return $"--set: unknown setting '{Settings.Shorten(key, 60)}'" + (near.Count > 0
                ? $"; did you mean {string.Join(" or ", near.Select(k => $"'{k}'"))}?"
                : "; --help lists the known settings");
        }
        if (!rule.Accepts(value)) return $"--set {key}: {rule.Echo(value)} is not allowed; it takes {rule.Allowed}";
        return null;
    }

    /// <summary>Parses the arguments; a bad one is reported in <paramref name="error"/> (one line) and gives null.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        // A plain start, as a player's launcher makes it, has nothing to read: the parser's own
        // start-up would be a good part of the wait for the first frame.
        if (args.Count == 0) return new HostOptions();
        var line = new Line();
        // No "@file" argument files: every argument means what it says.
        var result = line.Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        var o = new HostOptions();
        if (result.Action is HelpAction) { o.Help = true; return o; }
        if (line.Root.Options.OfType<VersionOption>().Any(v => result.GetResult(v) is not null)) { o.Version = true; return o; }
        if (result.Errors.Count > 0)
        {
            var said = Tidy(result.Errors[0].Message);
            error = said.Contains("--help", StringComparison.Ordinal) ? said : said + " (try --help)";
            return null;
        }
        o.Frames = result.GetValue(line.Frames);
        o.Headless = result.GetValue(line.Headless);
        o.ScreenshotPath = result.GetValue(line.Screenshot);
        o.DataDir = result.GetValue(line.DataDir);
        o.Seed = result.GetValue(line.Seed);
        o.Scene = result.GetValue(line.Scene);
        o.Autoplay = result.GetValue(line.Autoplay);
        o.PrintEvents = result.GetValue(line.PrintEvents);
        o.Verbose = result.GetValue(line.Verbose);
        o.ContentDir = result.GetValue(line.Content);
        o.Watch = result.GetValue(line.Watch);
        o.RecordPath = result.GetValue(line.Record);
        o.ReplayPath = result.GetValue(line.Replay);
        if (o.ReplayPath is not null)
        {
            // A replay plays what was recorded: what would change it is the recording's to say.
            var clash = new (bool given, string name)[]
            {
                (o.RecordPath is not null, "--record"), (o.Seed is not null, "--seed"),
                (o.Scene is not null, "--scene"), (o.Autoplay, "--autoplay"), (o.Frames is not null, "--frames"), (o.Watch, "--watch"), (o.ScreenshotPath is not null, "--screenshot"),
            }.FirstOrDefault(c => c.given);
            if (clash.given)
            {
                error = $"{clash.name} cannot go with --replay: the replay plays the run as it was recorded";
                return null;
            }
        }
        if (o.RecordPath is not null && o.Watch)
        {
            error = "--record cannot go with --watch: a stage read again in the middle of the run would not be in the replay";
            return null;
        }
        if (o.Watch && o.ContentDir is null)
        {
            error = "--watch follows the stage files of --content DIR: give --content too";
            return null;
        }
        if (result.GetValue(line.Size) is { } size && TrySize(size, out int w, out int h)) { o.Width = w; o.Height = h; o.SizeGiven = true; }
        foreach (var kv in result.GetValue(line.Set) ?? new List<string>())
        {
            int at = kv.IndexOf('=');
            o.SettingOverrides.Add(new(kv[..at], kv[(at + 1)..]));
        }
        if (o.Headless && o.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window, so it cannot go with --headless";
            return null;
        }
        // A picture asked for with no end to the run would never be saved.
        if (o.ScreenshotPath is not null) o.Frames ??= DefaultScreenshotFrames;
        return o;
    }

    // The parser's own messages end in a full stop; ours are one line with no trailing stop.
    static string Tidy(string message) => message.Replace('\n', ' ').Replace('\r', ' ').TrimEnd('.', ' ');

    /// <summary>
    /// Use the sizes only when this returns true: '540x20' returns false but leaves 540 and 20 in
    /// them.
    /// </summary>
    static bool TrySize(string s, out int w, out int h)
    {
        // Set first because the chain below stops at the first failure and may not reach either
        // number.
        w = h = 0;
        // Either case of the letter divides the sides, and there must be exactly two parts, so
        // '540x960x2' fails. The sides may hold digits only: signs and spaces are refused.
        var parts = s.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide;
    }

    /// <summary>
    /// The controls: each action with its shipped keys and pad controls, how to change them, and
    /// the menus' own keys (from the bindings table, so it says what the game does).
    /// </summary>
    static void ControlsHelp(StringBuilder sb)
    {
        sb.AppendLine().AppendLine("Controls (keys / gamepad; drag or tap with the mouse too):");
        foreach (var row in InputBindings.Table)
        {
            var keys = row.Keys.Length == 0 ? "-" : string.Join(", ", row.Keys.Select(InputNames.Name));
            var pad = row.Pad.Length == 0 ? "-" : string.Join(", ", row.Pad.Select(InputNames.Name));
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {row.Name,-11} {keys,-28} {pad,-26} {row.What}");
        }
        sb.AppendLine("  In menus and dialogs: Up / Down or Tab / Shift+Tab (the pad's d-pad or left stick) choose,");
        sb.AppendLine("  Left / Right change the volume, confirm presses the chosen button, back closes.");
        sb.AppendLine("  Change a binding with input.ACTION.keys or input.ACTION.pad (a comma-separated list, \"\" for none),");
        sb.AppendLine("  in settings.json in the data folder or with --set; for example --set input.steerLeft.keys=Left,J");
        sb.AppendLine(CultureInfo.InvariantCulture, $"  Key names: {InputNames.KnownKeys}.");
        sb.AppendLine(CultureInfo.InvariantCulture, $"  Pad names: {InputNames.KnownPad}.");
        sb.AppendLine("  The test keys (1 and 2 step the stored level, Space retries) work only with --set dev.tools=true.");
    }

    /// <summary>The full help: every option with its description, the scenes, the settings, the exit codes.</summary>
    public static string HelpText()
    {
        var line = new Line();
        var output = new StringWriter();
        line.Root.Parse(new[] { "--help" }).Invoke(new InvocationConfiguration { Output = output, Error = output });
        var sb = new StringBuilder(output.ToString().TrimEnd());
        sb.AppendLine().AppendLine().AppendLine("Scenes (--scene NAME or INDEX):");
        foreach (var (index, name, about) in GameEntry.Scenes) sb.AppendLine(CultureInfo.InvariantCulture, $"  {index,-3} {name,-12} {about}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"  {DemoScene.Index,-3} {DemoScene.SceneName,-12} a showcase of the renderer (road, numbers, particles, a crowd, labels)");
        sb.AppendLine().AppendLine("Settings (--set KEY=VALUE, or in settings.json in the data folder):");
        foreach (var r in KnownSettings.All)
            if (!r.Key.StartsWith("input.", StringComparison.Ordinal)) sb.AppendLine(CultureInfo.InvariantCulture, $"  {r.Key,-28} {r.Description} ({r.Allowed})");
        ControlsHelp(sb);
        sb.AppendLine("Exit codes: 0 done, 1 failure, 2 bad argument or unplayable content, 3 no display (try --headless).");
        return sb.ToString();
    }
}

/// <summary>The settings the host itself reads.</summary>
internal static class HostSettings
{
    /// <summary>
    /// The rules below and the session that reads the values share these keys, so a renamed key
    /// cannot be changed in one and missed in the other.
    /// </summary>
    public const string ThreadedPhysicsSetting = "physics.threadedFromBodies";
    public const string DrawnWorkersSetting = "physics.drawnWorkers";
    public const string QuickContactsSetting = "physics.quickContacts";
    public const string HeadlessWorkersAwakeSetting = "physics.headlessWorkersAwake";

    /// <summary>
    /// A key must have a rule here, or among those of the game or its services, before --set
    /// accepts it. Defaults are not part of a rule: the session gives them as it reads, such as 0
    /// for the drawn workers, which makes it work out a number from the processor count.
    /// </summary>
    public static readonly IReadOnlyList<SettingRule> Rules = new[]
    {
        new SettingRule("render.msaa", SettingKind.Bool, "smooth edges (4x MSAA; on by default where OpenGL is hardware)"),
        new SettingRule("demo.crowd", SettingKind.Int, "how many small ones the demo scene shows") { Min = 0, Max = 20000 },
        new SettingRule(DemoScene.CoverSetting, SettingKind.Bool, "the demo puts a board in front of its pop-up"),
        new SettingRule(ThreadedPhysicsSetting, SettingKind.Int, "awake bodies from which a physics step runs on every core (fewer step on one)") { Min = 0, Max = 1_000_000 },
        new SettingRule(DrawnWorkersSetting, SettingKind.Int, "physics worker threads while the window draws (0: half the cores; software drawing needs the rest)") { Min = 0, Max = 256 },
        new SettingRule(HeadlessWorkersAwakeSetting, SettingKind.Bool, "headless play keeps the physics workers looking for work between a crowd's steps (quicker steps, busy cores)"),
        new SettingRule(QuickContactsSetting, SettingKind.Bool, "upright ones that cannot turn meet each other and the ground in closed form (off: the physics engine's own contacts)"),
    };
}
