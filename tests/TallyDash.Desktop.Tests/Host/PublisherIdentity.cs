using System.Runtime.CompilerServices;
using TallyDash.Desktop.Tests.Ui;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Desktop.Tests.Host;

/// <summary>
/// The publisher's library keeps one identity a process and binds it to the first world that asks
/// for it. The tests here make game worlds side by side (the splash's screens, replays, the UI), so
/// left to itself the library would bind to whichever world was made last, and that world's report
/// would go to the shipped port, 8888, where anything may listen. It is bound once, before any test,
/// to a world of its own that never steps and whose requests are answered inside the process.
/// </summary>
internal static class PublisherIdentity
{
    [ModuleInitializer]
    internal static void MakeIt()
    {
        var world = new World(new WorldOptions { Store = new MemoryKeyValueStore(), Log = new Log(keep: false) { Console = false } });
        world.Services.Add(new WebClient(new HttpClient(new UiFixture.NoNetwork())));
        _ = Quillbay.Ledgerly.CustomUserID;
        identity = world;
    }

    // Kept for the life of the process.
    static World? identity;
}
