using System.Collections;
using System.Numerics;

namespace TallyDash.Platform;

/// <summary>
/// A component with game code. Every callback is optional: a behaviour pays only for what it overrides.
/// Order of life: created (once, first time active) → enabled → before-first-frame (next frame,
/// never inside the call that made it) → every frame … → disabled → removed.
/// A disabled behaviour keeps its routines and still gets contacts; deactivating its object stops both.
/// </summary>
public abstract partial class Behaviour : Component
{
    [NoCopy] internal bool created, started, queuedForStart, callbacksEnabled;
    [NoCopy] internal long creationIndex;
    [NoCopy] internal List<Routine>? routines;
    [NoCopy] internal BehaviourTraits traits = null!;

    bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.World?.OnBehaviourEnabledChanged(this);
        }
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        created = started = queuedForStart = callbacksEnabled = false;
        routines?.Clear();
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && owner.ActiveInHierarchy && !removed;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnRemoved() { }

    /// <summary>Another collider entered this object's trigger volume (or this trigger entered another).</summary>
    protected internal virtual void OnTriggerEntered(Collider other) { }
    protected internal virtual void OnTriggerLeft(Collider other) { }
    /// <summary>A solid contact with another body began.</summary>
    protected internal virtual void OnCollisionEntered(Collider other) { }

    internal void InvokeCreated() => OnCreated();
    internal void InvokeEnabled() => OnEnabled();
    internal void InvokeFirstFrame() => OnFirstFrame();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeDisabled() => OnDisabled();
    internal void InvokeRemoved() => OnRemoved();

    // Convenience for game code: the world's clocks and facilities.
    protected float DeltaTime => World.DeltaTime;
    protected GameRandom Random => World.Random;
    protected InputState Input => World.Input;
    protected Log Log => World.Log;

    protected SceneObject Spawn(SceneObject template) => World.Spawn(template);
    protected SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation) => World.Spawn(template, position, rotation);
    protected void Remove(EngineObject target) => World.Remove(target);
    protected SceneObject? FindWithTag(string tag) => World.FindWithTag(tag);
    protected IReadOnlyList<SceneObject> FindAllWithTag(string tag) => World.FindAllWithTag(tag);

    /// <summary>Starts a timed routine owned by this behaviour; its first step runs now, up to its first wait.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>Starts a routine by the name of a method of this behaviour returning IEnumerator (no arguments).</summary>
    public RoutineHandle StartRoutine(string methodName) => World.Routines.Start(this, methodName);

    public void StopRoutine(RoutineHandle handle) => World.Routines.Stop(handle);
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="seconds"/> of game time, as a routine of
    /// this behaviour (it stops with the object). A delegate kept in a field makes no garbage.
    /// </summary>
    public RoutineHandle Invoke(Action action, float seconds) => World.Routines.StartDelayedCall(this, action, seconds);

    /// <summary>Runs the named parameterless method after <paramref name="seconds"/> (found when the type was first seen: no reflection here).</summary>
    public RoutineHandle Invoke(string methodName, float seconds) => World.Routines.StartDelayedCall(this, methodName, seconds);
}
