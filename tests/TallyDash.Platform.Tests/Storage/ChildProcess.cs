using System.Diagnostics;
using System.Globalization;

namespace TallyDash.Platform.Tests.Storage;

/// <summary>
/// This assembly's entry point. The test runner never calls it; the durability tests start the
/// assembly as a child process with a command, then kill it.
/// </summary>
public static class ChildProcess
{
    public const string WriteThenWait = "store-write-then-wait";

    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == WriteThenWait) return WriteAndHang(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture));
        return 0;
    }

    // Writes key = 1..count (and a string beside it), says "written", then waits to be killed.
    static int WriteAndHang(string folder, string key, int count)
    {
        var log = new Log(keep: false) { Console = false };
        var store = KeyValueStore.Open(folder, log);
        if (store is not SqliteKeyValueStore) { Console.WriteLine("no sqlite store"); return 1; }
        for (int i = 1; i <= count; i++)
        {
            store.SetInt(key, i);
            store.SetString(key + ".name", $"value {i}");
        }
        Console.WriteLine("written");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        GC.KeepAlive(store);
        return 0;
    }

    /// <summary>Starts this assembly with <paramref name="args"/>, its standard output redirected.</summary>
    public static Process Start(params string[] args)
    {
        var self = typeof(ChildProcess).Assembly.Location;
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The child is killed: without the runtime's diagnostic pipes it leaves nothing in the temp folder.
        info.Environment["DOTNET_EnableDiagnostics"] = "0";
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(self);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the child process");
    }

    static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host) return host;
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return "dotnet";
    }
}
