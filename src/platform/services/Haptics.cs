namespace TallyDash.Platform;

/// <summary>The kinds of pulse the haptics facility plays.</summary>
public enum HapticKind { LightImpact, MediumImpact, HeavyImpact, Success }

/// <summary>
/// The haptics facility. The desktop has no haptic motor, so a pulse is recorded (kind, game time,
/// whether it fell back to a plain vibration) for tests and the host to read, and a gamepad that
/// is plugged in rumbles with it. A device without haptic pulses plays a plain vibration instead
/// when the caller allows the fallback.
/// </summary>
public sealed class Haptics
{
    public readonly record struct Pulse(HapticKind Kind, double Time, bool AsVibration);

    readonly World world;
    // Room for the whole record from the start: growing it in play would make the frame's garbage.
    readonly List<Pulse> pulses = new(KeptPulses + 1);
    const int KeptPulses = 4096;

    public Haptics(World world) { this.world = world; }

    /// <summary>The one facility of a world, made on first use.</summary>
    public static Haptics Of(World world) => world.Services.GetOrAdd(world, static w => new Haptics(w));

    /// <summary>Whether the device plays the impact kinds itself; when not, a pulse may fall back to a plain vibration.</summary>
    public bool SupportsPulses { get; set; } = true;

    /// <summary>
    /// Whether the device has a motor the player can feel (a phone does; a desktop does not).
    /// The game keeps its haptics switch on screen only where it does.
    /// </summary>
    public bool CanVibrate { get; set; } = true;

    /// <summary>Every pulse played, oldest first.</summary>
    public IReadOnlyList<Pulse> Pulses => pulses;

    /// <summary>Raised on each pulse (the host may show or log it).</summary>
    public event Action<Pulse>? Played;

    /// <summary>
    /// Plays one pulse. With <paramref name="fallbackToVibration"/> off, a device without pulses
    /// plays nothing; with it on, such a device vibrates plainly.
    /// </summary>
    public void Play(HapticKind kind, bool fallbackToVibration)
    {
        if (!SupportsPulses && !fallbackToVibration) return;
        var p = new Pulse(kind, world.Time, AsVibration: !SupportsPulses);
        pulses.Add(p);
        // Keep the record bounded in a long session; tests read only recent pulses.
        if (pulses.Count > KeptPulses) pulses.RemoveRange(0, KeptPulses / 2);
        Played?.Invoke(p);
        // A plugged-in pad plays the pulse as a short rumble: its motor is what a desktop player feels.
        var (strength, seconds) = Rumble(kind);
        world.Input.Rumble(strength, seconds);
    }

    /// <summary>How hard and how long a pad rumbles for each kind of pulse: taps, not buzzes.</summary>
    public static (float Strength, float Seconds) Rumble(HapticKind kind) => kind switch
    {
        HapticKind.LightImpact => (0.3f, 0.06f),
        HapticKind.MediumImpact => (0.55f, 0.09f),
        HapticKind.HeavyImpact => (0.9f, 0.14f),
        _ => (0.6f, 0.2f),
    };

    public void Clear() => pulses.Clear();
}
