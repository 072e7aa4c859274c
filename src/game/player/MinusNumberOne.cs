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

    // Begun by every throw of a pool of a few hundred: the routine is a delayed call made once.
    [NoCopy] Action? putAway;

    protected override void OnCreated() => putAway = PutAway;

    protected override void OnFirstFrame() => Disappear();

    /// <summary>The fade routine: <see cref="Time"/> seconds from now the one is out of play.</summary>
    public RoutineHandle Disappear() => Invoke(putAway ??= PutAway, Time);

    void PutAway() => Object.SetActive(false);
}
