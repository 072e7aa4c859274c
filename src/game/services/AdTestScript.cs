using System.Numerics;
using TallyDash.Platform;

namespace Quillbay;

/// <summary>
/// A panel of buttons for trying the ads and the stage events by hand. Not part of play: the
/// host adds it in a debug build or when asked on the command line.
/// </summary>
public sealed class AdTestScript : Behaviour
{
    /// <summary>The stage number the two event buttons send.</summary>
    public int testStage = 1;

    public void OnClickIS()
    {
        if (TimeInterstitialShower.instance != null) TimeInterstitialShower.instance.CheckTimeAndShowInterstitial("IS");
    }

    public void OnClickRV()
    {
        if (AdsManager.instance != null) AdsManager.instance.ShowRewardedVideo(null, "RV");
    }

    public void OnClickBanner()
    {
        if (AdsManager.instance != null) AdsManager.instance.ShowBanner();
    }

    public void TryStage(int stage)
    {
        if (EventsManager.instance != null) EventsManager.instance.TryStage(stage);
    }

    public void ClearStage(int stage)
    {
        if (EventsManager.instance != null) EventsManager.instance.ClearStage(stage);
    }

    /// <summary>
    /// Puts the panel up for the whole run when the setting "ads.testPanel" is true (for example
    /// <c>--set ads.testPanel=true</c> on the host's command line); players never see it.
    /// </summary>
    [StartupHook]
    static void OfferPanel(World world)
    {
        if (!world.Settings.GetBool("ads.testPanel", false)) return;
        world.KeepAcrossScenes(CreatePanel(world));
    }

    /// <summary>
    /// Builds the panel: a screen canvas drawn above the game with five small buttons down the
    /// left edge, out of the way of the track. Returns the panel's root object.
    /// </summary>
    public static SceneObject CreatePanel(World world, SceneObject? parent = null)
    {
        using var build = world.Build();
        var root = world.CreateObject("AdTestPanel", parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        var script = root.AddComponent<AdTestScript>();

        var buttons = new (string caption, Action click)[]
        {
            ("IS", script.OnClickIS),
            ("RV", script.OnClickRV),
            ("Banner", script.OnClickBanner),
            ("Try", () => script.TryStage(script.testStage)),
            ("Clear", () => script.ClearStage(script.testStage)),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var (caption, click) = buttons[i];
            var b = world.CreateObject("AdTest_" + caption, new Vector3(-430, 600 - i * 120, 0), root);
            var image = b.AddComponent<Image>();
            image.Size = new Vector2(200, 96);
            image.Color = new Color(0.1f, 0.1f, 0.1f, 0.7f);
            var button = b.AddComponent<Button>();
            button.Size = image.Size;
            button.TargetImage = image;
            button.AddClickHandler(click);
            var label = world.CreateObject("Label", b).AddComponent<Text>();
            label.Value = caption;
            label.FontSize = 40;
            label.Size = image.Size;
            label.Color = Color.White;
        }
        return root;
    }
}
