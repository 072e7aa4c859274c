/*
 * Loads a level with a chosen level number and checks the steering tip through its caption:
 * whether the object is active, and what its text says. AtLevel stores the level and any changed
 * key settings before the scene loads; the tests then steer by key, drag or stick, lose and retry
 * the run, or plug in a pad, and look at the caption again.
 */
using System.Numerics;
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

/// <summary>Level 1's tip on how to steer: where it shows, what it says, and that the first steer takes it away.</summary>
public class SteerHintTests
{
    static GameWorld AtLevel(int level, Action<Settings>? settings = null)
    {
        var g = new GameWorld(s => s.SetInt(StageLevelKey, level));
        if (settings is not null)
        {
            // The bindings are an object built from the settings, so they are built anew after the
            // change; without that the old keys would stay in force and in the tip.
            settings(g.World.Settings);
            g.World.Input.Bindings = InputBindings.FromSettings(g.World.Settings, g.World.Log);
        }
        return g.Load(1);
    }

    /// <summary>
    /// The component has to be found even while its caption is hidden, on level 2 as well, since
    /// TipShown reads the caption through it.
    /// </summary>
    static Text Tip(GameWorld g) => g.World.FindObjectOfType<SteerHint>()!.Caption;
    static bool TipShown(GameWorld g) => Tip(g).Object.ActiveInHierarchy;

    public enum Steer { Key, Drag, Stick }

    [Theory]
    [InlineData(Steer.Key)]
    [InlineData(Steer.Drag)]
    [InlineData(Steer.Stick)]
    public void OnLevel1_TheTipStaysFromTheReadyScreenIntoTheRun_TillTheFirstSteer_AndDoesNotComeBack(Steer how)
    {
        using var g = AtLevel(1);
        Assert.True(TipShown(g));
        // Started with Enter, the runner goes straight on and the tip stays.
        g.World.Input.TapKey(Key.Enter);
        g.Step(60);
        Assert.Equal(State.Run, g.Gm.state);
        Assert.True(TipShown(g));

        switch (how)
        {
            case Steer.Key:
                g.World.Input.SetKey(Key.Right, true);
                g.Step(5);
                g.World.Input.SetKey(Key.Right, false);
                break;
            case Steer.Drag:
                // The pointer is held at five points, 0, 8, 16, 24 and 32 to the right of the
                // screen's centre, and then let go.
                var at = g.World.Input.ScreenSize / 2f;
                for (int i = 0; i < 5; i++) g.Pointer(at + new Vector2(8f * i, 0f), true);
                g.Pointer(at, false);
                break;
            case Steer.Stick:
                g.World.Input.SetPadConnected(true);
                g.World.Input.SetPadAxis(PadAxis.LeftX, -1f);
                g.Step(5);
                g.World.Input.SetPadAxis(PadAxis.LeftX, 0f);
                break;
        }
        // The stick pushes left and the key right, so the check asks only that X has left 0, not
        // which way.
        Assert.NotEqual(0f, g.Gm.Player.Position.X, 2);
        // Hiding is given half a second; the tip need not vanish in the frame of the first steer.
        g.StepSeconds(0.5f);
        Assert.False(TipShown(g));

        // A retry's ready screen is level 1's again, and the player knows how to steer now.
        g.Gm.RetryButton();
        g.Step(2);
        Assert.Equal(State.Ready, g.Gm.state);
        Assert.False(TipShown(g));
    }

    [Fact]
    public void ANewcomerWhoNeverSteers_SeesTheTipAgainOnTheRetry_AndNoOtherLevelShowsIt()
    {
        using var g = AtLevel(1);
        g.Run();
        // The loss is set by hand, so the run ends without a single steer.
        g.Gm.state = State.Die;
        g.StepSeconds(0.5f);
        Assert.False(TipShown(g)); // the run is over
        g.Gm.RetryButton();
        g.Step(2);
        Assert.True(TipShown(g));

        using var two = AtLevel(2);
        Assert.False(TipShown(two));
    }

    /// <summary>
    /// An empty string leaves the shipped binding alone, and "-" sets a binding with no keys. For
    /// "J, Left" the tip says only J: one key is named for each side, the first in its list.
    /// </summary>
    [Theory]
    [InlineData("shipped keys", "", "", false, "Drag or use ← → to steer")]
    [InlineData("a pad plugged in", "", "", true, "Drag or use ← → or D-pad to steer")]
    [InlineData("rebound keys", "J, Left", "L", false, "Drag or use J L to steer")]
    [InlineData("no keys, a pad", "-", "-", true, "Drag or use D-pad to steer")]
    [InlineData("no keys, no pad", "-", "-", false, "Drag to steer")]
    public void TheTip_NamesTheSteeringAsBound(string @case, string left, string right, bool pad, string expected)
    {
        using var g = AtLevel(1, s =>
        {
            if (left.Length > 0) s.Set("input.steerLeft.keys", left == "-" ? "" : left);
            if (right.Length > 0) s.Set("input.steerRight.keys", right == "-" ? "" : right);
        });
        Assert.True(TipShown(g), @case);
        // The pad plugged in while the ready screen waits: the words follow.
        g.World.Input.SetPadConnected(pad);
        g.Step();
        Assert.Equal(expected, Tip(g).Value);
    }
}
