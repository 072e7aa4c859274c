/*
 * Follows the store review from CustomReviewManager.StoreReview through the request to the dialog
 * and the player's answer. A request takes some frames to finish, and only one without error
 * launches the dialog, so the tests step the world before they look at the store service's
 * counters. The service keeps a single dialog and shows it again for later flows, and
 * ReviewManager likewise reuses a request that has been read.
 */
using System.Numerics;
using Quillbay;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Game.Tests.Splash;

[Collection(PublisherStatics.Name)]
public class ReviewTests
{
    /// <summary>
    /// The failure setting must be in place before the world is made from it. The world is returned
    /// open, and each caller takes over its disposal with a using declaration.
    /// </summary>
    static (World w, CustomReviewManager m, StoreReviewService store) Make(bool failRequest)
    {
        var settings = new Settings();
        settings.Set("review.failRequest", failRequest ? "true" : "false");
        var w = ServiceWorld.Make(settings: settings);
        CustomReviewManager m;
        using (w.Build()) m = w.CreateObject("services").AddComponent<CustomReviewManager>();
        return (w, m, StoreReviewService.For(w));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void StoreReview_RequestsAFlow_AndLaunchesItOnlyWithoutError(bool failRequest, int launches)
    {
        var (w, m, store) = Make(failRequest);
        using var _w = w;
        m.StoreReview();
        Assert.Equal(1, store.RequestCount);
        Assert.Equal(0, store.LaunchCount); // the request takes a moment
        w.Frames(60);
        Assert.Equal(launches, store.LaunchCount);
        Assert.Equal(launches == 1, store.OpenDialog is { IsClosed: false });
        Assert.Equal(launches == 1, w.Roots.Any(r => r.Name == "StoreReviewDialog"));
    }

    [Fact]
    public void Dialog_StarTapRates_NotNowCloses_AndTheFlowEnds()
    {
        var (w, m, store) = Make(failRequest: false);
        using var _w = w;
        m.StoreReview();
        w.StepUntil(() => store.OpenDialog is not null);
        var first = store.OpenDialog!;
        Assert.Equal(5, first.Stars.Length);
        // The array counts from 0, so index 3 is the fourth star and gives a rating of 4.
        first.Stars[3].Click();
        w.Frames(1);
        Assert.Equal(new[] { 4 }, store.Ratings);
        Assert.True(first.IsClosed);
        Assert.False(first.Root.ActiveInHierarchy);
        // No routine may be left waiting on a dialog that has closed.
        Assert.Equal(0, w.Routines.Count);

        // The next flow shows the same dialog again, with nothing of the last rating left on it.
        m.StoreReview();
        // Waiting for OpenDialog to be set would end at once here, since it still holds the closed
        // dialog of the first flow; the launch count tells the two apart.
        w.StepUntil(() => store.LaunchCount == 2);
        Assert.Same(first, store.OpenDialog);
        Assert.False(first.IsClosed);
        Assert.True(first.Root.ActiveInHierarchy);
        store.OpenDialog!.NotNow.Click();
        w.Frames(1);
        Assert.Equal(new[] { 4 }, store.Ratings);
        Assert.Equal(0, w.Routines.Count);
        Assert.Equal(2, store.LaunchCount);
    }

    [Fact]
    public void TheDialog_TakesTaps_AndKeepsThemFromTheGameBelow()
    {
        var (w, m, store) = Make(failRequest: false);
        using var _w = w;
        UiSystem.Of(w);
        w.Input.ScreenSize = new Vector2(1080, 1920); // one pixel per canvas unit
        var gameTaps = 0;
        using (w.Build())
        {
            var hud = w.CreateObject("hud");
            hud.AddComponent<Canvas>();
            var b = hud.AddChild("Big").AddComponent<Button>();
            b.Size = new Vector2(1080, 1920);
            b.AddClickHandler(() => gameTaps++);
        }
        m.StoreReview();
        w.StepUntil(() => store.OpenDialog is not null);

        // Canvas points count from the centre with Y upwards, screen points from the top left with
        // Y downwards: (0, 800) becomes (540, 160) and (0, -205) becomes (540, 1165). Press and
        // release each get a frame of their own, so that the input is seen in both states.
        void Tap(Vector2 canvasPoint)
        {
            var screen = new Vector2(540 + canvasPoint.X, 960 - canvasPoint.Y);
            w.Input.SetPointer(screen, true);
            w.Step(1f / 60);
            w.Input.SetPointer(screen, false);
            w.Step(1f / 60);
        }

        Tap(new Vector2(0, 800)); // on the shade, far from the panel
        Assert.Equal(0, gameTaps);
        Assert.False(store.OpenDialog!.IsClosed);

        Tap(new Vector2(0, -205)); // "Not now"
        Assert.True(store.OpenDialog.IsClosed);
        // The same point as the first tap now reaches the game's button, which proves that the
        // dialog, not a missed target, held the first one back.
        Tap(new Vector2(0, 800));
        Assert.Equal(1, gameTaps);
    }

    [Fact]
    public void AskingWhileTheDialogIsUp_ShowsNoSecondDialog()
    {
        var (w, m, store) = Make(failRequest: false);
        using var _w = w;
        m.StoreReview();
        w.StepUntil(() => store.OpenDialog is not null);
        m.StoreReview();
        w.Frames(60);
        // Both flows count as launched, yet they share the one dialog object.
        Assert.Equal(2, store.LaunchCount);
        Assert.Single(w.Roots, r => r.Name == "StoreReviewDialog");
    }

    // The host makes the dialog while it starts up, so the prompt that comes with a stage's end
    // builds nothing in that frame of play.
    [Fact]
    public void APreparedDialog_StaysHidden_UntilTheFlowLaunches_ThenIsTheOneShown()
    {
        var (w, m, store) = Make(failRequest: false);
        using var _w = w;
        store.PrepareDialog();
        var made = Assert.Single(w.Roots, r => r.Name == "StoreReviewDialog");
        Assert.False(made.ActiveInHierarchy);
        Assert.Null(store.OpenDialog);
        // Preparing twice must be harmless: the second call finds the dialog and adds no other
        // root.
        store.PrepareDialog();
        Assert.Single(w.Roots, r => r.Name == "StoreReviewDialog");

        m.StoreReview();
        w.StepUntil(() => store.OpenDialog is not null);
        Assert.Same(made, store.OpenDialog!.Root);
        Assert.True(made.ActiveInHierarchy);
        Assert.Single(w.Roots, r => r.Name == "StoreReviewDialog");
    }

    [Fact]
    public void ARequest_IsHandedOutAgain_OnlyOnceItsFlowHasReadIt()
    {
        var (w, _, store) = Make(failRequest: false);
        using var _w = w;
        var manager = new ReviewManager(w);
        var first = manager.RequestReviewFlow();
        var second = manager.RequestReviewFlow();
        Assert.NotSame(first, second); // the first is still waited on

        w.StepUntil(() => second.IsDone);
        Assert.Equal(ReviewErrorCode.NoError, second.Error);
        var info = second.Result;
        Assert.NotNull(info);
        // Once the second request has been read, the next call hands out the same object and
        // clears its result. A caller therefore has to take the info out first, as is done above,
        // and not go back to the old request for it.
        var third = manager.RequestReviewFlow();
        Assert.Same(second, third);
        Assert.False(third.IsDone); // armed afresh: a new wait, and no result yet
        Assert.Null(third.Result);
        w.StepUntil(() => third.IsDone);
        Assert.True(manager.LaunchReviewFlow(third.Result!).ShownDialog); // its info is good for a launch again
        Assert.Equal(1, store.LaunchCount);
    }

    [Fact]
    public void FirstManagerIsInstance_ALaterOneStaysUnused()
    {
        using var w = ServiceWorld.Make();
        CustomReviewManager a, b;
        using (w.Build())
        {
            a = w.CreateObject("a").AddComponent<CustomReviewManager>();
            b = w.CreateObject("b").AddComponent<CustomReviewManager>();
        }
        w.Frames(1);
        Assert.Same(a, CustomReviewManager.instance);
        // The later manager is neither destroyed nor allowed to replace the first as the instance.
        Assert.True(b.IsAlive);
    }
}
