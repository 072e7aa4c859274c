using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// On each small one of the runner's pool: a thrown one fades out of play <see cref="Time"/>
/// seconds later. Fades begun on the same one do not cancel each other: the earliest to end puts
/// the one away, and that ends the others with it.
/// </summary>
public sealed class MinusNumberOne : Behaviour
{
    public float Time;

    // Begun by every throw: the routine is a delayed call, its delegate made with the member.
    [NoCopy] readonly Action putAway;

    public MinusNumberOne() => putAway = PutAway;

    protected override void OnFirstFrame() => Disappear();

    /// <summary>The fade routine: <see cref="Time"/> seconds from now the one is out of play.</summary>
    public RoutineHandle Disappear() => Invoke(putAway, Time);

    void PutAway() => Object.SetActive(false);
}
