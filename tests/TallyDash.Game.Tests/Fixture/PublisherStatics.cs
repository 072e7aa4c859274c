using System.Runtime.CompilerServices;
using Quillbay;
using TallyDash.Platform;

namespace TallyDash.Game.Tests;

/// <summary>
/// The tests of what the whole process shares: the publisher's library (its one identity, its
/// report and the world it is bound to), the analytics clock and the start-up hooks. They set and
/// reset those for themselves, so they run one at a time, after every other test has ended.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PublisherStatics
{
    public const string Name = "publisher statics";

    /// <summary>
    /// The publisher's identity is the process's, as the game's start-up makes it once: made here
    /// before any test, in a world of its own that never steps and reaches no network. The worlds
    /// of tests running side by side all read that one id; were it bound to one test's world, the
    /// end of that world would take it from the tests still running beside it.
    /// </summary>
    [ModuleInitializer]
    internal static void MakeTheIdentity()
    {
        var world = new World(new WorldOptions { Store = new MemoryKeyValueStore(), Log = new Log(keep: false) { Console = false } }).Offline();
        Ledgerly.Use(world);
        _ = Ledgerly.CustomUserID;
        identity = world;
    }

    // Kept for the life of the process.
    static World? identity;
}
