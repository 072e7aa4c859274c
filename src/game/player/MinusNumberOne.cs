using System.Collections;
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

    protected override void OnFirstFrame() => StartRoutine(Disappear());

    public IEnumerator Disappear()
    {
        yield return new WaitSeconds(Time);
        Object.SetActive(false);
    }
}
