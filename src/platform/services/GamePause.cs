namespace TallyDash.Platform;

/// <summary>
/// The player's pause: time stands still (time scale 0) and every listener of
/// <see cref="AppLifecycle"/> hears it. The host pauses on Esc and on a lost focus; the game's
/// pause button and menu use the same switch, so both always agree.
/// </summary>
public sealed class GamePause
{
    readonly World world;
    float savedScale = 1f;

    GamePause(World world) { this.world = world; }

    public static GamePause Of(World world) => world.Services.GetOrAdd(world, static w => new GamePause(w));

    public bool IsPaused { get; private set; }

    public void Toggle()
    {
        if (IsPaused) Resume(); else Pause();
    }

    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        savedScale = world.TimeScale;
        world.TimeScale = 0f;
        AppLifecycle.For(world).SetPaused(true);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        // The game may have set its own time scale meanwhile; only undo ours.
        if (world.TimeScale == 0f) world.TimeScale = savedScale;
        AppLifecycle.For(world).SetPaused(false);
    }
}
