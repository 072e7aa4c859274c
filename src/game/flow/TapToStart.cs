using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Game;

/// <summary>
/// The start control on the ready panel: a press anywhere that is not on a button begins the
/// run, so the same finger can go straight on to steer. On a keyboard the steering keys, Enter,
/// Up and W begin it the same way.
/// </summary>
public sealed class TapToStart : Behaviour
{
    static readonly Key[] StartKeys = { Key.Enter, Key.Up, Key.W, Key.Left, Key.Right, Key.A, Key.D };

    protected override void OnFrame()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.state != GameManager.State.Ready) return;
        if ((Input.PointerPressed && !Input.PointerOverUi) || StartKeyPressed()) gm.Start_Stage();
    }

    bool StartKeyPressed()
    {
        // A key is no press on the screen, so nothing covering the game catches it: a paused game
        // or a full-window ad must not start the run underneath.
        if (AppLifecycle.For(World).IsPaused || MediationSdk.For(World).IsShowingFullScreenAd) return false;
        foreach (var k in StartKeys)
            if (Input.KeyPressed(k)) return true;
        return false;
    }
}
