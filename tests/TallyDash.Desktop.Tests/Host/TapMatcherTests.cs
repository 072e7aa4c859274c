using TallyDash.Desktop;

namespace TallyDash.Desktop.Tests.Host;

public class TapMatcherTests
{
    [Theory]
    // per frame: raw presses reported, whether the window saw a press; then the taps added per frame
    [InlineData("0- 0- 0-", "0 0 0")]          // nothing happens
    [InlineData("1+ 0- 0-", "0 0 0")]          // a click both saw in the same frame
    [InlineData("1- 0+ 0-", "0 0 0")]          // the raw report first, the window a frame later
    [InlineData("0+ 1- 0-", "0 0 0")]          // the window first, the raw report a frame later
    [InlineData("1- 0- 0-", "0 1 0")]          // a tap the window never saw: added once, a frame later
    [InlineData("2+ 0- 0-", "0 1 0")]          // a click and a tap in one frame
    [InlineData("0+ 0+ 0+", "0 0 0")]          // no raw reports at all (no X input extension)
    [InlineData("1- 1- 1- 0-", "0 1 1 1")]     // taps in a row
    public void OnlyPressesTheWindowMissed_AreAdded_AndEachOnce(string frames, string expected)
    {
        var m = new TapMatcher();
        var got = frames.Split(' ').Select(f => m.Frame(f[0] - '0', f[1] == '+'));
        Assert.Equal(expected, string.Join(' ', got));
    }
}
