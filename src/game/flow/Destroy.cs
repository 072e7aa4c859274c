using System.Collections;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>Removes its object <see cref="_Time"/> seconds of game time after it first became active (effects, short-lived props).</summary>
public sealed class Destroy : Behaviour
{
    public float _Time;

    protected override void OnFirstFrame() => StartRoutine(DestroyObj());

    IEnumerator DestroyObj()
    {
        yield return new WaitSeconds(_Time);
        Remove(Object);
    }
}
