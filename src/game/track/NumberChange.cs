namespace TallyDash.Game;

/// <summary>
/// What meeting a thing on the track does to the runner's number: an operation and its operand,
/// once; or, where <see cref="TicksPerSecond"/> is above 0, the operand taken that many times a
/// second for as long as the runner stays inside.
/// </summary>
public readonly record struct NumberChange(Operation Op, float Value, float TicksPerSecond = 0f)
{
    /// <summary>The number after meeting it once (a drain: after one tick).</summary>
    public float Apply(float number) => Op.Apply(number, Value);
}

/// <summary>A thing on the track that changes the runner's number; it says itself how, so nobody else works it out.</summary>
public interface IChangesNumber
{
    /// <summary>What meeting it does now, or null once it can do nothing more (taken, used up, pushed or hit).</summary>
    NumberChange? Change { get; }
}
