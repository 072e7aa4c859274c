/*
 * Measures the key-value store's writes and reads on files in a temporary folder, once with full
 * sync and once without. Each mode opens its own store in its own subfolder, so neither works on
 * the other's data, and the cleanup of the whole folder is attempted even after a failure.
 */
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
                // Disposed at the end of each pass, so the store is closed before the finally
                // block deletes its folder.
                using var store = KeyValueStore.Open(folder, log, fullSync);
                if (store is not SqliteKeyValueStore) throw new InvalidOperationException("no SQLite store in " + folder);
                var mode = fullSync ? "FULL" : "NORMAL";
                for (int i = 0; i < 100; i++) store.SetInt($"filler{i}", i);
                // Shared by both writing lambdas, so each write differs from the last. With 200
                // runs SetInt leaves it at 201, warm-up included, and SetString starts at "Level
                // 1", as 201 & 7 is 1.
                int n = 0;
                Measure.Report($"SetInt ({mode})", runs, () => { }, () => store.SetInt("coins", n++));
                Measure.Report($"SetString ({mode})", runs, () => { }, () => store.SetString("name", "Level " + (n++ & 7)));
                Measure.Report($"GetInt ({mode})", runs, () => { }, () => store.GetInt("coins"));
                Measure.Report($"HasKey missing ({mode})", runs, () => { }, () => store.HasKey("absent"));
                // A stage's end writes the level in a frame of play: what one write leaves as garbage.
                const string Key = "StageLevel";
                // Creates the key first, so inserting it stays out of the bytes counted below.
                store.SetInt(Key, 0);
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < runs; i++) store.SetInt(Key, i);
                long intBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < runs; i++) store.SetString(Key, "TEST");
                long stringBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                Console.WriteLine($"bytes per write ({mode}): SetInt {(double)intBytes / runs:0.#}, SetString {(double)stringBytes / runs:0.#}");
            }
        }
        finally
        {
            // A folder that was never created raises DirectoryNotFoundException, a kind of
            // IOException, and ignoring it here keeps it from hiding an earlier error.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
