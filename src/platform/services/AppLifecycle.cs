namespace TallyDash.Platform;

/// <summary>
/// The app's pause and focus, as the host sees them (the window minimised, or losing focus).
/// The host calls <see cref="SetPaused"/> and <see cref="SetFocused"/> on the main thread;
/// listeners hear only real changes.
/// </summary>
public sealed class AppLifecycle
{
    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;

    public event Action<bool>? PauseChanged;
    public event Action<bool>? FocusChanged;

    public static AppLifecycle For(World world) => world.Services.GetOrAdd(() => new AppLifecycle());

    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    public void SetFocused(bool focused)
    {
        if (focused == IsFocused) return;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }
}
