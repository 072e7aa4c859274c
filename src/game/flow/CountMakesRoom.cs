using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// The boss phase's count card comes down into the top strip: the level and the progress bar
/// rise out of the top edge as far as the card has come in, and come back as it leaves.
/// </summary>
public sealed class CountMakesRoom : Behaviour
{
    /// <summary>The count panel, sliding between its rest above the screen and its place at the top edge.</summary>
    public Transform Count = null!;
    /// <summary>What makes way for it.</summary>
    public Transform[] Strip = Array.Empty<Transform>();
    /// <summary>How far the strip rises with the card all the way in: clear of the top edge.</summary>
    public float Rise = 260f;

    [NoCopy] float[]? rest;

    protected override void OnFrame()
    {
        if (rest is null)
        {
            rest = new float[Strip.Length];
            for (int i = 0; i < Strip.Length; i++) rest[i] = Strip[i].LocalPosition.Y;
        }
        float from = GameManager.CountPanelRest.Y, to = GameManager.CountPanelPlace.Y;
        // A panel hidden at its place (a retry in mid-fight) has made no room.
        float k = Count.Object.ActiveSelf ? Math.Clamp((from - Count.LocalPosition.Y) / (from - to), 0f, 1f) : 0f;
        for (int i = 0; i < Strip.Length; i++)
        {
            var p = Strip[i].LocalPosition;
            float y = rest[i] + k * Rise;
            if (p.Y != y) Strip[i].LocalPosition = p with { Y = y };
        }
    }
}
