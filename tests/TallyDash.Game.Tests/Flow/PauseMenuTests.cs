/*
 * Drives the pause menu in a headless game world and checks what the player sees, what the store
 * keeps and what the host is told. Each test builds its own world through Easy or by hand, acts on
 * it by taps, key presses or direct calls, and reads the outcome after stepping frames. A tap goes
 * through the real screen layout and pointer input, so a button that is hidden or not laid out
 * makes the test fail. Settings that must outlive a world are carried to the next one by copying
 * its store, since each world is disposed at the end of its test.
 */
using System.Numerics;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

/// <summary>
/// Where a setting is involved, the tests check the stored value, the live value or the shown text
/// separately, because a change could reach one and not the others.
/// </summary>
public class PauseMenuTests
{
    /// <summary>
    /// Returns a loaded world with its set-up done before Load(1): the callback seeds the store,
    /// the developer tools go on if asked, and the device is said to vibrate or not. Keep that
    /// order, so that the scene starts with these values already in place.
    /// </summary>
    static GameWorld Easy(Action<IKeyValueStore>? stored = null, bool devTools = false, bool vibrates = true)
    {
        var g = new GameWorld(stored);
        if (devTools) g.WithDevTools();
        Haptics.Of(g.World).CanVibrate = vibrates;
        return g.Load(1);
    }

    /// <summary>
    /// Works while the panel is hidden too, which the checks made before opening or after resuming
    /// rely on.
    /// </summary>
    static PauseMenu Menu(GameWorld g) => g.World.FindWithTag(PauseMenuBuilder.Tag)!.GetComponent<PauseMenu>()!;

    /// <summary>Every button of the HUD and the menu, by object name, live ones only.</summary>
    static Button? ButtonNamed(GameWorld g, string name)
    {
        // Stays null until a live object of that name yields a Button, so the first match wins and
        // a hidden button gives null.
        Button? found = null;
        foreach (var c in UiSystem.Of(g.World).Canvases)
            c.Object.ForEachInHierarchy(o => { if (found is null && o.Name == name && o.ActiveInHierarchy) found = o.GetComponent<Button>(); });
        return found;
    }

    /// <summary>Taps a button where it shows on screen, down and up within one frame as a trackpad does.</summary>
    static void Tap(GameWorld g, string name)
    {
        // Throwing with the name here tells a missing or hidden button apart from a tap that had
        // no effect.
        var button = ButtonNamed(g, name) ?? throw new InvalidOperationException($"no live button '{name}'");
        var items = new List<UiItem>();
        UiSystem.Of(g.World).LayoutScreen(items);
        // Matched by reference, not by name, so the point tapped is the centre of this very
        // button. First throws if the layout left it out.
        var at = items.First(i => ReferenceEquals(i.Element, button)).Center;
        // Both changes are queued before any frame is stepped, so the game must notice a press
        // that is already over when it looks.
        g.World.Input.SetPointer(at, true);
        g.World.Input.SetPointer(at, false);
        g.Step(2);
    }

    /// <summary>
    /// Leaves the world paused, and fails at once if the tap did not pause, so later failures are
    /// about the menu itself.
    /// </summary>
    static void OpenMenu(GameWorld g)
    {
        Tap(g, "PauseButton");
        Assert.True(GamePause.Of(g.World).IsPaused);
    }

    [Fact]
    public void ThePauseButton_StopsTimeAndShowsTheMenu_AndResumeGoesOn()
    {
        using var g = Easy();
        g.Run();
        g.StepSeconds(0.5f);
        OpenMenu(g);
        Assert.Equal(0f, g.World.TimeScale);
        Assert.True(Menu(g).Panel.ActiveSelf);
        // Taken after the pause, so 30 stepped frames must leave it exactly equal, and ten frames
        // after the resume must exceed it.
        float z = g.Gm.Player.Position.Z;
        g.Step(30);
        Assert.Equal(z, g.Gm.Player.Position.Z);
        Assert.Equal(State.Run, g.Gm.state); // the tap that opened it did not reach the game

        Tap(g, "ResumeButton");
        Assert.False(GamePause.Of(g.World).IsPaused);
        Assert.Equal(1f, g.World.TimeScale);
        Assert.False(Menu(g).Panel.ActiveSelf);
        g.Step(10);
        Assert.True(g.Gm.Player.Position.Z > z);
    }

    [Fact]
    public void APauseFromOutside_ShowsTheMenuToo()
    {
        using var g = Easy();
        GamePause.Of(g.World).Pause(); // Esc or a lost focus, as the window reports it
        // The menu is only checked after a frame, which gives it the chance to notice a pause it
        // did not start.
        g.Step();
        Assert.True(Menu(g).Panel.ActiveSelf);
        Assert.True(HostHooks.Of(g.World).GameHasPauseMenu);
    }

    [Fact]
    public void TapsOnTheMenusShade_NeitherStartTheRunNorCloseTheMenu()
    {
        using var g = Easy();
        OpenMenu(g);
        g.Pointer(new Vector2(20, 900), true);
        g.Pointer(new Vector2(20, 900), false);
        // Ready shows the tap did not start the run, and the pause check below shows it did not
        // dismiss the menu.
        Assert.Equal(State.Ready, g.Gm.state);
        Assert.True(GamePause.Of(g.World).IsPaused);
    }

    [Fact]
    public void RestartStage_IsTheRetry_WithItsCleanUpAndTheBossHandicap()
    {
        // Seeds a stage not cleared and a boss number of 15, which the restart has to bring back.
        using var g = Easy(s => { s.SetInt(ClearKey, 0); s.SetInt(BossNumKey, 15); });
        g.Run();
        g.StepSeconds(1f);
        // A bare object carrying the tag is enough to test the clean-up, which is checked by tag
        // at the end.
        var fighter = g.World.CreateObject("left over");
        fighter.Tag = "SmallTeam";
        // Moved away from the stored 15, so finding 15 after the restart proves it was set again
        // and not merely left alone.
        g.Gm.Boss.Number = 40;
        OpenMenu(g);

        Tap(g, "RestartButton");

        Assert.False(GamePause.Of(g.World).IsPaused);
        Assert.Equal(State.Ready, g.Gm.state);
        Assert.Equal(0f, g.Gm.Player.Position.Z);
        Assert.Equal(20f, g.Player.Speed);
        Assert.Equal(15, g.Gm.Boss.Number);
        Assert.Empty(g.World.FindAllWithTag("SmallTeam"));
    }

    [Fact]
    public void PreviousLevel_StepsTheStoredLevelBack()
    {
        // Starting at 3, one step back must give 2 in the running game, in the store and in the
        // stage that is loaded.
        using var g = Easy(s => s.SetInt(StageLevelKey, 3));
        OpenMenu(g);
        Tap(g, "PreviousStageButton");
        Assert.False(GamePause.Of(g.World).IsPaused);
        Assert.Equal(2, g.Gm.Stage_Level);
        Assert.Equal(2, g.Store.GetInt(StageLevelKey));
        Assert.Equal("Stage_easy_02", g.Gm.Stage_obj.Name);
    }

    [Fact]
    public void Quit_AsksTheHostToEndTheRunCleanly()
    {
        using var g = Easy();
        OpenMenu(g);
        Tap(g, "QuitButton");
        Assert.True(HostHooks.Of(g.World).QuitRequested);
        Assert.Equal(0, HostHooks.Of(g.World).ExitCode);
    }

    [Fact]
    public void VolumeAndMute_AreStored_AndReadBackByTheNextRun()
    {
        // Outlives both worlds. It is empty when the first one copies from it, so that world
        // starts on the defaults.
        var store = new MemoryKeyValueStore();
        using (var g = Easy(s => Copy(store, s)))
        {
            OpenMenu(g);
            Assert.Equal("Sound 80%", Menu(g).VolumeText.Value); // a first run's volume
            // From 80 the three taps give 90, 100 and 100, and the step down gives 90. Without the
            // cap it would go 110 and then back to 100, so the 90 below proves the cap.
            Tap(g, "LouderButton");
            Tap(g, "LouderButton");
            Tap(g, "LouderButton"); // 100 is the top
            Tap(g, "QuieterButton");
            Assert.Equal(90, g.Store.GetInt(GameSounds.VolumeKey));
            Assert.Equal("Sound 90%", Menu(g).VolumeText.Value);
            Tap(g, "MuteButton");
            Assert.Equal(1, g.Store.GetInt(GameSounds.MutedKey));
            Assert.Equal("Muted", Menu(g).VolumeText.Value);
            Assert.Equal("Unmute", Menu(g).MuteCaption.Value);
            // Must come before the block ends and disposes the first world, as this copy is all
            // the next one gets.
            Copy(g.Store, store);
        }
        using var next = Easy(s => Copy(store, s));
        Assert.Equal(90, GameSounds.Of(next.World).Volume);
        Assert.True(GameSounds.Of(next.World).Muted);
    }

    [Fact]
    public void WhileMuted_TheVolumeBarReadsEmpty_AndUnmutedItShowsTheVolumeKept()
    {
        // A stored 60 shows as the text 60% and as a bar filled to 0.6, the volume divided by 100.
        using var g = Easy(s => s.SetInt(GameSounds.VolumeKey, 60));
        OpenMenu(g);
        var menu = Menu(g);
        Assert.Equal(("Sound 60%", 0.6f), (menu.VolumeText.Value, menu.VolumeBar.Value));

        Tap(g, "MuteButton");
        Assert.Equal(("Muted", 0f), (menu.VolumeText.Value, menu.VolumeBar.Value));
        // A step louder while muted is kept, and the bar still reads nothing.
        Tap(g, "LouderButton");
        Assert.Equal(("Muted", 0f), (menu.VolumeText.Value, menu.VolumeBar.Value));
        // The step from 60 to 70 reaches the store although neither the text nor the bar shows it
        // until the sound is back on.
        Assert.Equal(70, g.Store.GetInt(GameSounds.VolumeKey));

        Tap(g, "MuteButton");
        Assert.Equal(("Sound 70%", 0.7f), (menu.VolumeText.Value, menu.VolumeBar.Value));
    }

    [Theory]
    // case, the volume a hand-edited store holds, what the game plays at
    [InlineData("below", -20, 0)]
    [InlineData("bottom", 0, 0)]
    [InlineData("top", 100, 100)]
    [InlineData("above", 250, 100)]
    public void AStoredVolumeOutsideTheRange_IsReadAsItsNearestEdge(string _, int stored, int volume)
    {
        using var g = Easy(s => s.SetInt(GameSounds.VolumeKey, stored));
        Assert.Equal(volume, GameSounds.Of(g.World).Volume);
        OpenMenu(g);
        // At volume 0 the text is "Sound 0%", not "Muted": silence by volume and by mute are
        // separate states.
        Assert.Equal(($"Sound {volume}%", volume / 100f), (Menu(g).VolumeText.Value, Menu(g).VolumeBar.Value));
        // A step from there starts at the edge, not at the number stored.
        Tap(g, volume == 0 ? "LouderButton" : "QuieterButton");
        // A stored -20 plays at 0 and steps to 10, where stepping the raw number would give -10. A
        // stored 250 plays at 100 and steps to 90, not 240.
        Assert.Equal(volume == 0 ? 10 : 90, g.Store.GetInt(GameSounds.VolumeKey));
    }

    /// <summary>
    /// Carries over only the volume and the mute flag. Keys not set are skipped, so the target
    /// keeps its defaults for them.
    /// </summary>
    static void Copy(IKeyValueStore from, IKeyValueStore to)
    {
        foreach (var k in new[] { GameSounds.VolumeKey, GameSounds.MutedKey })
            if (from.HasKey(k)) to.SetInt(k, from.GetInt(k));
    }

    [Fact]
    public void TheMKey_MutesAndUnmutes_EvenWhilePaused()
    {
        using var g = Easy();
        g.World.Input.TapKey(Key.M);
        g.Step();
        Assert.Equal(1, g.Store.GetInt(GameSounds.MutedKey));
        // The second press is made with time stopped, so the key and the menu's caption must both
        // respond to frames that advance no game time.
        GamePause.Of(g.World).Pause();
        g.World.Input.TapKey(Key.M);
        g.Step();
        Assert.Equal(0, g.Store.GetInt(GameSounds.MutedKey));
        Assert.Equal("Mute", Menu(g).MuteCaption.Value);
    }

    [Theory]
    [InlineData(true, false, true)]   // a phone: the switch stays on screen
    [InlineData(false, false, false)] // a desktop: in the menu only
    [InlineData(false, true, true)]   // a desktop with a pad, whose rumble plays the pulses: on screen too
    public void TheHapticsSwitch_IsInTheMenuAlways_AndOnTheHudWhereAPulseCanBeFelt(bool vibrates, bool pad, bool onHud)
    {
        using var g = Easy(vibrates: vibrates);
        g.World.Input.SetPadConnected(pad);
        // Gives the HUD a frame to react to the pad before the switch is looked at.
        g.Step();
        var hud = g.Gm.HapticButton;
        bool inTopBar = false;
        // Climbs from the switch through its parents. The place is checked in every case, even
        // where the switch is not shown.
        for (var t = hud.Transform; t is not null; t = t.Parent) inTopBar |= t.Object.Name == "TopBar";
        Assert.True(inTopBar, "the HUD's haptics switch is not in the top bar");
        Assert.Equal(onHud, hud.IsActiveAndEnabled);

        OpenMenu(g);
        Tap(g, "MenuHapticButton");
        // One tap reaching 0 means haptics were on at the start.
        Assert.Equal(0, g.Gm.HapticOn);
        Assert.Equal(0, g.Store.GetInt(HapticOnKey));
        Assert.Equal("Haptics: off", Menu(g).HapticCaption.Value);
        Assert.Same(HudBuilder.HapticOff, Menu(g).HapticIcon.Sprite);
        Assert.Same(HudBuilder.HapticOff, hud.Sprite); // the two switches show the same
        Tap(g, "ResumeButton");
        // Without a live HUD switch, the tap below would throw.
        if (!onHud) return;
        Tap(g, "HapticButton");
        Assert.Equal(1, g.Gm.HapticOn);
        // Opened again to show that a change made on the HUD reaches the menu as well.
        OpenMenu(g);
        Assert.Equal("Haptics: on", Menu(g).HapticCaption.Value);
        Assert.Same(HudBuilder.HapticOnLook, Menu(g).HapticIcon.Sprite);
    }

    [Fact]
    public void PluggingAPadInAndOutMidRun_ShowsAndHidesTheHudSwitch_AndChangesNothingElse()
    {
        // With no vibration of its own, the device shows the switch only because of the pad.
        using var g = Easy(vibrates: false);
        g.Run();
        g.StepSeconds(0.5f);
        // A tuple compares by value, so the one check after unplugging covers state, time scale
        // and pause together.
        var was = (g.Gm.state, g.World.TimeScale, GamePause.Of(g.World).IsPaused);
        g.World.Input.SetPadConnected(true);
        g.Step();
        Assert.True(g.Gm.HapticButton.IsActiveAndEnabled);
        float z = g.Gm.Player.Position.Z;
        g.StepSeconds(0.5f);
        g.World.Input.SetPadConnected(false);
        g.Step();
        Assert.False(g.Gm.HapticButton.IsActiveAndEnabled);
        Assert.Equal(was, (g.Gm.state, g.World.TimeScale, GamePause.Of(g.World).IsPaused));
        Assert.True(g.Gm.Player.Position.Z > z); // the run went on all the while
        Assert.Equal(0f, g.Gm.Player.Position.X);
    }

    [Fact]
    public void WithoutTheDeveloperSetting_TheMenuOffersNoTestMap()
    {
        using var g = Easy();
        OpenMenu(g);
        Assert.Null(ButtonNamed(g, "HiddenStageButton"));
        // Proves that the menu is open and the lookup works, so the null above really means there
        // is no such entry.
        Assert.NotNull(ButtonNamed(g, "RestartButton"));
    }

    [Fact]
    public void WithTheDeveloperSetting_TheMenusTestMapEntryLeadsThere()
    {
        using var g = Easy(devTools: true);
        OpenMenu(g);
        Tap(g, "HiddenStageButton");
        Assert.Equal(GameEntry.TestMapName, g.World.Scenes.ActiveName);
        Assert.False(GamePause.Of(g.World).IsPaused);
    }

    [Theory]
    [InlineData(Key.Alpha1)]
    [InlineData(Key.Alpha2)]
    [InlineData(Key.Space)]
    public void WithoutTheDeveloperSetting_TheTestKeysDoNothing(Key key)
    {
        using var g = Easy(s => s.SetInt(StageLevelKey, 3));
        g.Run();
        g.StepSeconds(0.5f);
        float z = g.Gm.Player.Position.Z;
        // Kept as a reference, so even a rebuild of the same level would be caught.
        var stage = g.Gm.Stage_obj;
        g.World.Input.TapKey(key);
        g.Step();
        Assert.Equal(3, g.Gm.Stage_Level);
        Assert.Equal(3, g.Store.GetInt(StageLevelKey));
        Assert.Same(stage, g.Gm.Stage_obj);
        Assert.Equal(State.Run, g.Gm.state);
        Assert.True(g.Gm.Player.Position.Z > z);
    }

    [Fact]
    public void TheMenu_ShowsTheVersionTheHostRuns_UnderItsLastEntry_AndInsideTheCard()
    {
        var g = new GameWorld();
        using var _ = g;
        // Set before Load, which is why this test builds its world by hand: Easy returns one
        // already loaded.
        HostHooks.Of(g.World).Version = "3.14.2";
        g.Load(1);
        OpenMenu(g);
        var text = Menu(g).VersionText;
        Assert.NotNull(text);
        Assert.Equal("Tally Dash 3.14.2", text!.Value);

        var items = new List<UiItem>();
        UiSystem.Of(g.World).LayoutScreen(items);
        // Finds an element's laid-out box by reference, and throws if the element is not on
        // screen.
        UiItem Of(object element) => items.First(i => ReferenceEquals(i.Element, element));
        var version = Of(text);
        var quit = Of(ButtonNamed(g, "QuitButton")!);
        // The card's own image gives the bounds to stay within, not the panel around it.
        var card = Of(Menu(g).Panel.Transform.Find("Card")!.Object.GetComponent<Image>()!);
        // Screen y grows downwards: the line sits wholly below Quit and above the card's bottom edge.
        Assert.True(version.Center.Y - version.Size.Y / 2 >= quit.Center.Y + quit.Size.Y / 2,
            $"the version line ({version.Center.Y}) overlaps the Quit button ({quit.Center.Y})");
        Assert.True(version.Center.Y + version.Size.Y / 2 <= card.Center.Y + card.Size.Y / 2,
            $"the version line ({version.Center.Y}) hangs below the card ({card.Center.Y + card.Size.Y / 2})");
    }

    [Fact]
    public void WithoutAHostVersion_TheMenuHasNoVersionLine()
    {
        using var g = Easy();
        // The line is absent altogether, not present with empty text.
        Assert.Null(Menu(g).VersionText);
    }
}
