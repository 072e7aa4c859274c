using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// Shows the HUD's haptics switch where the player can feel a pulse: on a device that vibrates,
/// and on the desktop while a gamepad is plugged in (its rumble plays them). The pause menu
/// holds the switch always.
/// </summary>
public sealed class HapticsCorner : Behaviour
{
    public SceneObject Corner = null!;

    protected override void OnFrame()
    {
        bool felt = Haptics.Of(World).CanVibrate || Input.PadConnected;
        if (Corner.ActiveSelf != felt) Corner.SetActive(felt);
    }
}
