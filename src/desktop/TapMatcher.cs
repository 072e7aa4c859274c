namespace TallyDash.Desktop;

/// <summary>
/// Pairs the presses the X server reports with those the window saw, so that only the ones the
/// window missed (taps down and up within a frame) are added, and none twice. The two arrive by
/// separate ways and may be a frame apart either way round; a raw press still unpaired one frame
/// after it came is a tap.
/// </summary>
internal sealed class TapMatcher
{
    // Ages in frames of the presses not paired yet.
    readonly List<int> raw = new(), seen = new();

    /// <summary>One frame: the raw presses that came in and whether the window saw a press. Returns the taps to add now.</summary>
    public int Frame(int rawPresses, bool windowSawPress)
    {
        for (int i = 0; i < rawPresses; i++) raw.Add(0);
        if (windowSawPress) seen.Add(0);
        while (raw.Count > 0 && seen.Count > 0)
        {
            raw.RemoveAt(0);
            seen.RemoveAt(0);
        }
        int taps = raw.RemoveAll(static age => age >= 1);
        // A press the window saw whose raw report never came (no raw events here) pairs with nothing.
        seen.RemoveAll(static age => age >= 2);
        for (int i = 0; i < raw.Count; i++) raw[i]++;
        for (int i = 0; i < seen.Count; i++) seen[i]++;
        return taps;
    }
}
