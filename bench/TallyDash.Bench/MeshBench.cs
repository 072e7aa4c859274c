/*
 * Times cold mesh builds over repeated runs through Measure.Report, then makes a single timed call
 * that warms the whole library.
 */
using TallyDash.Platform;

namespace TallyDash.Bench;

/// <summary>What generating the game's meshes costs on first use (the library caches them afterwards).</summary>
public sealed class MeshBench : IBenchmark
{
    public string Name => "meshes";
    public string Description => "Cold build of the digit, placeholder and small-one meshes; first use of the whole library";

    public void Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 20;
        Measure.Report("one digit (8, the most detailed)", runs, () => { }, () => MeshLibrary.Glyph("8", Glyphs.Digit(8)));
        Measure.Report("all ten digits and the placeholder", runs, () => { },
            () => { for (int d = 0; d < 10; d++) MeshLibrary.Glyph("d", Glyphs.Digit(d)); MeshLibrary.Glyph("?", Glyphs.Question); });
        Measure.Report("small one", runs, () => { }, () => MeshLibrary.BuildSmallOne());

        // Timed once by stopwatch instead of through Measure.Report: the library caches its
        // meshes, so a second pass would find them ready and pull the figure down.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        MeshLibrary.Warm();
        Console.WriteLine($"{"first use of every library mesh (one run)",-48} {sw.Elapsed.TotalMilliseconds:0.0} ms");
    }
}
