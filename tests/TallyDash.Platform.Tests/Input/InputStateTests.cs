/*
 * Tests of InputState, which gathers what the host feeds it between frames and turns it into
 * pressed, held and released when the world steps. A test therefore feeds first, calls Step, then
 * reads, and what it reads holds for that one frame. Pointer, keys, pad and rumble are covered,
 * and finally a recording of fed frames is replayed in a second world. Seen and Snapshot turn the
 * state into text so that frames can be compared as strings.
 */
using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests;

public class InputStateTests
{
    static World NewWorld() => new(new WorldOptions { Seed = 1, Log = new Log { Console = false } });

    [Fact]
    public void TheSameKeyTappedOnTwoFramesInARow_IsPressedOnBoth()
    {
        using var w = NewWorld();
        var pressed = new List<bool>();
        for (int i = 0; i < 2; i++)
        {
            // A tap is a press and a release in one call. Both frames must report a press, so the
            // first tap may not leave the key looking held when the second arrives. The third
            // frame gets no tap and shows none.
            w.Input.TapKey(Key.M);
            w.Step(1f / 60);
            pressed.Add(w.Input.KeyPressed(Key.M));
        }
        w.Step(1f / 60);
        pressed.Add(w.Input.KeyPressed(Key.M));
        Assert.Equal(new[] { true, true, false }, pressed);
    }

    [Theory]
    // fed between two frames, then what the next two frames show: pressed, held, released
    [InlineData(new[] { true, false }, "press held", "release")]
    [InlineData(new[] { true }, "press held", "held")]
    [InlineData(new[] { false, true, false }, "press held", "release")]
    [InlineData(new[] { false }, "", "")]
    public void APressFedBeforeAFrame_CountsEvenWhenLetGoBeforeIt(bool[] fed, string first, string second)
    {
        using var w = NewWorld();
        // All the values are fed before a single Step. For true then false the press is shown
        // first and the release put off to the next frame, so a quick tap is not lost; a lone
        // false changes nothing.
        foreach (var held in fed) w.Input.SetPointer(new Vector2(10, 10), held);
        w.Step(1f / 60);
        Assert.Equal(first, Seen(w.Input));
        w.Step(1f / 60);
        Assert.Equal(second, Seen(w.Input));
    }

    [Theory]
    // the left stick's x, then how far it steers right and left, and whether that counts as a press to the right
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0.15f, 0f, 0f, false)]      // the dead zone's edge
    [InlineData(0.575f, 0.5f, 0f, true)]    // halfway past it (and past the press mark)
    [InlineData(0.4f, 0.294118f, 0f, false)] // leaning, not yet a press
    [InlineData(1f, 1f, 0f, true)]
    [InlineData(-0.8f, 0f, 0.764706f, false)]
    public void TheStick_LeansPastADeadZone_AndPressesOnlyPastHalfWay(float x, float right, float left, bool pressed)
    {
        using var w = NewWorld();
        w.Input.SetPadConnected(true);
        w.Input.SetPadAxis(PadAxis.LeftX, x);
        w.Step(1f / 60);
        // The lean is rescaled past the dead zone of 0.15: (0.4 - 0.15) / 0.85 = 0.294118, and
        // (0.8 - 0.15) / 0.85 = 0.764706 to the left. Full tilt still gives 1. The comparison is
        // to four decimals.
        Assert.Equal(right, w.Input.ActionValue(InputAction.SteerRight), 4);
        Assert.Equal(left, w.Input.ActionValue(InputAction.SteerLeft), 4);
        // A lean of 0.4 steers without counting as a press and 0.575 does count, so steering and
        // pressing have separate thresholds. A lean to the left does not press the right-hand
        // button.
        Assert.Equal(pressed, w.Input.PadPressed(PadButton.LeftStickRight));
        w.Step(1f / 60);
        Assert.False(w.Input.PadPressed(PadButton.LeftStickRight)); // still leaning is no new press
    }

    [Fact]
    public void APadPluggedOut_LetsGoOfEverything_AndItsRumbleIsDropped()
    {
        using var w = NewWorld();
        w.Input.SetPadConnected(true);
        // The button and the stick both steer right, so unplugging has to clear both before the
        // action lets go.
        w.Input.SetPadButton(PadButton.DpadRight, true);
        w.Input.SetPadAxis(PadAxis.LeftX, 1f);
        w.Step(1f / 60);
        Assert.True(w.Input.ActionHeld(InputAction.SteerRight));
        w.Input.Rumble(0.5f, 0.1f);
        Assert.NotNull(w.Input.PendingRumble);

        w.Input.SetPadConnected(false);
        w.Step(1f / 60);
        Assert.False(w.Input.PadConnected);
        Assert.False(w.Input.ActionHeld(InputAction.SteerRight));
        Assert.Equal(0f, w.Input.ActionValue(InputAction.SteerRight));
        Assert.Null(w.Input.PendingRumble);
        w.Input.Rumble(0.5f, 0.1f);
        Assert.Null(w.Input.PendingRumble); // no pad, nothing to rumble

        // Plugged in again, a button still held from before counts as a fresh press.
        w.Input.SetPadConnected(true);
        w.Input.SetPadButton(PadButton.A, true);
        w.Step(1f / 60);
        Assert.True(w.Input.ActionPressed(InputAction.Confirm));
    }

    [Fact]
    public void TheStrongerRumbleOfAFrameWins_AndTheHostTakesItOnce()
    {
        using var w = NewWorld();
        w.Input.SetPadConnected(true);
        w.Step(1f / 60);
        w.Input.Rumble(0.3f, 0.06f);
        w.Input.Rumble(0.9f, 0.14f);
        w.Input.Rumble(0.5f, 0.3f);
        // The strongest request wins as a pair: 0.9 keeps its own 0.14, although the weaker 0.5
        // asked for the longer 0.3. Taking it empties the slot, so the second call gives null.
        Assert.Equal((0.9f, 0.14f), w.Input.TakeRumble());
        Assert.Null(w.Input.TakeRumble());
    }

    [Fact]
    public void AConsumedAction_IsNoPressForTheRest_OfTheFrame_EvenUnderAnotherAction()
    {
        using var w = NewWorld();
        w.Input.TapKey(Key.Enter);
        w.Step(1f / 60);
        Assert.True(w.Input.ActionPressed(InputAction.Start));
        // Consuming Confirm spends the key behind it, so Start, which shares Enter, sees no press
        // either.
        w.Input.Consume(InputAction.Confirm); // Enter is both
        Assert.False(w.Input.ActionPressed(InputAction.Start));
        Assert.True(w.Input.KeyHeld(Key.Enter)); // spent as a press, not let go
    }

    [Fact]
    public void TheFramesFed_PlayBackTheSame()
    {
        // A run recorded frame by frame as it was fed, then fed again into a second world.
        var recorded = new List<InputFrame>();
        var seen = new List<string>();
        using (var w = NewWorld())
        {
            var i = w.Input;
            i.SetPadConnected(true);
            for (int f = 0; f < 6; f++)
            {
                i.ScreenSize = new Vector2(800, 600);
                // Press and release within one frame, the case a recording of only the final
                // pointer state would lose.
                if (f == 1) { i.SetPointer(new Vector2(30, 40), true); i.SetPointer(new Vector2(30, 40), false); }
                if (f == 2) i.TapKey(Key.Enter);
                // Key and stick pull opposite ways at once, so the snapshot carries a value for
                // both: the stick's is (0.6 - 0.15) / 0.85, about 0.529.
                if (f == 3) { i.SetKey(Key.Left, true); i.SetPadAxis(PadAxis.LeftX, 0.6f); }
                if (f == 4) { i.TapPad(PadButton.B); i.SetKey(Key.Left, false); }
                w.Step(1f / 60);
                // Read after Step, when it describes the input of the frame just run.
                recorded.Add(i.Fed);
                seen.Add(Snapshot(i));
            }
        }
        var replayed = new List<string>();
        using (var w = NewWorld())
        {
            foreach (var frame in recorded)
            {
                // The second world gets nothing but the recorded frames, not even a call to
                // connect the pad, so these have to carry the connection and the screen size as
                // well.
                w.Input.Feed(frame);
                w.Step(1f / 60);
                replayed.Add(Snapshot(w.Input));
            }
        }
        Assert.Equal(seen, replayed);
        // Two runs in which nothing happened would also be equal. These two checks make sure that
        // the pointer press and the back action were really seen.
        Assert.Contains(seen, s => s.Contains("press"));
        Assert.Contains(seen, s => s.Contains("back"));
    }

    static string Snapshot(InputState i) =>
        $"{i.ScreenSize} {Seen(i)} {(i.ActionPressed(InputAction.Confirm) ? "confirm" : "")} {(i.ActionPressed(InputAction.Back) ? "back" : "")} " +
        $"{i.ActionValue(InputAction.SteerLeft)} {i.ActionValue(InputAction.SteerRight)}";

    /// <summary>
    /// Names the flags that are set, in a fixed order with spaces between: a frame that presses
    /// gives "press held", and an idle one gives an empty string.
    /// </summary>
    static string Seen(InputState i) => string.Join(' ', new[]
    {
        i.PointerPressed ? "press" : null, i.PointerHeld ? "held" : null, i.PointerReleased ? "release" : null,
    }.Where(s => s is not null));
}
