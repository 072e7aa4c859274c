/*
 * Checks the cross-promotion tile: which entry of its video list it shows, when the video runs and
 * what a tap opens. The tests with made-up entries build a button by hand through the two helpers;
 * those on the shipped content load the list from the world's resources and let CPButton.Create
 * assemble the tile. Set-up filters and sorts the list and starts a video, after which _mediaIndex
 * names the entry that the player shows and a tap opens.
 */
using System.Numerics;
using Quillbay;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Game.Tests.Splash;

/// <summary>
/// Making a world clears the static service instances, so tests that rely on them must not overlap.
/// xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(PublisherStatics.Name)]
public class CrossPromotionTests
{
    static readonly VideoClip Clip = VideoClip.Generate("test", new VideoClipStyle { Frames = 4, FrameRate = 4 });

    static VideoAndUrl Entry(string name, float weight, string? url = "https://example.com/", bool video = true) =>
        new() { name = name, weight = weight, androidUrl = url, videoClip = video ? Clip : null };

    /// <summary>
    /// The player and the tap button are on the object before CPButton joins them, and the list is
    /// assigned while the build scope is still open. By the time a caller receives the button, its
    /// list has been filtered and sorted and a video is running, if any entry was usable, without a
    /// single frame stepped.
    /// </summary>
    static CPButton Button(World w, params VideoAndUrl[] entries)
    {
        var list = new CPVideoList();
        list.list.AddRange(entries);
        using (w.Build())
        {
            var o = w.CreateObject("cp");
            o.AddComponent<VideoPlayer>();
            o.AddChild("tap").AddComponent<Button>();
            var cp = o.AddComponent<CPButton>();
            cp._videoList = list;
            return cp;
        }
    }

    [Fact]
    public void WeightedPick_ShowsWeight3In3Of4_AndWeight0Never()
    {
        using var w = ServiceWorld.Make(seed: 12345);
        var cp = Button(w, Entry("light", 1, "https://example.com/light"), Entry("never", 0, "https://example.com/never"),
            Entry("heavy", 3, "https://example.com/heavy"));
        var counts = new int[3];
        const int draws = 8000;
        for (int i = 0; i < draws; i++)
        {
            cp.shuffleVideo();
            counts[cp._mediaIndex]++;
        }
        // Heaviest first after set-up: heavy, light, never.
        Assert.Equal(new[] { "heavy", "light", "never" }, cp._videoList!.list.Select(e => e.name));
        // Weights 3, 1 and 0 add up to 4, so the heavy entry is due 3/4 of the draws, 6000 of
        // 8000. The range allows 5840 to 6160, about four standard deviations either way, and the
        // fixed seed makes the outcome repeatable.
        Assert.InRange(counts[0] / (double)draws, 0.73, 0.77);
        Assert.Equal(0, counts[2]);
    }

    [Fact]
    public void ADrawThatPicksNoEntry_KeepsTheEntryShownBefore()
    {
        // All weights 0: the sum and the draw are both 0, and no entry's weight is above the draw.
        using var w = ServiceWorld.Make();
        var cp = Button(w, Entry("a", 0, "https://example.com/a"), Entry("b", 0, "https://example.com/b"));
        var vp = cp.GetComponent<VideoPlayer>()!;
        // Starting from 1 matters: a draw that fell back to the first entry would go unnoticed if
        // the index were 0 already.
        cp._mediaIndex = 1;
        cp.shuffleVideo();
        Assert.Equal(1, cp._mediaIndex);
        Assert.Same(cp._videoList![1].videoClip, vp.Clip);
        Assert.True(vp.IsPlaying);
    }

    [Theory]
    [InlineData("no url", null, true)]
    [InlineData("empty url", "", true)]
    [InlineData("no video", "https://example.com/x", false)]
    public void IncompleteEntries_AreDroppedWithTheirWarning(string name, string? url, bool video)
    {
        using var w = ServiceWorld.Make();
        // The incomplete entry outweighs the good one 5 to 1, so if it were kept it would sort to
        // the front and win most draws.
        var cp = Button(w, Entry("good", 1), Entry(name, 5, url, video));
        Assert.Equal(new[] { "good" }, cp._videoList!.list.Select(e => e.name));
        Assert.Contains("Removing " + name + " because it does not contain store url or video", w.Lines(LogLevel.Warning));
        for (int i = 0; i < 50; i++) { cp.shuffleVideo(); Assert.Equal(0, cp._mediaIndex); }
    }

    [Fact]
    public void AnEmptyList_RemovesTheButtonWithItsError_AndPlaysNothing()
    {
        using var w = ServiceWorld.Make();
        // The only entry lacks a url, so filtering leaves the list empty, which is a different
        // case from a list that was never filled.
        var cp = Button(w, Entry("broken", 1, url: null));
        var vp = cp.GetComponent<VideoPlayer>()!;
        Assert.Contains("No CP video and url found!", w.Lines(LogLevel.Error));
        Assert.False(vp.IsPlaying);
        // Until the removal at the end of the frame a tap still reaches the button: it opens nothing.
        cp.Object.GetComponentInChildren<Button>()!.Click();
        Assert.Empty(WebOpener.For(w).Opened);
        w.Frames(1);
        Assert.False(cp.Object.IsAlive);
    }

    [Fact]
    public void Hiding_StopsTheVideo_ShowingAgainDrawsAnew_ATapOpensThePlayingEntry()
    {
        using var w = ServiceWorld.Make(seed: 3);
        var cp = Button(w, Entry("a", 1, "https://example.com/a"), Entry("b", 1, "https://example.com/b"));
        var vp = cp.GetComponent<VideoPlayer>()!;
        var tap = cp.Object.GetComponentInChildren<Button>()!;
        Assert.True(vp.IsPlaying);

        // Each round hides and shows the tile, which draws again. With two equal weights, forty
        // draws that all gave one entry would be a chance of 2 in 2^40, so both indices must turn
        // up.
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            cp.Object.SetActive(false);
            Assert.False(vp.IsPlaying);
            cp.Object.SetActive(true);
            Assert.True(vp.IsPlaying);
            seen.Add(cp._mediaIndex);
            Assert.Same(cp._videoList![cp._mediaIndex].videoClip, vp.Clip);
            tap.Click();
            // Opened grows by one address per tap, so the last element belongs to this round's
            // click. It must match the entry drawn on this showing, not the one from an earlier
            // round.
            Assert.Equal(cp._videoList[cp._mediaIndex].url, WebOpener.For(w).Opened[^1]);
        }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void LosingFocus_Stops_RegainingIt_PlaysAgain()
    {
        using var w = ServiceWorld.Make();
        var cp = Button(w, Entry("a", 1));
        var vp = cp.GetComponent<VideoPlayer>()!;
        var life = AppLifecycle.For(w);
        // No frame is stepped after either focus change, so the player has to stop and start
        // within the SetFocused call itself.
        life.SetFocused(false);
        Assert.False(vp.IsPlaying);
        life.SetFocused(true);
        Assert.True(vp.IsPlaying);
    }

    [Fact]
    public void ShippedList_HasPlayableEntriesOfDifferentWeights_AndTheBuilderWiresThem()
    {
        using var w = ServiceWorld.Make();
        var shipped = CPVideoList.Load(w.Resources);
        Assert.NotNull(shipped);
        Assert.True(shipped!.count >= 2);
        Assert.True(shipped.list.Select(e => e.weight).Distinct().Count() >= 2);
        Assert.All(shipped.list, e =>
        {
            Assert.NotNull(e.videoClip);
            Assert.True(WebOpener.TryParseWebAddress(e.url, out var u) && u.Scheme == "https", e.name);
        });

        var panel = w.CreateObject("ReadyPanel");
        var root = CPButton.Create(w, panel.Transform, new Vector2(300, -500));
        var cp = root.GetComponent<CPButton>()!;
        // Create is given no list, so the equal count shows that the tile has loaded the shipped
        // one and that set-up dropped none of its entries.
        Assert.Equal(shipped.count, cp._videoList!.count);
        var vp = cp.GetComponent<VideoPlayer>()!;
        Assert.True(vp.IsPlaying);

        // The clip plays on the button's own images: the picture changes and loops.
        var screen = vp.Screen!;
        var first = (screen.Color, vp.Mark!.Transform.LocalPosition);
        var frames = new HashSet<int>();
        // A second past one whole loop: every frame has shown.
        for (int i = 0; i < 60 * ((int)vp.Clip!.Length + 1); i++) { w.Step(1f / 60); frames.Add(vp.FrameIndex); }
        Assert.Equal(vp.Clip!.Frames.Count, frames.Count);
        // The tuples compare by value, so a change in either the screen's colour or the mark's
        // position is enough.
        Assert.NotEqual(first, (screen.Color, vp.Mark.Transform.LocalPosition));

        root.GetComponent<Button>()!.Click();
        Assert.Equal(cp._videoList[cp._mediaIndex].url, WebOpener.For(w).Opened.Single());
    }

    /// <summary>
    /// A video description that can't be read costs the entry its clip, not its place in the list:
    /// FromJson still returns the entry with its url. Dropping it is left to the button's set-up,
    /// which removes entries without a clip.
    /// </summary>
    [Theory]
    [InlineData("short colour", """{"list":[{"name":"x","androidUrl":"https://example.com/","video":{"from":"#12"}}]}""")]
    [InlineData("unknown motion", """{"list":[{"name":"x","androidUrl":"https://example.com/","video":{"from":"#112233","motion":"wobble"}}]}""")]
    [InlineData("no frames", """{"list":[{"name":"x","androidUrl":"https://example.com/","video":{"from":"#112233","frames":0}}]}""")]
    public void AnUnreadableVideo_CountsAsMissing(string _, string json)
    {
        var list = CPVideoList.FromJson(json)!;
        Assert.Null(list[0].videoClip);
        Assert.Equal("https://example.com/", list[0].url);
    }

    /// <summary>
    /// Text that fails to parse and valid JSON of the wrong shape, an array or an object without a
    /// list, both give null instead of an exception, so callers have one case to test for.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("not json")]
    [InlineData("{}")]
    public void AResourceThatIsNotAList_IsNoList(string json) => Assert.Null(CPVideoList.FromJson(json));

    [Fact]
    public void TheShippedClips_NeverCoverTheTilesTitle()
    {
        using var w = ServiceWorld.Make();
        var tile = CPButton.Create(w, w.CreateObject("parent").Transform, Vector2.Zero);
        var vp = tile.GetComponent<VideoPlayer>()!;
        var title = tile.Transform.Find("Title")!.Object.GetComponent<Text>()!;
        float titleTop = title.Transform.LocalPosition.Y + title.Size.Y / 2f;
        var list = CPVideoList.Load(w.Resources)!;
        // Without this an empty list would pass, because the loops below would have nothing to
        // check.
        Assert.NotEmpty(list.list);
        foreach (var entry in list.list)
            foreach (var f in entry.videoClip!.Frames)
            {
                // Y grows upwards, and the title and the mark are measured in the tile's own
                // space. The frame's offset is a fraction of the travel, and half the scaled
                // height leads from the centre to the lower edge. For example, centre 40, offset
                // -0.5, travel 20, height 60 and scale 1 give 40 - 10 - 30 = 0.
                float markBottom = vp.MarkCentre.Y + f.MarkOffset.Y * vp.MarkTravel.Y - vp.MarkSize.Y * f.MarkScale / 2f;
                Assert.True(markBottom > titleTop, $"{entry.name}: the mark reaches down to {markBottom}, over the title (top {titleTop})");
            }
    }

    // Beside a track of numbers the tile plays something calm: no figure on it in any frame, a
    // loop of several seconds, and a mark that drifts rather than jumps from frame to frame.
    [Fact]
    public void TheShippedClips_AreCalmAndShowNoNumbers()
    {
        using var w = ServiceWorld.Make();
        var tile = CPButton.Create(w, w.CreateObject("parent").Transform, Vector2.Zero);
        var vp = tile.GetComponent<VideoPlayer>()!;
        var list = CPVideoList.Load(w.Resources)!;
        Assert.NotEmpty(list.list);
        foreach (var entry in list.list)
        {
            var clip = entry.videoClip!;
            // Setting the clip directly bypasses the weighted draw, so each shipped entry gets its
            // turn whatever its weight.
            vp.Clip = clip;
            vp.Play();
            Assert.True(clip.Length >= 5.0, $"{entry.name}: a loop of {clip.Length:0.0} s");
            // Reset for each clip, so the move from one clip's last position to the next clip's
            // first is not taken for a jump.
            Vector3? last = null;
            for (int i = 0; i < clip.Frames.Count; i++)
            {
                // One step lasts exactly one clip frame, so as many steps as there are frames go
                // once through the loop and the positions compared are those of neighbouring
                // frames.
                w.Step(1f / clip.FrameRate);
                tile.ForEachInHierarchy(o =>
                {
                    if (o.GetComponent<Text>() is { } text) Assert.False(text.Value.Any(char.IsDigit), $"{entry.name}: the tile reads '{text.Value}'");
                });
                var at = vp.Mark!.Transform.LocalPosition;
                // The limit is a tenth of the mark's unscaled width per frame: a mark 100 wide may
                // move 10 units.
                if (last is { } before)
                    Assert.True(Vector3.Distance(before, at) <= 0.1f * vp.MarkSize.X, $"{entry.name}: the mark jumps from {before} to {at}");
                last = at;
            }
        }
    }
}
