using System.Numerics;
using Quillbay;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Game.Tests.Splash;

[Collection(PublisherStatics.Name)]
public class AudioAdTests
{
    /// <summary>A sound card that writes down what it was asked to play.</summary>
    sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<Voice> Voices = new();
        /// <summary>
        /// When set, Play fails the way a device that has gone away would.
        /// </summary>
        public bool Throw;
        public bool IsReady => true;

        public IAudioVoice? Play(float[] samples, int sampleRate, bool loop)
        {
            if (Throw) throw new InvalidOperationException("device lost");
            var v = new Voice(samples, sampleRate, loop);
            Voices.Add(v);
            return v;
        }

        public sealed class Voice(float[] samples, int rate, bool loop) : IAudioVoice
        {
            public readonly float[] Samples = samples;
            public readonly int Rate = rate;
            public readonly bool Loop = loop;
            public float Volume = -1;
            /// <summary>
            /// Kept apart from Stopped: a paused voice still counts as playing, so a test can tell
            /// waiting from ending.
            /// </summary>
            public bool Paused, Stopped;
            public bool IsPlaying => !Stopped;
            public void SetVolume(float volume) => Volume = volume;
            public void Pause() => Paused = true;
            public void Resume() => Paused = false;
            public void Stop() => Stopped = true;
        }
    }

    static (World w, AudioAdsManager m) Make(Settings? settings = null, IAudioDevice? device = null)
    {
        var w = ServiceWorld.Make(settings: settings);
        // The device must be in place before an ad starts, since the voice is created on whichever
        // device is set at that time.
        if (device is not null) AudioOut.For(w).Device = device;
        AudioAdsManager m;
        using (w.Build()) m = w.CreateObject("services").AddComponent<AudioAdsManager>();
        return (w, m);
    }

    [Fact]
    public void SetUp_UsesTheKeySetting_AndTheLogoUnitAsPlaced()
    {
        var s = new Settings();
        s.Set(AudioAdsManager.KeySetting, "0b8f2c44-5a1e-4d7b-9c3a-2e6f81d0a9b7");
        var (w, m) = Make(s);
        using var _w = w;
        var sdk = AudioAdSdk.For(w);
        Assert.Equal("0b8f2c44-5a1e-4d7b-9c3a-2e6f81d0a9b7", sdk.Key);
        Assert.Equal("", sdk.AppStoreId);
        Assert.Equal(AudioAdLogLevel.None, sdk.LogLevel);
        var u = m.adUnit!;
        Assert.Equal(AudioAdType.Logo, u.Type);
        // The whole layout is compared as one value, so a change to any part of it fails here.
        Assert.Equal(new InteractButtonLayout(ScreenCorner.TopLeft, 0, 150, 64, Color.White, false), u.Interact);
        Assert.True(u.SoundFading);
        Assert.Equal(0.1f, u.SoundFadingLevel);

        // The shipped settings carry the publisher's key.
        using var w2 = ServiceWorld.Make();
        using (w2.Build()) w2.CreateObject("services").AddComponent<AudioAdsManager>();
        Assert.Equal("9a41d07e-3b2f-4e18-b6c5-7f02a9e3d814", AudioAdSdk.For(w2).Key);
    }

    [Fact]
    public void WithNoKeySetting_NoAudioAdEverPlays_AndTheLogSaysWhy()
    {
        using var w = ServiceWorld.Make();
        // The empty settings are put in after Make because settings passed to it without a key
        // still lead to playing ads, as the tests below show. They must also be in place before
        // the manager is created.
        w.Settings = new Settings();
        AudioAdsManager m;
        using (w.Build()) m = w.CreateObject("services").AddComponent<AudioAdsManager>();
        // Four times the 60 frames after which other tests already get an ad, so the refusal is
        // not just a matter of asking too early.
        w.Frames(240);
        Assert.False(AudioAdSdk.For(w).IsInitialized);
        Assert.False(m.CustomShowAudioAd());
        Assert.Contains("audio ads: no key set; no ads will play", w.Lines(LogLevel.Error));
    }

    // The key is the publisher's secret: a wrong one is said to be wrong, and never written out.
    [Theory]
    [InlineData("not a guid", "9a41d07e-3b2f-4e18-b6c5")]
    [InlineData("braces", "{9a41d07e-3b2f-4e18-b6c5-7f02a9e3d814}")]
    [InlineData("not hexadecimal", "9a41d07e-3b2f-4e18-b6c5-7f02a9e3d81z")]
    public void AKeyThatIsNotValid_IsSaidToBe_WithoutTheKeyInTheLog(string what, string key)
    {
        var s = new Settings();
        s.Set(AudioAdsManager.KeySetting, key);
        var (w, m) = Make(s);
        using var _w = w;
        w.Frames(120);

        Assert.False(m.CustomShowAudioAd());
        // Exactly one error: neither the frames that pass nor the refused call repeats the
        // message.
        var error = Assert.Single(w.Lines(LogLevel.Error));
        Assert.Contains("the key given is not valid", error);
        Assert.Contains("8-4-4-4-12", error);
        // Looking for the first eight characters also catches a key that is cut short in the log,
        // and lines of all levels are searched, not only errors.
        Assert.All(w.Log.Kept!, l => Assert.False(l.text.Contains(key[..8]), $"{what}: '{l.text}'"));
    }

    [Theory]
    [InlineData("before initialisation", null, null, 0)]
    [InlineData("bad key", "audioAds.key", "not-a-guid", 120)]
    [InlineData("no fill", "audioAds.fill", "false", 120)]
    public void CustomShowAudioAd_IsFalse_WhenNoAdCanPlay(string because, string? key, string? value, int frames)
    {
        var s = new Settings();
        // The value is null only in the case whose key is null too, so it is never null here.
        if (key is not null) s.Set(key, value!);
        var (w, m) = Make(s);
        using var _w = w;
        // Zero frames asks before the SDK has had a chance to start. The 120 frames of the other
        // cases give it that time, so there the refusal comes from the setting.
        w.Frames(frames);
        Assert.False(m.CustomShowAudioAd(), because);
        Assert.Equal(0, m.adUnit!.ShowCount);
        // The logo object exists from the start, so what is tested is that it is not active,
        // rather than that it is missing.
        Assert.DoesNotContain(w.Roots, r => r.Name == "AudioAdLogo" && r.ActiveInHierarchy);
    }

    [Fact]
    public void AnAd_ShowsTheLogoTopLeft_LowersTheGame_AndPutsItBackWhenDone()
    {
        var device = new RecordingDevice();
        var (w, m) = Make(device: device);
        using var _w = w;
        var audio = AudioOut.For(w);
        w.Frames(60);
        Assert.True(m.CustomShowAudioAd());
        Assert.False(m.CustomShowAudioAd()); // one at a time

        var logo = w.Roots.Single(r => r.Name == "AudioAdLogo");
        Assert.True(logo.ActiveInHierarchy);
        var button = logo.GetComponentInChildren<Button>()!;
        var pos = button.Transform.LocalPosition;
        // The 96 is half of the button's 192, so the expected position works out at (-444, 414).
        Assert.Equal(new Vector2(-540 + 96, 960 - 450 - 96), new Vector2(pos.X, pos.Y));
        Assert.Equal(new Vector2(192, 192), button.Size);
        // The game drops to the unit's SoundFadingLevel of 0.1 while the ad plays.
        Assert.Equal(0.1f, audio.MasterVolume);

        var voice = Assert.Single(device.Voices);
        Assert.Equal(1f, voice.Volume); // the ad is not lowered with the game
        // At least one sample above 0.1 shows that the ad is not silent; the range check after it
        // rules out clipping.
        Assert.Contains(voice.Samples, x => MathF.Abs(x) > 0.1f);
        Assert.All(voice.Samples, x => Assert.InRange(x, -1f, 1f));

        button.Click(); // not skippable: a tap does not end it
        w.Frames(30);
        Assert.True(m.adUnit!.IsPlaying);

        w.StepUntil(() => !m.adUnit.IsPlaying, limit: 600);
        w.Frames(1);
        Assert.Equal(1f, audio.MasterVolume);
        Assert.True(voice.Stopped);
        Assert.DoesNotContain(w.Roots, r => r.Name == "AudioAdLogo" && r.ActiveInHierarchy);
    }

    // The logo is made with the unit and only shown and hidden: an ad starts as an interstitial
    // closes, in a frame of play, and builds nothing there.
    [Fact]
    public void EveryAd_ShowsTheOneLogoMadeWithTheUnit_FromAFreshClock()
    {
        var s = new Settings();
        // Without a loading delay the second ad is ready after the two frames stepped at the end
        // of the loop.
        s.Set("audioAds.loadSeconds", "0");
        var (w, m) = Make(s);
        using var _w = w;
        var logo = Assert.Single(w.Roots, r => r.Name == "AudioAdLogo");
        Assert.False(logo.ActiveInHierarchy);
        var overlay = logo.GetComponent<AudioAdOverlay>()!;
        // Laid out as the manager set the unit up, before any ad.
        Assert.Equal(new Vector2(192, 192), overlay.Button.Size);
        w.Frames(60);
        for (int ad = 0; ad < 2; ad++)
        {
            Assert.True(m.CustomShowAudioAd());
            Assert.Same(overlay, m.adUnit!.Overlay);
            Assert.True(logo.ActiveInHierarchy);
            // The overlay is reused, so in the second round this proves that the time left over
            // from the first ad was cleared.
            Assert.Equal(0f, overlay.Elapsed);
            w.StepUntil(() => !m.adUnit.IsPlaying, limit: 600);
            Assert.False(logo.ActiveInHierarchy);
            // Between ads the unit lets go of the overlay, though the logo object itself lives on,
            // hidden.
            Assert.Null(m.adUnit.Overlay);
            w.Frames(2);
        }
        Assert.Equal(2, m.adUnit!.ShowCount);
        Assert.Single(w.Roots, r => r.Name == "AudioAdLogo");
    }

    [Fact]
    public void AnInterstitial_MutesThePlayingAd_AndClosingItUnmutes()
    {
        var s = new Settings();
        s.Set("ads.fillPattern", "1");
        // Long enough to outlast the interstitial, so that the ad is still playing when it is
        // unmuted and does not simply run out.
        s.Set("audioAds.adSeconds", "30");
        var device = new RecordingDevice();
        var (w, m) = Make(s, device);
        using var _w = w;
        var ads = MediationSdk.For(w);
        // No AdsManager is created here, so the test has to give the mediation SDK its key and
        // start it itself.
        ads.SetSdkKey("test-key");
        ads.InitializeSdk();
        w.StepUntil(() => ads.IsInitialized);
        ads.LoadInterstitial("IS");
        w.StepUntil(() => ads.IsInterstitialReady("IS"));

        Assert.True(m.CustomShowAudioAd());
        // Taken before the interstitial opens, while the ad's voice is the only one on the device.
        var voice = device.Voices.Single();
        Assert.False(m.adUnit!.IsMuted);

        ads.ShowInterstitial("IS");
        w.StepUntil(() => ads.Overlay.InterstitialShowing && m.adUnit.IsMuted);
        Assert.Equal(0f, voice.Volume);
        w.Frames(60);
        Assert.True(m.adUnit.IsPlaying); // muted, not stopped
        Assert.True(m.adUnit.IsMuted);

        ads.Overlay.Close();
        // The tight limit is part of the test: sound must be back within five frames of the close.
        w.StepUntil(() => !m.adUnit.IsMuted, limit: 5);
        Assert.Equal(1f, voice.Volume);
        Assert.True(m.adUnit.IsPlaying);
    }

    [Fact]
    public void Pause_IsForwarded_TheAdWaitsWithTheApp()
    {
        var device = new RecordingDevice();
        var (w, m) = Make(device: device);
        using var _w = w;
        w.Frames(60);
        m.CustomShowAudioAd();
        var life = AppLifecycle.For(w);
        life.SetPaused(true);
        Assert.True(AudioAdSdk.For(w).IsPaused);
        Assert.True(device.Voices[0].Paused);
        // 600 frames is the limit within which the tests above see a whole ad finish, so one still
        // playing after that has had its clock stopped by the pause.
        w.Frames(60 * 10);
        Assert.True(m.adUnit!.IsPlaying);
        life.SetPaused(false);
        Assert.False(device.Voices[0].Paused);
        // Once resumed, the ad plays on from where it waited and must end within 420 frames.
        w.StepUntil(() => !m.adUnit.IsPlaying, limit: 60 * 7);
    }

    [Fact]
    public void AFailingDevice_MeansSilence_NotACrash_AndHideEndsTheAd()
    {
        var device = new RecordingDevice { Throw = true };
        var (w, m) = Make(device: device);
        using var _w = w;
        w.Frames(60);
        // The ad counts as shown although its sound could not start: the exception stops at the
        // audio output, which logs a warning, and the game is still lowered.
        Assert.True(m.CustomShowAudioAd());
        Assert.False(AudioOut.For(w).IsAudible);
        Assert.Contains(w.Lines(LogLevel.Warning), l => l.Contains("audio device failed"));
        Assert.Equal(0.1f, AudioOut.For(w).MasterVolume);
        m.CustomHideAudioAd();
        // Hiding takes effect in the call itself; the ad has ended and the volume is back at 1
        // without another frame.
        Assert.False(m.adUnit!.IsPlaying);
        Assert.Equal(1f, AudioOut.For(w).MasterVolume);
    }

    [Fact]
    public void ASecondManager_RemovesItself()
    {
        using var w = ServiceWorld.Make();
        AudioAdsManager a, b;
        using (w.Build())
        {
            a = w.CreateObject("a").AddComponent<AudioAdsManager>();
            // Both are added in the same build step, and the one added first keeps the static
            // instance.
            b = w.CreateObject("b").AddComponent<AudioAdsManager>();
        }
        w.Frames(1);
        Assert.Same(a, AudioAdsManager.instance);
        Assert.False(b.IsAlive);
        // The duplicate must leave no ad unit behind in the SDK, or two units would be competing
        // to play.
        Assert.Single(AudioAdSdk.For(w).Units);
    }
}
