namespace TallyDash.Platform;

/// <summary>
/// Marks the buttons below its object as one screen for the keyboard and the pad: the top
/// screen (highest <see cref="Layer"/>) takes Enter, Esc and the focus keys. A
/// <see cref="Modal"/> screen (a dialog, a menu) also holds the game's own actions back while it
/// is up, and only one is on screen at a time: the others that are open wait, hidden, until it
/// closes. Screens of one layer that are not modal share their buttons (the HUD and an ad's
/// logo button beside it).
/// </summary>
public sealed class UiScreen : Behaviour
{
    /// <summary>Higher is on top: the play screen, then the result panels, then the dialogs, then the pause menu.</summary>
    public int Layer;
    public bool Modal;
    /// <summary>
    /// The play screen: there the arrows and the stick steer and Enter starts, so the focus
    /// shows only once Tab asks for it, and only Tab moves it.
    /// </summary>
    public bool Play;
    /// <summary>What Enter presses first: the focus starts here whenever the screen comes on top.</summary>
    public UiElement? MainAction;
    /// <summary>What Esc (and the pad's B) does on this screen; without it they pause the game.</summary>
    [NoCopy] public Action? Back;

    [NoCopy] internal bool heldBack;
    [NoCopy] internal long cameOnAt;

    /// <summary>Up and on screen: active, and not a dialog waiting behind the one on top.</summary>
    public bool IsShown => IsActiveAndEnabled && !heldBack;

    /// <summary>Open but waiting, hidden, for the dialog or menu on top to close.</summary>
    public bool IsHeldBack => heldBack && IsActiveAndEnabled;

    protected override void OnEnabled() => UiSystem.Of(World).AddScreen(this);
    protected override void OnDisabled() => UiSystem.Of(World).RemoveScreen(this);
    protected override void OnRemoved() => UiSystem.Of(World).RemoveScreen(this);
}
