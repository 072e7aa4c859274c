using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>Removes its object <see cref="_Time"/> seconds of game time after it first became active (effects, short-lived props).</summary>
public sealed class Destroy : Behaviour
{
    public float _Time;

    // The timed routine is a delayed call: every burst carries one, so its delegate is made with the copy.
    [NoCopy] readonly Action destroyObj;

    public Destroy() => destroyObj = DestroyObj;

    protected override void OnFirstFrame() => Invoke(destroyObj, _Time);

    /// <summary>What the timed routine does once <see cref="_Time"/> has passed: the object goes.</summary>
    void DestroyObj() => Remove(Object);
}
