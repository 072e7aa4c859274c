using TallyDash.Platform;

namespace TallyDash.Bench;

/// <summary>The player's store: what one durable write and one read cost.</summary>
public sealed class StoreBench : IBenchmark
{
    public string Name => "store";
    public string Description => "SQLite key-value store: SetInt (durable), SetString, GetInt, HasKey; FULL vs NORMAL sync";

    public void Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 200;
        var dir = Path.Combine(Path.GetTempPath(), "tallydash-bench-" + Guid.NewGuid().ToString("N"));
        Console.WriteLine($"data folder {dir} ({runs} runs each)");
        try
        {
            foreach (var fullSync in new[] { true, false })
            {
                var folder = Path.Combine(dir, fullSync ? "full" : "normal");
                var log = new Log(keep: false) { Console = false };
                using var store = KeyValueStore.Open(folder, log, fullSync);
                if (store is not SqliteKeyValueStore) throw new InvalidOperationException("no SQLite store in " + folder);
                var mode = fullSync ? "FULL" : "NORMAL";
                for (int i = 0; i < 100; i++) store.SetInt($"filler{i}", i);
                int n = 0;
                Measure.Report($"SetInt ({mode})", runs, () => { }, () => store.SetInt("coins", n++));
                Measure.Report($"SetString ({mode})", runs, () => { }, () => store.SetString("name", "Level " + (n++ & 7)));
                Measure.Report($"GetInt ({mode})", runs, () => { }, () => store.GetInt("coins"));
                Measure.Report($"HasKey missing ({mode})", runs, () => { }, () => store.HasKey("absent"));
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
