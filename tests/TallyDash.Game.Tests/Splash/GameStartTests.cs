/*
 * Runs the whole game from its entry point and follows it from the splash into the first stage
 * scene. The stored level goes in before the start because it decides which scene comes next: 5 is
 * the last level tried for Stage_Easy and 6 the first for Stage_Main. Afterwards the service
 * instances must exist and the splash canvas must be gone.
 */
using Quillbay;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Game.Tests.Splash;

[Collection(PublisherStatics.Name)]
public class GameStartTests
{
    [Theory]
    [InlineData(0, "Stage_Easy")]
    [InlineData(5, "Stage_Easy")]
    [InlineData(6, "Stage_Main")]
    public void TheGameStartsInTheSplash_AndHandsOverToTheStoredLevelsScene(int storedLevel, string expected)
    {
        using var w = ServiceWorld.Make();
        w.Store.SetInt("StageLevel", storedLevel);
        GameEntry.Register(w);
        GameEntry.Start(w);
        Assert.Equal(SplashScene.SceneName, w.Scenes.ActiveName);

        // A name is added only when it changes, so 240 steps shrink to the sequence of scenes.
        var scenes = new List<string>();
        for (int i = 0; i < 60 * 4; i++)
        {
            w.Step(1f / 60);
            if (scenes.Count == 0 || scenes[^1] != w.Scenes.ActiveName) scenes.Add(w.Scenes.ActiveName);
        }
        Assert.Equal(new[] { SplashScene.SceneName, expected }, scenes);
        Assert.NotNull(GameManager.instance);
        Assert.Same(w, GameManager.instance.Object.World);
        Assert.True(GameManager.instance.IsAlive);
        Assert.DoesNotContain(w.Roots, r => r.Name == "SplashCanvas");
        Assert.NotNull(AudioAdsManager.instance);
        Assert.NotNull(CustomReviewManager.instance);
        Assert.NotNull(AdsManager.instance);
        Assert.NotNull(EventsManager.instance);
        Assert.NotNull(TimeInterstitialShower.instance);
    }
}
