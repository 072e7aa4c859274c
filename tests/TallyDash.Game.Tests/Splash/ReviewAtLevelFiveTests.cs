/*
 * Plays two fails and a clear at one stored level and counts the review requests they cause. Level
 * 5 must give one per ending, three in all, while its neighbours 4 and 6 give none.
 */
using Quillbay;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests.Splash;

[Collection(PublisherStatics.Name)]
public class ReviewAtLevelFiveTests
{
    [Theory]
    [InlineData(5, 3)]
    [InlineData(4, 0)]
    [InlineData(6, 0)]
    public void FailFailClear_AsksForTheReviewOncePerEnding_OnlyAtLevelFive(int level, int requests)
    {
        using var w = ServiceWorld.Make();
        w.Store.SetInt(StageLevelKey, level);
        GameEntry.Register(w);
        GameEntry.Start(w);
        w.StepUntil(() => instance != null && instance.Object.World == w);
        w.Frames(2); // the controller's start-up places the stage
        Assert.Equal(State.Ready, instance.state);
        var gm = instance;
        var store = StoreReviewService.For(w);

        // Setting the state by hand triggers the ending without play. Only a fail is retried, to
        // have a fresh stage for the next ending; the clear comes last.
        foreach (var ending in new[] { State.Fail, State.Fail, State.Clear })
        {
            gm.state = ending;
            w.Frames(90);
            if (ending == State.Fail) gm.RetryButton();
            w.Frames(5);
        }
        Assert.Equal(level, gm.Stage_Level);
        Assert.Equal(requests, store.RequestCount);
    }
}
