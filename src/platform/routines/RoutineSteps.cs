using System.Collections;

namespace TallyDash.Platform;

/// <summary>
/// A routine written as a class, for a show that starts again and again (at every gate, for every
/// winner): an iterator method makes a new object at every start, while these are kept by the
/// runner and handed out again once a run is over, so a start makes nothing once enough exist.
/// Start one with <see cref="Behaviour.StartRoutine{T}"/>. Every run starts from the top: the
/// runner calls <see cref="Begin"/>, then <see cref="Step"/> at once and again after each wait,
/// until it returns <see cref="End"/>. Runs of one kind side by side each get their own object,
/// and a run that was stopped part-way leaves nothing behind for the next. A wait of its own is
/// best made with the object (a field initialiser), so it is ready when a run first needs it.
/// </summary>
public abstract class RoutineSteps : IEnumerator
{
    /// <summary>What <see cref="Step"/> returns when the routine is over.</summary>
    protected static readonly object End = new();

    object? current;

    /// <summary>Sets up a new run (counters back to the start); its owner is already set.</summary>
    protected virtual void Begin() { }

    /// <summary>Does one step's work and returns what to wait for before the next (as a routine yields it), or <see cref="End"/>.</summary>
    protected abstract object? Step();

    internal abstract void Attach(Behaviour? owner);

    internal void Restart()
    {
        current = null;
        Begin();
    }

    bool IEnumerator.MoveNext()
    {
        var next = Step();
        if (ReferenceEquals(next, End)) { current = null; return false; }
        current = next;
        return true;
    }

    object? IEnumerator.Current => current;

    void IEnumerator.Reset() => Restart();
}

/// <summary>A <see cref="RoutineSteps"/> that belongs to a behaviour of type <typeparamref name="TOwner"/>.</summary>
public abstract class RoutineSteps<TOwner> : RoutineSteps where TOwner : Behaviour
{
    /// <summary>The behaviour running this routine; unset between runs.</summary>
    protected TOwner Owner { get; private set; } = null!;

    internal override void Attach(Behaviour? owner) => Owner = (TOwner)owner!;
}

/// <summary>How a kept routine takes what it is started with (see <see cref="RoutineSteps{TOwner, TArgs}"/>).</summary>
public interface IRoutineArgs<in TArgs>
{
    void Take(TArgs args);
}

/// <summary>
/// A <see cref="RoutineSteps{TOwner}"/> started with arguments, like an iterator method's parameters:
/// <c>StartRoutine&lt;AlphaAni, SceneObject&gt;(caption)</c>. They are set before <see cref="RoutineSteps.Begin"/>.
/// </summary>
public abstract class RoutineSteps<TOwner, TArgs> : RoutineSteps<TOwner>, IRoutineArgs<TArgs> where TOwner : Behaviour
{
    /// <summary>What this run was started with.</summary>
    protected TArgs Args { get; private set; } = default!;

    void IRoutineArgs<TArgs>.Take(TArgs args) => Args = args;

    internal override void Attach(Behaviour? owner)
    {
        base.Attach(owner);
        // Nothing of a finished run is held on to.
        if (owner is null) Args = default!;
    }
}
