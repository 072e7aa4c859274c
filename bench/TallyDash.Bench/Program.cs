/*
 * Runs benchmarks by name from the command line and sums up their results. The entry point finds
 * the benchmark classes in this assembly by reflection, runs the chosen ones in name order on one
 * thread, and then prints the gathered aims. Benchmarks call the timing helper for medians and
 * record aims in a static list while they run, so the printing has to come after the last run.
 */
using System.Reflection;

namespace TallyDash.Bench;

/// <summary>One measured scenario; every class implementing it is listed and run by name.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    /// <summary>
    /// Receives the command line without the benchmark's name; under "all", each benchmark gets the
    /// same remaining arguments.
    /// </summary>
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Creates an instance of each benchmark even when only help is asked for, so an
        // implementing class needs a public parameterless constructor, and heavy work belongs in
        // Run.
        var all = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name).ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/TallyDash.Bench -- NAME|all [args]");
            Console.WriteLine("  'all' ends with one 'aim:' line per figure the game holds itself to. The windowed figures");
            Console.WriteLine("  (phases drawn, the longest frame of three levels, the drawn session, the drawn fight and its figures' cost,");
            Console.WriteLine("  the first frame against a bare window) need a");
            Console.WriteLine("  screen: run under the virtual screen,");
            Console.WriteLine("  xvfb-run -a -s \"-screen 0 1280x1400x24\" dotnet run -c Release --project bench/TallyDash.Bench -- all");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            // Help that was asked for succeeds with 0; a missing name is a usage error, 2, like an
            // unknown name below.
            return args.Length == 0 ? 2 : 0;
        }
        // Names match exactly, case included, and "all" is taken, so a benchmark of that name
        // could not be run alone.
        var chosen = args[0] == "all" ? all : all.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0) { Console.Error.WriteLine($"no benchmark named '{args[0]}'"); return 2; }
        var whole = System.Diagnostics.Stopwatch.StartNew();
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}: {b.Description}");
            var took = System.Diagnostics.Stopwatch.StartNew();
            b.Run(args.Skip(1).ToArray());
            Console.WriteLine($"({b.Name} took {took.Elapsed.TotalSeconds:0} s; {Environment.ProcessorCount} cores, load average {LoadAverage()})");
        }
        if (chosen.Count > 1) Console.WriteLine($"(all took {whole.Elapsed.TotalMinutes:0.0} min)");
        Aims.Print();
        return 0;
    }

    /// <summary>The machine's load over the last minute, where the system says it (the benches share the machine).</summary>
    static string LoadAverage()
    {
        // The first field is the one-minute average. Where the file does not exist, the exception
        // is an IOException, so the result is "unknown".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown"; }
    }
}

/// <summary>Medians of repeated timings, and allocation per iteration.</summary>
public static class Measure
{
    /// <summary>
    /// Setup runs once, body runs + 1 times. Runs must be at least 1, or the median lookup fails on
    /// an empty list; perRun is how many iterations one body call does.
    /// </summary>
    public static void Report(string label, int runs, Action setup, Action body, int perRun = 1)
    {
        var times = new List<double>();
        setup();
        body(); // warm-up
        // Read after the warm-up, so first-call allocations stay out. The counter covers this
        // thread only: what body allocates on workers does not show.
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            body();
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds / perRun);
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        times.Sort();
        Console.WriteLine($"{label,-48} median {times[times.Count / 2]:0.000} ms  min {times[0]:0.000}  max {times[^1]:0.000}  alloc {alloc / (double)(runs * perRun):0} B/iter");
    }
}

/// <summary>
/// The figures the game holds itself to, gathered while the benchmarks run and printed at the end,
/// one line each: aim: NAME MEASURED UNIT ratio R limit L ok|miss.
/// </summary>
public static class Aims
{
    readonly record struct Aim(string Name, double Measured, string Unit, double Ratio, double Limit, string? Note);

    static readonly List<Aim> aims = new();

    /// <summary>A figure whose ratio (to its yardstick) must stay at or below <paramref name="limit"/>.</summary>
    public static void Add(string name, double measured, string unit, double ratio, double limit, string? note = null) =>
        aims.Add(new Aim(name, measured, unit, ratio, limit, note));

    public static void Print()
    {
        if (aims.Count == 0) return;
        Console.WriteLine();
        foreach (var a in aims)
        {
            // Three decimals below 10, one from there on: 0.0426 prints as 0.043, 12.34 as 12.3.
            string f(double d) => double.IsNaN(d) ? "nan" : d.ToString(d != 0 && Math.Abs(d) < 10 ? "0.###" : "0.#", System.Globalization.CultureInfo.InvariantCulture);
            // An unmeasured ratio (NaN) counts as a miss. The tiny allowance keeps rounding from
            // failing a ratio that equals its limit.
            bool ok = !double.IsNaN(a.Ratio) && a.Ratio <= a.Limit + 1e-9;
            Console.WriteLine($"aim: {a.Name} {f(a.Measured)} {a.Unit} ratio {f(a.Ratio)} limit {f(a.Limit)} {(ok ? "ok" : "miss")}{(a.Note is null ? "" : "  (" + a.Note + ")")}");
        }
        aims.Clear();
    }
}
