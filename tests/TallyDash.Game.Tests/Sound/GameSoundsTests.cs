/*
 * Checks which sound cues the game starts, and when it must stay silent. Easy builds a headless
 * GameWorld on a small stage and plugs in a RecordingDevice, so a test can compare two records:
 * the voices that reached the device and the cues GameSounds lists as started. Some tests run the
 * stage until something on the track triggers a cue; others call GameSounds.Play directly while
 * the game is paused, muted or covered by an ad. The last one examines the samples themselves and
 * needs no world.
 */
using TallyDash.Platform;
using TallyDash.Platform.Sdk;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

public class GameSoundsTests
{
    /// <summary>A sound card that writes down what it was asked to play.</summary>
    sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<Voice> Voices = new();
        public bool IsReady => true;

        public IAudioVoice? Play(float[] samples, int sampleRate, bool loop)
        {
            var v = new Voice(samples, loop);
            Voices.Add(v);
            return v;
        }

        public sealed class Voice(float[] samples, bool loop) : IAudioVoice
        {
            public readonly float[] Samples = samples;
            public readonly bool Loop = loop;
            /// <summary>
            /// Starts outside the normal range, so a volume that was never set cannot pass for a
            /// real one.
            /// </summary>
            public float Volume = -1;
            public bool Stopped;
            /// <summary>
            /// A voice here never runs out by itself, so Stopped can only mean that the game cut it
            /// off.
            /// </summary>
            public bool IsPlaying => !Stopped;
            public void SetVolume(float volume) => Volume = volume;
            public void Pause() { }
            public void Resume() { }
            public void Stop() => Stopped = true;
        }
    }

    static (GameWorld g, RecordingDevice device) Easy(string extraItems = "", Action<IKeyValueStore>? stored = null)
    {
        var g = new GameWorld(stored);
        var device = new RecordingDevice();
        // The device goes in before the stage is set up, so that nothing played from then on is
        // missed.
        AudioOut.For(g.World).Device = device;
        g.OnStage(GameWorld.MiniStage("sound", extraItems: extraItems));
        return (g, device);
    }

    [Theory]
    [InlineData("plus", 10, SoundCue.GateGain)]
    [InlineData("minus", 3, SoundCue.GateLoss)]
    [InlineData("times", 2, SoundCue.Multiply)]
    public void AGate_PlaysItsCue_AtThePlayersVolume(string op, int value, SoundCue cue)
    {
        // With two dollar signs only doubled braces are filled in, and the single braces of the
        // JSON stay as text.
        var (g, device) = Easy($$"""{ "type": "gate", "z": 15, "side": "center", "op": "{{op}}", "value": {{value}} },""",
            s => s.SetInt(GameSounds.VolumeKey, 60));
        using var _ = g;
        g.Run();
        g.StepSeconds(1.5f);
        Assert.Equal(new[] { cue }, GameSounds.Of(g.World).Started);
        var voice = Assert.Single(device.Voices);
        Assert.Same(SoundBank.Samples(cue), voice.Samples);
        Assert.False(voice.Loop);
        // The stored volume is a percentage: 60 reaches the voice as 0.6.
        Assert.Equal(0.6f, voice.Volume, 4);
    }

    [Theory]
    [InlineData("pickup plus", """{ "type": "pickup", "z": 15, "side": "center", "op": "plus", "value": 10 },""", SoundCue.Pickup)]
    [InlineData("pickup minus", """{ "type": "pickup", "z": 15, "side": "center", "op": "minus", "value": 3 },""", SoundCue.GateLoss)]
    [InlineData("door", """{ "type": "door", "z": 15, "side": "center", "value": 6, "duration": 0.5 },""", SoundCue.DoorTick)]
    [InlineData("gear", """{ "type": "obstacle", "kind": "gear", "z": 15, "x": 0, "speed": 90, "size": 3.5 },""", SoundCue.ObstacleHit)]
    public void ATrackThingThatChangesTheNumber_PlaysItsCue(string _, string item, SoundCue cue)
    {
        var (g, _) = Easy(item, s => s.SetInt("SoundVolume", 60));
        using var _g = g;
        // 500 is far more than the 3 or 6 these items are set to take, so a loss does not use up
        // the number before the cue is checked.
        g.Player.Number = 500;
        g.Run();
        g.StepSeconds(2f);
        // Only the presence of the cue is asked for, so one that sounds several times passes too.
        Assert.Contains(cue, GameSounds.Of(g.World).Started);
    }

    [Fact]
    public void TheFight_PopsAsThePairsGo()
    {
        var (g, _) = Easy();
        using var _g = g;
        g.Player.Number = 30;
        g.Run();
        // Long enough for the whole stage, fight included; the Clear state below confirms that the
        // end was reached.
        g.StepSeconds(25f);
        Assert.Equal(State.Clear, g.Gm.state);
        Assert.Contains(SoundCue.FightersPop, GameSounds.Of(g.World).Started);
    }

    [Theory]
    [InlineData(State.Clear, SoundCue.ClearFanfare)]
    [InlineData(State.Fail, SoundCue.FailSting)]
    [InlineData(State.Die, SoundCue.FailSting)]
    public void TheResultPanel_ComesWithItsCue(State end, SoundCue cue)
    {
        var (g, _) = Easy();
        using var __ = g;
        g.Run();
        // The end state is set by hand, so no fight or gate adds cues of its own to the list.
        g.Gm.state = end;
        g.StepSeconds(0.5f);
        // The cue waits for the panel: still nothing 0.5 s after the end, but there by 1.2 s.
        Assert.Empty(GameSounds.Of(g.World).Started);
        g.StepSeconds(0.7f);
        Assert.Equal(new[] { cue }, GameSounds.Of(g.World).Started);
    }

    [Fact]
    public void WhilePaused_NothingPlays_AndWhatRangIsCutOff()
    {
        var (g, device) = Easy();
        using var _ = g;
        GameSounds.Play(g.World, SoundCue.ClearFanfare);
        var ringing = Assert.Single(device.Voices);
        GamePause.Of(g.World).Pause();
        // The sound is cut by the call to Pause itself, before another frame is stepped.
        Assert.True(ringing.Stopped);
        g.Step();
        GameSounds.Play(g.World, SoundCue.Pickup);
        Assert.Single(device.Voices);
        GamePause.Of(g.World).Resume();
        g.Step();
        GameSounds.Play(g.World, SoundCue.Pickup);
        // The fanfare and the second pickup make two. The pickup asked for during the pause is
        // dropped, not kept for later.
        Assert.Equal(2, device.Voices.Count);
    }

    [Fact]
    public void WhileAnInterstitialShows_NothingPlays()
    {
        var (g, device) = Easy();
        using var _ = g;
        var ads = MediationSdk.For(g.World);
        ads.InitializeSdk();
        // The frame limit turns an SDK that never starts or loads into a failed assertion instead
        // of an endless loop.
        for (int i = 0; i < 600 && !ads.IsInitialized; i++) g.Step();
        ads.LoadInterstitial("sound-test");
        for (int i = 0; i < 600 && !ads.IsInterstitialReady("sound-test"); i++) g.Step();
        Assert.True(ads.IsInterstitialReady("sound-test"), "no interstitial loaded");
        GameSounds.Play(g.World, SoundCue.FailSting);
        var ringing = Assert.Single(device.Voices);

        ads.ShowInterstitial("sound-test");
        g.Step();
        // Here the ringing sound is checked one frame after the ad opens, unlike a pause, which is
        // checked at once.
        Assert.True(ringing.Stopped);
        GameSounds.Play(g.World, SoundCue.GateGain);
        Assert.Single(device.Voices);
    }

    [Fact]
    public void WhileAnAudioAdPlays_TheGameIsSilent()
    {
        var (g, device) = Easy();
        using var _ = g;
        g.StepSeconds(1.5f); // the audio-ad network starts up
        Assert.True(Quillbay.AudioAdsManager.instance!.CustomShowAudioAd());
        // The jingle goes through the same device, so the count is taken after the ad has started;
        // only a game cue could raise it further.
        int before = device.Voices.Count; // the ad's own jingle
        GameSounds.Play(g.World, SoundCue.GateGain);
        Assert.Equal(before, device.Voices.Count);
    }

    [Theory]
    [InlineData(true, 80)]
    [InlineData(false, 0)]
    public void MutedOrAtNoVolume_NothingPlays(bool muted, int volume)
    {
        // The two cases separate the conditions: muted at a volume of 80, and not muted at a
        // volume of 0. Either alone must silence the game.
        var (g, device) = Easy(stored: s => { s.SetInt(GameSounds.MutedKey, muted ? 1 : 0); s.SetInt(GameSounds.VolumeKey, volume); });
        using var _ = g;
        GameSounds.Play(g.World, SoundCue.GateGain);
        Assert.Empty(device.Voices);
        // A refused cue is not listed as started either, so Started can be trusted to mean sounds
        // that were let through.
        Assert.Empty(GameSounds.Of(g.World).Started);
    }

    [Fact]
    public void ACrowdPoppingAllAtOnce_StartsOnePopPerFewHundredthsOfASecond()
    {
        var (g, device) = Easy();
        using var _ = g;
        for (int frame = 0; frame < 7; frame++)
        {
            // 50 requests in each of 7 frames make 350, of which only the first in frames 0, 3 and
            // 6 gets a voice.
            for (int i = 0; i < 50; i++) GameSounds.Play(g.World, SoundCue.FightersPop);
            g.Step();
        }
        // seven frames of 1/60 s (0 to 0.1 s): pops at 0, 0.05 and 0.1 s, never closer than 0.045 s
        Assert.Equal(3, device.Voices.Count);
    }

    [Fact]
    public void WithoutAnAudioDevice_CuesAreSilentAndNothingFails()
    {
        // Built without Easy, so that no device is ever assigned.
        using var g = new GameWorld().OnStage(GameWorld.MiniStage("silent",
            extraItems: """{ "type": "gate", "z": 15, "side": "center", "op": "plus", "value": 5 },"""));
        g.Run();
        g.StepSeconds(1.5f);
        // The gate still works in silence: the crowd of 1 plus 5 gives 6.
        Assert.Equal(6f, g.Player.Number);
        Assert.False(AudioOut.For(g.World).IsAudible);
    }

    [Theory]
    [InlineData(SoundCue.GateGain)]
    [InlineData(SoundCue.GateLoss)]
    [InlineData(SoundCue.Multiply)]
    [InlineData(SoundCue.Pickup)]
    [InlineData(SoundCue.DoorTick)]
    [InlineData(SoundCue.ObstacleHit)]
    [InlineData(SoundCue.FightersPop)]
    [InlineData(SoundCue.ClearFanfare)]
    [InlineData(SoundCue.FailSting)]
    public void EveryCue_IsShort_Audible_NeverClips_AndEndsInSilence(SoundCue cue)
    {
        var s = SoundBank.Samples(cue);
        float seconds = s.Length / (float)SoundBank.SampleRate;
        Assert.InRange(seconds, 0.02f, 1.5f);
        // The peak is taken over absolute values, so a swing below zero counts as much as one
        // above.
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.15f, 1f);
        // No click at the end: the last millisecond is close to silence.
        Assert.All(s[^(SoundBank.SampleRate / 1000)..], v => Assert.True(MathF.Abs(v) < 0.05f, $"ends at {v}"));
    }
}
