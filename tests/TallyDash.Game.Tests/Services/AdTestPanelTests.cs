/*
 * Presses the buttons of the ad test panel and follows each press to its effect: a request to the
 * ad SDK, an event sent, a placement noted or an ad on the overlay. It also runs the start-up
 * hooks to see that the panel appears only when its setting is "true".
 */
using Quillbay;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Game.Tests.Services;

/// <summary>
/// The services live in static instances, so the test classes that use them share one collection,
/// which xUnit does not run in parallel.
/// </summary>
[Collection(PublisherStatics.Name)]
public sealed class AdTestPanelTests : ServiceTest
{
    /// <summary>
    /// Looks only at the panel's direct children, by name, and throws with the caption so that a
    /// missing button fails the test clearly.
    /// </summary>
    Button ButtonOf(SceneObject panel, string caption)
    {
        for (int i = 0; i < panel.Transform.ChildCount; i++)
        {
            var child = panel.Transform.GetChild(i).Object;
            if (child.Name == "AdTest_" + caption) return child.GetComponent<Button>()!;
        }
        throw new InvalidOperationException($"no button '{caption}'");
    }

    [Fact]
    public void ThePanelsButtons_ReachThePacingTheAdManagerAndTheEvents()
    {
        settings.Set("ads.interstitialInterval", "1");
        PublisherServices.CreateServiceObject(world);
        AdsManager.instance!.delayPerAdType = 0;
        var panel = AdTestScript.CreatePanel(world);
        RunUntilWorkerDone(() => EventsManager.instance!.IsReady);
        RunUntil(() => AdsManager.instance.IsInterstitialReady() && AdsManager.instance.IsRewardedReady());
        // Longer than the interval of 1 set above, so the pacing does not hold back the
        // interstitial.
        RunFor(1.5);

        ButtonOf(panel, "Banner").Click();
        ButtonOf(panel, "Try").Click();
        ButtonOf(panel, "Clear").Click();
        ButtonOf(panel, "RV").Click();
        Assert.True(Ads.Overlay.RewardedShowing);
        // The rewarded ad has to be off the screen before the interstitial is asked for.
        Ads.Overlay.Close();
        Frames(2);
        ButtonOf(panel, "IS").Click();
        Assert.True(Ads.Overlay.InterstitialShowing);

        Assert.Contains(Ads.Requests, r => r.Kind == "show" && r.Format == AdFormat.Banner);
        Assert.Equal(new[] { "Stage=Stage 1", "Retention=Day 0" }, Params(Sent("Try").Single()));
        Assert.Single(Sent("Clear"));
        Assert.Equal("RV", EventsManager.instance!.rewardedPlacement);
        Assert.Equal("IS", EventsManager.instance.interstitialPlacement);
        Assert.True(panel.GetComponent<Canvas>()!.SortOrder >= HostHooks.OverlaySortOrder);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("false", false)]
    [InlineData("true", true)]
    public void ThePanelComesUpAtStartOnlyWhenAskedFor(string? setting, bool shown)
    {
        if (setting is not null) settings.Set("ads.testPanel", setting);
        StartupHooks.RunAll(world, typeof(AdTestScript).Assembly);
        Assert.Equal(shown, world.FindObjectOfType<AdTestScript>() is not null);
    }
}
