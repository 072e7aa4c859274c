using Raylib_cs;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Desktop.Audio;

/// <summary>
/// The speakers through Raylib. Opening fails cleanly where there is no audio device: the game
/// then plays in silence. Looping voices are restarted from <see cref="Update"/> once a frame.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    readonly List<Voice> voices = new();
    bool opened;

    public bool IsReady { get; }

    /// <param name="after">How much of the library's logging to show once the device is open.</param>
    public RaylibAudioDevice(Log log, TraceLogLevel after = TraceLogLevel.Error)
    {
        try
        {
            QuietAlsa();
            // Our own one-line warning below says it plainly; the library's would only repeat it.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(after);
            opened = true;
            IsReady = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            IsReady = false;
        }
        if (!IsReady) log.Warning("no audio device: the game runs silent");
    }

    /// <summary>
    /// Without a sound card, ALSA writes a dozen lines of its configuration troubles to the
    /// console while the audio library looks for a device; they mean only that there is none.
    /// </summary>
    static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Refused, ALSA's lines still show: that is all there is to lose, so the answer is not read.
        try { _ = snd_lib_error_set_handler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // ALSA's handler also takes printf arguments after these; a handler that reads none may ignore them.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format) { }

    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    static extern unsafe int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    public unsafe IAudioVoice? Play(float[] samples, int sampleRate, bool loop)
    {
        if (!IsReady || samples.Length == 0) return null;
        // 16-bit samples: the format every audio back end takes.
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)sampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var v = new Voice(sound, loop);
        Raylib.PlaySound(sound);
        voices.Add(v);
        return v;
    }

    /// <summary>Restarts looping voices and frees finished ones.</summary>
    public void Update()
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Stopped) { v.Unload(); voices.RemoveAt(i); continue; }
            if (v.Paused || Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else { v.Unload(); voices.RemoveAt(i); }
        }
    }

    public void Dispose()
    {
        foreach (var v in voices) v.Unload();
        voices.Clear();
        if (opened && IsReady) Raylib.CloseAudioDevice();
        opened = false;
    }

    sealed class Voice(Sound sound, bool loop) : IAudioVoice
    {
        bool unloaded;
        public Sound Sound => sound;
        public bool Loop => loop;
        public bool Stopped { get; private set; }
        public bool Paused { get; private set; }

        public bool IsPlaying => !Stopped && !unloaded && (Paused || loop || Raylib.IsSoundPlaying(sound));
        public void SetVolume(float volume) { if (!unloaded) Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f)); }
        public void Pause() { if (!unloaded) { Raylib.PauseSound(sound); Paused = true; } }
        public void Resume() { if (!unloaded) { Raylib.ResumeSound(sound); Paused = false; } }
        public void Stop() { if (!unloaded) Raylib.StopSound(sound); Stopped = true; }

        public void Unload()
        {
            if (unloaded) return;
            unloaded = true;
            Raylib.UnloadSound(sound);
        }
    }
}
