using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Game;

/// <summary>
/// The game's sound: plays a named cue at the player's volume. The volume and the mute switch
/// are stored beside "HapticOn". Nothing is heard while the game is paused or while an
/// interstitial, a rewarded video or an audio ad plays; without an audio device nothing is
/// heard and nothing fails. One per world.
/// </summary>
public sealed class GameSounds
{
    /// <summary>Master volume in percent, 0..100.</summary>
    public const string VolumeKey = "SoundVolume";
    /// <summary>1 = muted, 0 (or missing) = sound on.</summary>
    public const string MutedKey = "SoundMuted";
    public const int DefaultVolume = 80;
    public const int VolumeStep = 10;

    readonly World world;
    readonly List<AudioOut.Sound> playing = new();
    readonly double[] lastStart = new double[Enum.GetValues<SoundCue>().Length];
    readonly List<SoundCue> started = new(KeptCues + 1);
    const int KeptCues = 256;
    int? volume;
    bool? muted;

    GameSounds(World world)
    {
        this.world = world;
        Array.Fill(lastStart, double.NegativeInfinity);
        AppLifecycle.For(world).PauseChanged += paused => { if (paused) StopAll(); };
        // Once a frame: an ad that came up cuts off whatever was still ringing.
        world.AddInputHook(() => { if (playing.Count > 0 && AdPlays) StopAll(); });
    }

    public static GameSounds Of(World world) => world.Services.GetOrAdd(world, static w => new GameSounds(w));

    /// <summary>
    /// Makes the world's sounds and reads the player's volume and mute switch now, while a scene is
    /// built: the first cue of a run (the first gate) set all that up in its frame, 3 KB of garbage.
    /// </summary>
    public static void Prepare(World world)
    {
        var sounds = Of(world);
        _ = sounds.Volume;
        _ = sounds.Muted;
        // Sets up the filter of ended sounds (a type's static fields are made at their first use).
        sounds.playing.RemoveAll(Ended);
        AudioOut.For(world);
    }

    /// <summary>Plays <paramref name="cue"/> in <paramref name="world"/>: the one line a behaviour needs.</summary>
    public static void Play(World world, SoundCue cue) => Of(world).Play(cue);

    IKeyValueStore Store => world.Store;

    public int Volume => volume ??= Store.HasKey(VolumeKey) ? Math.Clamp(Store.GetInt(VolumeKey), 0, 100) : DefaultVolume;

    public bool Muted => muted ??= Store.GetInt(MutedKey) == 1;

    /// <summary>The cues started so far in this world, oldest first (kept short).</summary>
    public IReadOnlyList<SoundCue> Started => started;

    public void SetVolume(int percent)
    {
        volume = Math.Clamp(percent, 0, 100);
        Store.SetInt(VolumeKey, volume.Value);
        ApplyVolume();
    }

    public void StepVolume(int steps) => SetVolume(Volume + steps * VolumeStep);

    public void SetMuted(bool on)
    {
        muted = on;
        Store.SetInt(MutedKey, on ? 1 : 0);
        ApplyVolume();
    }

    public void ToggleMute() => SetMuted(!Muted);

    bool AdPlays
    {
        get
        {
            if (MediationSdk.For(world).IsShowingFullScreenAd) return true;
            // By index: asked every frame, and a foreach over the read-only list boxes its enumerator.
            var units = AudioAdSdk.For(world).Units;
            for (int i = 0; i < units.Count; i++)
                if (units[i].IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Whether a cue played now would be heard (a device is another matter).</summary>
    public bool IsSilenced => Muted || Volume == 0 || AppLifecycle.For(world).IsPaused || AdPlays;

    public void Play(SoundCue cue)
    {
        if (IsSilenced) return;
        // The same cue again within a few hundredths of a second adds nothing but noise (a crowd
        // popping, a door ticking), and every voice costs.
        double now = world.RealTime;
        if (now - lastStart[(int)cue] < MinGap(cue)) return;
        lastStart[(int)cue] = now;
        playing.RemoveAll(Ended);
        if (playing.Count >= MaxVoices) return;
        var sound = AudioOut.For(world).Play(SoundBank.Samples(cue), SoundBank.SampleRate);
        sound.SetVolume(Volume / 100f);
        if (sound.IsPlaying) playing.Add(sound);
        started.Add(cue);
        if (started.Count > KeptCues) started.RemoveRange(0, KeptCues / 2);
    }

    const int MaxVoices = 12;

    // Made with the type rather than at the first cue.
    static readonly Predicate<AudioOut.Sound> Ended = static s => !s.IsPlaying;

    static double MinGap(SoundCue cue) => cue switch
    {
        SoundCue.FightersPop => 0.045,
        SoundCue.DoorTick => 0.04,
        _ => 0.03,
    };

    void ApplyVolume()
    {
        if (Muted || Volume == 0) { StopAll(); return; }
        playing.RemoveAll(Ended);
        foreach (var s in playing) s.SetVolume(Volume / 100f);
    }

    void StopAll()
    {
        foreach (var s in playing) s.Stop();
        playing.Clear();
    }
}
