namespace TallyDash.Game;

/// <summary>
/// The cues, made in code like the meshes: a few sine and triangle voices with soft edges, a
/// pitch sweep for the falls and pops, and a touch of noise for the knocks. Made once, on first use.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 22050;

    static readonly float[]?[] made = new float[Enum.GetValues<SoundCue>().Length][];

    /// <summary>The samples of a cue, mono −1..1 at <see cref="SampleRate"/>.</summary>
    public static float[] Samples(SoundCue cue) => made[(int)cue] ??= Make(cue);

    /// <summary>Makes every cue now (while a scene is prepared), so the first gate of a run does not make its sound then.</summary>
    public static void MakeAll()
    {
        foreach (var cue in Enum.GetValues<SoundCue>()) Samples(cue);
    }

    static float[] Make(SoundCue cue) => cue switch
    {
        // Two bright notes going up: the number grew.
        SoundCue.GateGain => Mix(Note(659.3f, 0.0f, 0.09f, 0.5f), Note(987.8f, 0.07f, 0.14f, 0.5f)),
        // A short slide down: the number shrank.
        SoundCue.GateLoss => Sweep(420f, 170f, 0.24f, 0.55f, triangle: true),
        // A quick run up to the octave: a times gate.
        SoundCue.Multiply => Mix(Note(523.3f, 0f, 0.07f, 0.4f), Note(659.3f, 0.05f, 0.07f, 0.4f),
                                 Note(784f, 0.10f, 0.07f, 0.4f), Note(1046.5f, 0.15f, 0.16f, 0.45f)),
        SoundCue.Pickup => Mix(Note(1318.5f, 0f, 0.07f, 0.4f)),
        // Quiet and very short: a push door ticks many times while it drains the number.
        SoundCue.DoorTick => Mix(Note(880f, 0f, 0.035f, 0.25f, triangle: true)),
        SoundCue.ObstacleHit => Mix(Sweep(160f, 60f, 0.2f, 0.7f, triangle: false), Noise(0f, 0.09f, 0.35f)),
        // Thousands pop at the fight: tiny, so many in a row still sound like a crackle.
        SoundCue.FightersPop => Sweep(900f, 320f, 0.05f, 0.3f, triangle: false),
        // Up the major chord and hold it.
        SoundCue.ClearFanfare => Mix(Note(523.3f, 0f, 0.14f, 0.35f), Note(659.3f, 0.13f, 0.14f, 0.35f), Note(784f, 0.26f, 0.14f, 0.35f),
                                     Note(1046.5f, 0.39f, 0.7f, 0.3f), Note(784f, 0.39f, 0.7f, 0.2f), Note(659.3f, 0.39f, 0.7f, 0.2f)),
        // Slowly down by half steps, low and soft.
        SoundCue.FailSting => Mix(Note(392f, 0f, 0.2f, 0.4f, triangle: true), Note(370f, 0.2f, 0.2f, 0.4f, triangle: true),
                                  Note(349.2f, 0.4f, 0.2f, 0.4f, triangle: true), Note(329.6f, 0.6f, 0.5f, 0.45f, triangle: true)),
        _ => throw new ArgumentOutOfRangeException(nameof(cue), cue, null),
    };

    readonly record struct Part(float Start, float[] Samples);

    static Part Note(float hz, float start, float seconds, float level, bool triangle = false)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double ph = hz * i / (double)SampleRate;
            double v = triangle ? Triangle(ph) : 0.8 * Math.Sin(2 * Math.PI * ph) + 0.2 * Math.Sin(4 * Math.PI * ph);
            s[i] = (float)(level * Envelope(i, n) * v);
        }
        return new Part(start, s);
    }

    static float[] Sweep(float fromHz, float toHz, float seconds, float level, bool triangle)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // Exponential glide: the ear hears pitch in ratios.
            phase += fromHz * Math.Pow(toHz / fromHz, t) / SampleRate;
            double v = triangle ? Triangle(phase) : Math.Sin(2 * Math.PI * phase);
            s[i] = (float)(level * Envelope(i, n) * v);
        }
        return s;
    }

    static Part Noise(float start, float seconds, float level)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        // A fixed seed: the same knock every time, and every run.
        uint x = 2463534242;
        for (int i = 0; i < n; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float white = x / (float)uint.MaxValue * 2f - 1f;
            s[i] = level * (1f - i / (float)n) * white;
        }
        return new Part(start, s);
    }

    static double Triangle(double phase)
    {
        double f = phase - Math.Floor(phase);
        return 4 * Math.Abs(f - 0.5) - 1;
    }

    /// <summary>A 5 ms attack and a release over the last quarter, so nothing clicks.</summary>
    static float Envelope(int i, int n)
    {
        int attack = Math.Max(1, SampleRate / 200);
        int release = Math.Max(1, n / 4);
        return Math.Min(1f, Math.Min(i / (float)attack, (n - 1 - i) / (float)release));
    }

    static float[] Mix(params object[] parts)
    {
        var list = new List<Part>();
        foreach (var p in parts) list.Add(p is Part part ? part : new Part(0f, (float[])p));
        int length = 0;
        foreach (var p in list) length = Math.Max(length, (int)(p.Start * SampleRate) + p.Samples.Length);
        var mixed = new float[length];
        foreach (var p in list)
        {
            int at = (int)(p.Start * SampleRate);
            for (int i = 0; i < p.Samples.Length; i++) mixed[at + i] += p.Samples[i];
        }
        // Overlapping voices must never clip.
        float peak = 0f;
        foreach (var v in mixed) peak = Math.Max(peak, Math.Abs(v));
        if (peak > 0.9f) for (int i = 0; i < mixed.Length; i++) mixed[i] *= 0.9f / peak;
        return mixed;
    }

    static float[] Mix(Part single) => Mix((object)single);
}
