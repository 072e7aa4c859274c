using System.Diagnostics;
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace TallyDash.Bench;

/// <summary>
/// How soon the game's first frame is on screen against the floor of this machine: a bare Raylib-cs
/// program (bench/BareWindow) that opens a window of the game's first size and presents one cleared
/// frame. Both are built as players get the game (the release command's build for this system: its
/// own runtime, one file, compiled ahead of time, trimmed) and started as a player's launcher
/// starts them, with no arguments, in turn on the screen this bench has, the game from a fresh data
/// folder (a first start), after one warm-up run of each. Each says when its first frame was on
/// screen, from the process's start, as the game's status line does.
/// Needs a screen (xvfb-run) and takes a few minutes to build both.
/// </summary>
public sealed class FirstFrameBench : IBenchmark
{
    public string Name => "firstframe";
    public string Description => "the release build's first frame on screen against a bare Raylib-cs window built the same way (under xvfb-run; builds both)";

    public const int Runs = 9;

    public void Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : Runs;
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("no screen: the first frames need xvfb-run (see --help)");
            Aims.Add("first-frame", double.NaN, "ms", double.NaN, 1.25, "no screen");
            return;
        }
        var work = Directory.CreateTempSubdirectory("tallydash-firstframe-");
        try
        {
            var (game, bare) = Build(work.FullName);
            // One of each first: the files come into the system's cache as a player's second start finds them.
            FirstFrame(game); FirstFrame(bare);
            var games = new List<double>();
            var bares = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                bares.Add(FirstFrame(bare));
                games.Add(FirstFrame(game));
            }
            double g = Median(games), b = Median(bares);
            Console.WriteLine($"first frame on screen, median of {runs} runs in turn: the game {g:0.0} ms (min {games.Min():0.0}, max {games.Max():0.0}), " +
                              $"the bare window {b:0.0} ms (min {bares.Min():0.0}, max {bares.Max():0.0}); {g / b:0.00} x");
            Aims.Add("first-frame", g, "ms", g / b, 1.25, $"the release build's first frame / a bare Raylib-cs window's built the same way; medians of {runs} runs in turn, bare {b:0.0} ms");
        }
        finally
        {
            try { work.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>The release build of the game for this system and the bare window, built as alike as they can be.</summary>
    static (string[] game, string[] bare) Build(string work)
    {
        string root = RepositoryRoot();
        string rid = RuntimeInformation.RuntimeIdentifier;
        var watch = Stopwatch.StartNew();
        Dotnet(root, "run", "--project", Path.Combine(root, "tools", "Release"), "-c", "Release", "--", "--runtime", rid, "--out", Path.Combine(work, "release"));
        string archive = Directory.GetFiles(Path.Combine(work, "release"), "TallyDash-*").Single();
        string unpacked = Path.Combine(work, "game");
        Directory.CreateDirectory(unpacked);
        if (archive.EndsWith(".zip", StringComparison.Ordinal)) ZipFile.ExtractToDirectory(archive, unpacked);
        else
        {
            using var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
            TarFile.ExtractToDirectory(gz, unpacked, overwriteFiles: true);
        }
        string program = Directory.GetFiles(unpacked, OperatingSystem.IsWindows() ? "TallyDash.exe" : "TallyDash", SearchOption.AllDirectories).First();
        Dotnet(root, "publish", Path.Combine(root, "bench", "BareWindow"), "-c", "Release", "-r", rid, "-o", Path.Combine(work, "bare"), "-nologo");
        string bare = Path.Combine(work, "bare", OperatingSystem.IsWindows() ? "BareWindow.exe" : "BareWindow");
        Console.WriteLine($"built the release for {rid} and the bare window in {watch.Elapsed.TotalSeconds:0} s");
        return (new[] { program }, new[] { bare });
    }

    static readonly Regex FirstFrameMs = new("\"firstFrameMs\":([0-9.]+)"), FirstFrameLine = new("first frame on screen ([0-9.]+) ms");

    /// <summary>
    /// One start as a player's launcher makes it, with no arguments, its data folder a fresh one
    /// (named by the environment, as a first start finds none): when its first frame was on screen.
    /// The bare window says it and ends; the game says it in its log, and is then ended.
    /// </summary>
    static double FirstFrame(string[] command)
    {
        var data = Directory.CreateTempSubdirectory("tallydash-bench-");
        try
        {
            var start = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
            start.Environment["TALLYDASH_DATA_DIR"] = data.FullName;
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            string log = Path.Combine(data.FullName, "tallydash.log");
            var waited = Stopwatch.StartNew();
            while (!p.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60))
            {
                if (File.Exists(log) && FirstFrameLine.Match(ReadShared(log)) is { Success: true } line)
                {
                    p.Kill();
                    p.WaitForExit();
                    return double.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture);
                }
                Thread.Sleep(20);
            }
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
            var m = FirstFrameMs.Match(output.Result);
            if (!m.Success) throw new InvalidOperationException($"{Path.GetFileName(command[0])} said no first frame (exit {p.ExitCode}): {output.Result}{errors.Result}");
            return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        finally
        {
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(f);
        return r.ReadToEnd();
    }

    static void Dotnet(string root, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"dotnet {string.Join(' ', args)} failed ({p.ExitCode}): {output}{errors.Result}");
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TallyDash.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the bench runs from inside the repository (its build folder), to build the release from it");
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
