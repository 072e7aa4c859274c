using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// The start control on the ready panel: a press anywhere that is not on a button begins the
/// run, so the same finger can go straight on to steer.
/// </summary>
public sealed class TapToStart : Behaviour
{
    protected override void OnFrame()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.state != GameManager.State.Ready) return;
        if (Input.PointerPressed && !Input.PointerOverUi) gm.Start_Stage();
    }
}
