using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// A group of loose ones waiting on the track. They stand still until the runner comes within
/// <see cref="Wake_Distance"/> of the group's centre; then all of them burst at once.
/// </summary>
public sealed class LooseOneGroup : Behaviour
{
    public float Wake_Distance;
    /// <summary>The runner; looked up by its tag when left unset.</summary>
    public SceneObject? Player;
    bool woken;

    protected override void OnFrame()
    {
        if (woken) return;
        if (Player == null) Player = FindWithTag("Player");
        if (Player == null) return;
        if (System.Numerics.Vector3.Distance(Player.Transform.Position, Transform.Position) > Wake_Distance) return;

        woken = true;
        // A one's own first frame is its burst, so switching them on is what wakes them. By index:
        // a foreach over the read-only list of children boxes its enumerator.
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).Object.GetComponent<PlusNumberOne>() is { } one) one.Enabled = true;
    }
}
