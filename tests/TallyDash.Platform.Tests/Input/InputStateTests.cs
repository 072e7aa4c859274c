/*
 * Checks that input fed between frames is turned into pressed, held and released states that a
 * frame can rely on. Tests feed keys or pointer states, call Step, and only then read the flags,
 * which describe the frame just stepped.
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
        // The second tap comes with no idle frame in between and must still count as a new press.
        for (int i = 0; i < 2; i++)
        {
            w.Input.TapKey(Key.M);
            w.Step(1f / 60);
            pressed.Add(w.Input.KeyPressed(Key.M));
        }
        w.Step(1f / 60);
        pressed.Add(w.Input.KeyPressed(Key.M));
        Assert.Equal(new[] { true, true, false }, pressed);
    }

    /// <summary>
    /// In the first row press and release both arrive before one frame: that frame shows the press,
    /// and the release waits for the next, so neither is lost.
    /// </summary>
    [Theory]
    // fed between two frames, then what the next two frames show: pressed, held, released
    [InlineData(new[] { true, false }, "press held", "release")]
    [InlineData(new[] { true }, "press held", "held")]
    [InlineData(new[] { false, true, false }, "press held", "release")]
    [InlineData(new[] { false }, "", "")]
    public void APressFedBeforeAFrame_CountsEvenWhenLetGoBeforeIt(bool[] fed, string first, string second)
    {
        using var w = NewWorld();
        foreach (var held in fed) w.Input.SetPointer(new Vector2(10, 10), held);
        w.Step(1f / 60);
        Assert.Equal(first, Seen(w.Input));
        w.Step(1f / 60);
        Assert.Equal(second, Seen(w.Input));
    }

    /// <summary>
    /// Flags that are off become null and are dropped, so a quiet frame gives an empty string.
    /// </summary>
    static string Seen(InputState i) => string.Join(' ', new[]
    {
        i.PointerPressed ? "press" : null, i.PointerHeld ? "held" : null, i.PointerReleased ? "release" : null,
    }.Where(s => s is not null));
}
