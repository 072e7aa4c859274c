using System.Numerics;

namespace TallyDash.Platform.Sdk;

public enum AudioAdType { Audio, Logo }
public enum AudioAdLogLevel { None, Error, Warning, Info }
public enum ScreenCorner { TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>
/// The audio-ad network: initialised with a key, it fills its units with short audio ads. An ad
/// of the logo type shows a small interact button on screen while it plays. Initialisation and
/// loading take time; the settings "audioAds.initSeconds" (0.5), "audioAds.loadSeconds" (1),
/// "audioAds.adSeconds" (6) and "audioAds.fill" (true) set how this stand-in behaves.
/// </summary>
public sealed class AudioAdSdk
{
    internal readonly World world;
    readonly List<AudioAdUnit> units = new();
    double readyAt = double.MaxValue;

    public string? Key { get; private set; }
    public string? AppStoreId { get; private set; }
    public AudioAdLogLevel LogLevel { get; set; } = AudioAdLogLevel.Info;
    public bool IsPaused { get; private set; }
    public IReadOnlyList<AudioAdUnit> Units => units;

    AudioAdSdk(World world) { this.world = world; }

    public static AudioAdSdk For(World world) => world.Services.GetOrAdd(world, static w => new AudioAdSdk(w));

    /// <summary>Initialisation finished with a well-formed key.</summary>
    public bool IsInitialized => world.RealTime >= readyAt;

    /// <summary>What a key looks like: a GUID in its 36-character form (8-4-4-4-12 hexadecimal digits).</summary>
    public static bool IsWellFormedKey(string key) => key.Length == 36 && Guid.TryParseExact(key, "D", out _);

    /// <summary>The form of a key, as a refusal says it.</summary>
    public const string KeyForm = "36 characters: 8-4-4-4-12 hexadecimal digits";

    /// <summary>Starts initialisation; a key that is not a GUID in its 36-character form never initialises.</summary>
    public void Initialize(string key, string appStoreId)
    {
        Key = key;
        AppStoreId = appStoreId;
        if (string.IsNullOrEmpty(key))
        {
            Write(AudioAdLogLevel.Error, "audio ads: no key set; no ads will play");
            return;
        }
        if (!IsWellFormedKey(key))
        {
            // The key is the publisher's secret: the log says what is wrong with it, never what it is.
            Write(AudioAdLogLevel.Error, $"audio ads: the key given is not valid (it takes {KeyForm}); no ads will play");
            return;
        }
        readyAt = world.RealTime + Math.Max(0f, world.Settings.GetFloat("audioAds.initSeconds", 0.5f));
    }

    public AudioAdUnit CreateAdUnit(AudioAdType type)
    {
        var u = new AudioAdUnit(this, type);
        units.Add(u);
        return u;
    }

    /// <summary>The app went to the background (true) or came back (false): a playing ad pauses with it.</summary>
    public void SetPause(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        foreach (var u in units) u.OnPause(paused);
    }

    internal void Write(AudioAdLogLevel level, string text)
    {
        if (level == AudioAdLogLevel.None || level > LogLevel) return;
        if (level == AudioAdLogLevel.Error) world.Log.Error(text);
        else if (level == AudioAdLogLevel.Warning) world.Log.Warning(text);
        else world.Log.Info(text);
    }
}

/// <summary>Where and how the interact button of a logo ad sits, in screen points.</summary>
public readonly record struct InteractButtonLayout(ScreenCorner Corner, float OffsetX, float OffsetY, float Size, Color Color, bool Skippable);

/// <summary>
/// One audio ad unit. Show plays an ad if one is loaded; the next one loads after it closes.
/// Muting silences the ad without stopping it; sound fading lowers the game's master volume
/// while the ad plays and puts it back to 1 when it closes.
/// </summary>
public sealed class AudioAdUnit
{
    /// <summary>Canvas units per screen point: a 1080-unit-wide canvas is about 360 points of phone.</summary>
    public const float CanvasUnitsPerPoint = 3f;
    const int SampleRate = 22050;

    readonly AudioAdSdk sdk;
    // The first ad loads during initialisation; later ones after the last closed.
    double loadedAt;
    AudioOut.Sound? sound;
    static float[]? jingle;

    // The on-screen part is made with the unit and shown and hidden from then on: an ad starts in
    // a frame of play (as an interstitial closes) and must build nothing there.
    AudioAdOverlay? prepared;

    public AudioAdType Type { get; }
    public bool IsMuted { get; private set; }
    public bool IsPlaying => Overlay is not null && Overlay.IsAlive && !Overlay.finished;
    public InteractButtonLayout Interact { get; private set; } = new(ScreenCorner.TopLeft, 0, 0, 64, Color.White, true);
    public bool SoundFading { get; private set; }
    public float SoundFadingLevel { get; private set; } = 1f;
    public int ShowCount { get; private set; }
    public int InteractCount { get; internal set; }
    /// <summary>The on-screen part of the playing ad (null while none plays).</summary>
    public AudioAdOverlay? Overlay { get; private set; }
    /// <summary>The ad's own sound (silent without an audio device).</summary>
    public AudioOut.Sound? Sound => sound;

    public event Action? Closed;

    internal AudioAdUnit(AudioAdSdk sdk, AudioAdType type)
    {
        this.sdk = sdk;
        Type = type;
        // Made with the unit, at start-up: the first ad plays in a frame of play (the ~140 KB of
        // samples would be that frame's garbage).
        jingle ??= MakeJingle();
        prepared = AudioAdOverlay.Create(sdk.world, this);
    }

    /// <summary>An ad is loaded and none is playing.</summary>
    public bool IsAdAvailable =>
        sdk.IsInitialized && !IsPlaying && sdk.world.Settings.GetBool("audioAds.fill", true)
        && sdk.world.RealTime >= loadedAt;

    public void SetMuted(bool muted)
    {
        IsMuted = muted;
        sound?.SetVolume(muted ? 0f : 1f);
    }

    public void SetInteractButton(ScreenCorner corner, float offsetX, float offsetY, float size, Color color, bool skippable)
    {
        Interact = new InteractButtonLayout(corner, offsetX, offsetY, size, color, skippable);
        if (prepared is { IsAlive: true } o && !IsPlaying) o.Lay(Interact, InteractButtonCentre());
    }

    public void SetSoundFading(bool on, float level)
    {
        SoundFading = on;
        SoundFadingLevel = Math.Clamp(level, 0f, 1f);
    }

    public void Show()
    {
        if (!IsAdAvailable)
        {
            sdk.Write(AudioAdLogLevel.Warning, "audio ads: show called with no ad loaded");
            return;
        }
        ShowCount++;
        var world = sdk.world;
        var audio = AudioOut.For(world);
        if (SoundFading) audio.MasterVolume = SoundFadingLevel;
        sound = audio.Play(jingle!, SampleRate, loop: true, overGame: true);
        sound.SetVolume(IsMuted ? 0f : 1f);
        if (sdk.IsPaused) sound.Pause();
        // A scene that removed the logo by hand gets it back.
        if (prepared is null || !prepared.IsAlive) prepared = AudioAdOverlay.Create(world, this);
        prepared.Lay(Interact, InteractButtonCentre());
        prepared.Begin(Math.Max(0.1f, world.Settings.GetFloat("audioAds.adSeconds", 6f)));
        Overlay = prepared;
    }

    public void Hide()
    {
        if (IsPlaying) Overlay!.Finish();
    }

    internal void OnPause(bool paused)
    {
        if (paused) sound?.Pause();
        else sound?.Resume();
    }

    internal void OnFinished()
    {
        sound?.Stop();
        sound = null;
        Overlay = null;
        if (SoundFading) AudioOut.For(sdk.world).MasterVolume = 1f;
        loadedAt = sdk.world.RealTime + Math.Max(0f, sdk.world.Settings.GetFloat("audioAds.loadSeconds", 1f));
        Closed?.Invoke();
    }

    internal bool Paused => sdk.IsPaused;

    /// <summary>A bright four-note motif, the ad network's sound mark.</summary>
    static float[] MakeJingle() => ToneMaker.Notes(SampleRate, 0.35f,
        (523.25f, 0.18f), (659.25f, 0.18f), (783.99f, 0.18f), (1046.5f, 0.42f), (0f, 0.6f));

    /// <summary>Centre of the interact button on a screen canvas (origin at the centre, +y up).</summary>
    public Vector2 InteractButtonCentre()
    {
        var l = Interact;
        float half = l.Size * CanvasUnitsPerPoint / 2f;
        float x = l.OffsetX * CanvasUnitsPerPoint + half, y = l.OffsetY * CanvasUnitsPerPoint + half;
        var r = Canvas.ReferenceResolution / 2f;
        return l.Corner switch
        {
            ScreenCorner.TopLeft => new Vector2(-r.X + x, r.Y - y),
            ScreenCorner.TopRight => new Vector2(r.X - x, r.Y - y),
            ScreenCorner.BottomLeft => new Vector2(-r.X + x, -r.Y + y),
            _ => new Vector2(r.X - x, -r.Y + y),
        };
    }
}

/// <summary>
/// The playing ad on screen: its interact button on a top screen canvas, and its clock (real
/// time, stopped while the app is paused). Made hidden with its unit, shown while an ad plays;
/// it outlives scene loads, as a network's overlay would.
/// </summary>
public sealed class AudioAdOverlay : Behaviour
{
    [NoCopy] AudioAdUnit unit = null!;
    [NoCopy] internal bool finished = true;
    [NoCopy] double lastReal;
    public float Length;
    public float Elapsed;
    public Button Button = null!;
    [NoCopy] Image disc = null!, ring = null!;
    [NoCopy] Text label = null!;

    static readonly Sprite Disc = new("audio_ad_disc", SpriteShape.Circle, Color.White);
    static readonly Sprite Ring = new("audio_ad_ring", SpriteShape.Ring, Color.FromHex("#2B3A55"));

    /// <summary>Makes the logo, hidden.</summary>
    internal static AudioAdOverlay Create(World world, AudioAdUnit unit)
    {
        using (world.Build())
        {
            var root = world.CreateObject("AudioAdLogo");
            world.KeepAcrossScenes(root);
            // Drawn under every dialog and the pause menu, so it never covers one; its button sits
            // beside the HUD's for the keyboard's Tab.
            root.AddComponent<Canvas>().SortOrder = ReviewDialog.SortOrder - 100;
            root.AddComponent<UiScreen>().Play = true;
            var o = root.AddComponent<AudioAdOverlay>();
            o.unit = unit;

            var btn = root.AddChild("Interact");
            o.disc = btn.AddComponent<Image>();
            o.disc.Sprite = Disc;
            o.Button = btn.AddComponent<Button>();
            o.Button.TargetImage = o.disc;
            o.Button.AddClickHandler(o.OnInteract);

            o.ring = btn.AddChild("Ring").AddComponent<Image>();
            o.ring.Sprite = Ring;
            o.label = btn.AddChild("Label").AddComponent<Text>();
            o.label.Value = UiTexts.Of(world)[UiText.AudioAdBadge];
            o.label.Color = Color.FromHex("#2B3A55");
            o.Lay(unit.Interact, unit.InteractButtonCentre());
            root.SetActive(false);
            return o;
        }
    }

    /// <summary>Puts the button where the unit's layout says, at its size and colour.</summary>
    internal void Lay(InteractButtonLayout layout, Vector2 centre)
    {
        float size = layout.Size * AudioAdUnit.CanvasUnitsPerPoint;
        Button.Transform.LocalPosition = new Vector3(centre.X, centre.Y, 0);
        disc.Color = layout.Color;
        disc.Size = new Vector2(size, size);
        Button.Size = disc.Size;
        ring.Size = disc.Size * 0.86f;
        label.FontSize = size * 0.34f;
        // The badge's lettering keeps inside the ring (the width across it that stays clear of its
        // round edge), however long the word.
        label.Size = ring.Size * 0.7f;
        label.ShrinkLimit = 0.5f;
    }

    /// <summary>Shows the logo for an ad of <paramref name="length"/> seconds, its clock from now.</summary>
    internal void Begin(float length)
    {
        Length = length;
        Elapsed = 0f;
        lastReal = World.RealTime;
        finished = false;
        Object.SetActive(true);
    }

    void OnInteract()
    {
        unit.InteractCount++;
        if (unit.Interact.Skippable) Finish();
    }

    protected override void OnFrame()
    {
        double now = World.RealTime;
        if (!unit.Paused) Elapsed += (float)(now - lastReal);
        lastReal = now;
        if (Elapsed >= Length) Finish();
    }

    internal void Finish()
    {
        if (finished) return;
        finished = true;
        Object.SetActive(false);
        unit.OnFinished();
    }

    protected override void OnRemoved()
    {
        // Gone with the world or removed by someone else: the ad is over all the same.
        if (!finished) { finished = true; unit.OnFinished(); }
    }
}
