using System.Reflection;

namespace TallyDash.Bench;

/// <summary>One measured scenario; every class implementing it is listed and run by name.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name).ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/TallyDash.Bench -- NAME|all [args]");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        var chosen = args[0] == "all" ? all : all.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0) { Console.Error.WriteLine($"no benchmark named '{args[0]}'"); return 2; }
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}: {b.Description}");
            b.Run(args.Skip(1).ToArray());
        }
        return 0;
    }
}

/// <summary>Medians of repeated timings, and allocation per iteration.</summary>
public static class Measure
{
    public static void Report(string label, int runs, Action setup, Action body, int perRun = 1)
    {
        var times = new List<double>();
        setup();
        body(); // warm-up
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
