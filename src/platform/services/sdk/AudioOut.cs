namespace TallyDash.Platform.Sdk;

/// <summary>
/// The sound card, as the host provides it. The desktop host implements this with its audio
/// library; without one the game runs silent. Calls come from the main thread.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when no audio device could be opened: nothing will be heard.</summary>
    bool IsReady { get; }
    /// <summary>Starts mono samples in −1..1 at <paramref name="sampleRate"/>; null when it cannot play.</summary>
    IAudioVoice? Play(float[] samples, int sampleRate, bool loop);
}

/// <summary>One sound on the device.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    /// <summary>0..1, the final loudness of this voice.</summary>
    void SetVolume(float volume);
    void Pause();
    void Resume();
    void Stop();
}

/// <summary>The device used when the host has none: plays nothing, never fails.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice Instance = new();
    public bool IsReady => false;
    public IAudioVoice? Play(float[] samples, int sampleRate, bool loop) => null;
}

/// <summary>
/// The game's way to the speakers, kept in the world's services. It applies the master volume to
/// every game sound (sounds played over the game, such as an audio ad, keep their own level),
/// and shields the game from a failing device: the failure is logged once and play goes on in
/// silence.
/// </summary>
public sealed class AudioOut
{
    readonly Log? log;
    readonly List<Sound> sounds = new();
    // Made with the output: the first change of the master volume comes as an audio ad starts, in play.
    readonly Predicate<Sound> finished = static s => s.Finished;
    IAudioDevice device = SilentAudioDevice.Instance;
    float masterVolume = 1f;
    bool failed;

    public AudioOut(Log? log = null)
    {
        this.log = log;
        // Made now rather than at the first cue of a run.
        silent = new Sound(this, overGame: false);
    }

    public static AudioOut For(World world) => world.Services.GetOrAdd(world, static w => new AudioOut(w.Log));

    /// <summary>Set by the host at start-up.</summary>
    public IAudioDevice Device
    {
        get => device;
        set { device = value ?? SilentAudioDevice.Instance; failed = false; }
    }

    public bool IsAudible => !failed && device.IsReady;

    /// <summary>Loudness of the game's own sounds, 0..1 (lowered while an audio ad plays).</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            sounds.RemoveAll(finished);
            foreach (var s in sounds) s.ApplyVolume();
        }
    }

    /// <summary>
    /// Plays the samples. The handle is always usable; without a working device it is silent.
    /// A sound <paramref name="overGame"/> ignores the master volume.
    /// </summary>
    public Sound Play(float[] samples, int sampleRate, bool loop = false, bool overGame = false)
    {
        // Nothing to hear: every silent sound is the same finished one.
        if (!IsAudible) return silent;
        var s = new Sound(this, overGame);
        IAudioVoice? voice = null;
        try { voice = device.Play(samples, sampleRate, loop); }
        catch (Exception e) when (e is not OutOfMemoryException) { Fail(e); }
        s.voice = voice;
        if (s.voice is not null)
        {
            sounds.RemoveAll(finished);
            sounds.Add(s);
            s.ApplyVolume();
        }
        return s;
    }

    readonly Sound silent;

    internal void Guard<T>(T state, Action<T> call)
    {
        if (failed) return;
        try { call(state); }
        catch (Exception e) when (e is not OutOfMemoryException) { Fail(e); }
    }

    void Fail(Exception e)
    {
        failed = true;
        log?.Warning($"audio device failed, playing silent from now on: {e.Message}");
    }

    /// <summary>A sound the game started; every call is safe after the sound ended or failed.</summary>
    public sealed class Sound
    {
        readonly AudioOut output;
        readonly bool overGame;
        internal IAudioVoice? voice;
        float volume = 1f;
        bool stopped;

        internal Sound(AudioOut output, bool overGame) { this.output = output; this.overGame = overGame; }

        public float Volume => volume;
        public bool IsPlaying => !stopped && voice is { IsPlaying: true };
        internal bool Finished => stopped || voice is null;

        public void SetVolume(float v) { volume = Math.Clamp(v, 0f, 1f); ApplyVolume(); }
        public void Pause() { if (!Finished) output.Guard(voice!, static v => v.Pause()); }
        public void Resume() { if (!Finished) output.Guard(voice!, static v => v.Resume()); }
        public void Stop()
        {
            if (Finished) return;
            output.Guard(voice!, static v => v.Stop());
            stopped = true;
        }

        internal void ApplyVolume()
        {
            if (Finished) return;
            float v = overGame ? volume : volume * output.masterVolume;
            output.Guard((voice!, v), static x => x.Item1.SetVolume(x.v));
        }
    }
}

/// <summary>Short sounds made in code, so the game ships no sound files.</summary>
public static class ToneMaker
{
    /// <summary>
    /// Sine notes one after another, each with a soft attack and release so no note clicks.
    /// A frequency of 0 is a rest.
    /// </summary>
    public static float[] Notes(int sampleRate, float level, params (float hz, float seconds)[] notes)
    {
        int total = 0;
        foreach (var (_, s) in notes) total += (int)(s * sampleRate);
        var samples = new float[total];
        int at = 0;
        foreach (var (hz, s) in notes)
        {
            int n = (int)(s * sampleRate);
            int ramp = Math.Max(1, Math.Min(n / 4, sampleRate / 100));
            for (int i = 0; i < n && hz > 0; i++)
            {
                float env = Math.Min(1f, Math.Min(i, n - 1 - i) / (float)ramp);
                // A quieter octave above gives the note a bell-like colour.
                double ph = 2 * Math.PI * hz * i / sampleRate;
                samples[at + i] = level * env * (float)(0.8 * Math.Sin(ph) + 0.2 * Math.Sin(2 * ph));
            }
            at += n;
        }
        return samples;
    }
}
