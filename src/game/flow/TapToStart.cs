using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Game;

/// <summary>
/// The start control on the ready panel: a press anywhere that is not on a button begins the
/// run, so the same finger can go straight on to steer. On a keyboard or a pad the start action
/// (Enter, Up, W, the pad's A) and the steering begin it the same way.
/// </summary>
public sealed class TapToStart : Behaviour
{
    static readonly InputAction[] StartActions = { InputAction.Start, InputAction.SteerLeft, InputAction.SteerRight };

    protected override void OnFrame()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.state != GameManager.State.Ready) return;
        if ((Input.PointerPressed && !Input.PointerOverUi) || StartPressed()) gm.Start_Stage();
    }

    bool StartPressed()
    {
        // A key is no press on the screen, so no shade catches it: a paused game, a dialog or a
        // full-window ad holds it back, or the run would start underneath (an ad shown this very
        // frame is on screen from the next, so it is asked after too).
        if (Input.PlayHeldBack || MediationSdk.For(World).IsShowingFullScreenAd) return false;
        foreach (var a in StartActions)
            if (Input.ActionPressed(a)) return true;
        return false;
    }
}
