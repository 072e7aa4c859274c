using System.Globalization;
using System.Numerics;

namespace TallyDash.Platform.Sdk;

/// <summary>
/// What the player sees of the ad stand-in, as screen UI above the game: a full-window cover for
/// interstitials and rewarded videos (the rewarded one with its countdown) with a close control
/// that comes up after a moment, and the banner strip at the bottom centre. The cover is a
/// dialog for the keyboard and pad: Enter and Esc close it once it may be closed. Made on first need, kept across scene loads, and
/// brought in line with <see cref="AdOverlay"/> at the start of every frame.
/// </summary>
public sealed class AdScreens
{
    public const int SortOrder = 1010;
    static readonly Sprite Panel = new("ad_panel", SpriteShape.RoundedRectangle, Color.White, cornerRadius: 0.08f);
    static readonly Sprite Pill = new("ad_pill", SpriteShape.RoundedRectangle, Color.White, cornerRadius: 0.5f);
    static readonly Color Ink = Color.FromHex("#1E2430");
    static readonly Color Accent = Color.FromHex("#E8A33D");

    readonly AdOverlay overlay;
    readonly World world;
    readonly UiTexts texts;
    Text title = null!, network = null!, countdown = null!, closeLabel = null!, bannerText = null!;
    int shownSeconds = -1;
    string shownNetwork = "", shownBanner = "";

    // The captions an ad shows are made here, at start-up, not in the frame of play it appears in.
    const int PreparedSeconds = 60;
    readonly string[] secondsTexts = new string[PreparedSeconds + 1], rewardTexts = new string[PreparedSeconds + 1];
    readonly string[] closeInTexts = new string[PreparedSeconds + 1], skipInTexts = new string[PreparedSeconds + 1];
    readonly Dictionary<string, string> viaTexts = new(StringComparer.Ordinal), bannerTexts = new(StringComparer.Ordinal);

    public SceneObject Root { get; }
    public SceneObject Cover { get; private set; } = null!;
    public SceneObject Banner { get; private set; } = null!;
    /// <summary>The close control of the cover ("Close", or "Skip" on a rewarded video, which forfeits the reward).</summary>
    public Button CloseButton { get; private set; } = null!;
    /// <summary>The cover as a dialog for the keyboard and pad: Enter and Esc close it once it may be closed.</summary>
    public UiScreen CoverScreen { get; private set; } = null!;
    Image closePill = null!;
    Transform coverPanel = null!, coverClose = null!;

    AdScreens(World world, AdOverlay overlay)
    {
        this.overlay = overlay;
        this.world = world;
        texts = UiTexts.Of(world);
        for (int i = 0; i <= PreparedSeconds; i++)
        {
            secondsTexts[i] = i.ToString(CultureInfo.InvariantCulture);
            rewardTexts[i] = texts.Format(UiText.AdRewardIn, i);
            closeInTexts[i] = texts.Format(UiText.AdCloseIn, i);
            skipInTexts[i] = texts.Format(UiText.AdSkipIn, i);
        }
        foreach (var name in MediationSdk.NetworkNames)
        {
            viaTexts[name] = texts.Format(UiText.AdVia, name);
            bannerTexts[name] = texts.Format(UiText.AdBanner, name);
        }
        using (world.Build())
        {
            Root = world.CreateObject("AdScreens");
            world.KeepAcrossScenes(Root);
            Root.AddComponent<Canvas>().SortOrder = SortOrder;
            BuildCover();
            BuildBanner();
        }
    }

    internal static AdScreens Make(World world, AdOverlay overlay) => new(world, overlay);

    /// <summary>Alive while the game's scenes have not removed it (they keep it across loads).</summary>
    public bool IsAlive => Root != null;

    void BuildCover()
    {
        Cover = Root.AddChild("Cover");
        // Taps meant for the game below land on the ad instead; nothing of the game shows through.
        UiBuild.AddShade(Cover, "Shade", new Color(0.05f, 0.06f, 0.08f, 1f));

        var panel = Cover.AddChild("Panel");
        coverPanel = panel.Transform;
        var panelImage = panel.AddComponent<Image>();
        panelImage.Sprite = Panel;
        panelImage.Size = PanelSize;
        var body = panel.AddComponent<Button>();
        body.Size = panelImage.Size;
        body.AddClickHandler(overlay.Click);
        // The ad's picture takes taps, but it is no control to move to: Enter must never click an ad.
        body.Focusable = false;

        title = AddText(panel, "Title", texts[UiText.AdTitle], new Vector3(0, 470, 0), 70, Ink);
        network = AddText(panel, "Network", "", new Vector3(0, 370, 0), 44, Ink.WithAlpha(0.7f));
        countdown = AddText(panel, "Countdown", "", new Vector3(0, 0, 0), 150, Accent);
        // A rewarded video's countdown is a sentence: it may take two lines.
        countdown.Size = new Vector2(820, 240);
        countdown.Wrap = true;

        var close = Cover.AddChild("Close", new Vector3(ClosePlace, 0));
        coverClose = close.Transform;
        var pill = close.AddComponent<Image>();
        pill.Sprite = Pill;
        pill.Size = CloseSize;
        CloseButton = close.AddComponent<Button>();
        CloseButton.Size = pill.Size;
        CloseButton.TargetImage = pill;
        CloseButton.AddClickHandler(overlay.Close);
        closeLabel = AddText(close, "Label", texts[UiText.AdClose], Vector3.Zero, 50, Ink);
        // Inside the pill's round ends.
        closeLabel.Size = new Vector2(420, 70);
        closePill = pill;
        CoverScreen = Cover.AddComponent<UiScreen>();
        CoverScreen.Modal = true;
        CoverScreen.Layer = ScreenLayer;
        CoverScreen.MainAction = CloseButton;
        CoverScreen.Back = CloseWhenAllowed;
        Cover.SetActive(false);
    }

    void BuildBanner()
    {
        Banner = Root.AddChild("Banner", new Vector3(0, -885, 0));
        var strip = Banner.AddComponent<Image>();
        strip.Size = new Vector2(1080, 150);
        strip.Color = Color.FromHex("#2B3140");
        // A tap on the strip is the ad's, not the game's.
        strip.BlocksPointer = true;
        bannerText = AddText(Banner, "Label", "", Vector3.Zero, 44, Color.White);
        Banner.SetActive(false);
    }

    /// <summary>The ad cover's screen layer: over the review prompt, under the pause menu.</summary>
    public const int ScreenLayer = 2000;

    void CloseWhenAllowed()
    {
        if (overlay.MayClose) overlay.Close();
    }

    static Text AddText(SceneObject parent, string name, string value, Vector3 at, float size, Color color) =>
        UiBuild.AddText(parent, name, value, at, size, color);

    // The cover's card and its close control at full size, as a phone shows them.
    static readonly Vector2 PanelSize = new(900, 1300), ClosePlace = new(0, -780), CloseSize = new(460, 120);
    const float SideGap = 60f;

    /// <summary>
    /// The cover's card keeps a phone's shape; a window much wider than that (a landscape one)
    /// would show it, fitted into the 1080 × 1920 area, small. There the card grows to the
    /// window's height and the close control stands beside its foot, as big.
    /// </summary>
    void LayOutCover()
    {
        var screen = world.Input.ScreenSize;
        float fit = UiLayout.FitScale(screen);
        if (fit <= 0f) return;
        float wide = screen.X / fit, high = screen.Y / fit;
        float k = 1f;
        Vector3 panelAt = Vector3.Zero, closeAt = new(ClosePlace, 0);
        if (wide >= PanelSize.X + CloseSize.X + 3f * SideGap + 200f)
        {
            k = MathF.Min((high - 2f * SideGap) / PanelSize.Y, (wide - 4f * SideGap) / (PanelSize.X + SideGap + CloseSize.X));
            k = MathF.Max(1f, k);
            float pair = (PanelSize.X + CloseSize.X) * k + SideGap;
            panelAt = new Vector3(-pair / 2f + PanelSize.X * k / 2f, 0, 0);
            closeAt = new Vector3(pair / 2f - CloseSize.X * k / 2f, (-PanelSize.Y + CloseSize.Y) * k / 2f, 0);
        }
        var size = new Vector3(k, k, 1f);
        if (coverPanel.LocalScale != size) { coverPanel.LocalScale = size; coverClose.LocalScale = size; }
        if (coverPanel.LocalPosition != panelAt) coverPanel.LocalPosition = panelAt;
        if (coverClose.LocalPosition != closeAt) coverClose.LocalPosition = closeAt;
    }

    /// <summary>Shows what the overlay says; texts change only when their value does.</summary>
    internal void Sync()
    {
        bool full = overlay.FullScreenShowing;
        if (Cover.ActiveSelf != full) Cover.SetActive(full);
        if (full)
        {
            LayOutCover();
            bool rewarded = overlay.RewardedShowing;
            title.Value = texts[rewarded ? UiText.AdRewardedTitle : UiText.AdTitle];
            // The bare number of an interstitial stands big; the rewarded sentence a size down.
            countdown.FontSize = rewarded ? 96 : 150;
            // The close control waits a moment, counting down, as a network's does.
            bool may = overlay.MayClose;
            int wait = (int)MathF.Ceiling(overlay.SecondsUntilClosable);
            CloseButton.Interactable = may;
            closePill.Color = Color.White.WithAlpha(may ? 1f : 0.55f);
            closeLabel.Value = may ? texts[rewarded ? UiText.AdSkip : UiText.AdClose]
                : wait <= PreparedSeconds ? (rewarded ? skipInTexts : closeInTexts)[wait]
                : texts.Format(rewarded ? UiText.AdSkipIn : UiText.AdCloseIn, wait);
            if (overlay.NetworkName != shownNetwork) { shownNetwork = overlay.NetworkName; network.Value = Caption(viaTexts, UiText.AdVia, shownNetwork); }
            int seconds = (int)MathF.Ceiling(overlay.SecondsLeft);
            if (seconds != shownSeconds || rewarded != shownRewarded)
            {
                shownSeconds = seconds;
                shownRewarded = rewarded;
                bool prepared = seconds is >= 0 and <= PreparedSeconds;
                countdown.Value = rewarded
                    ? prepared ? rewardTexts[seconds] : texts.Format(UiText.AdRewardIn, seconds)
                    : prepared ? secondsTexts[seconds] : seconds.ToString(CultureInfo.InvariantCulture);
            }
        }
        // A full-window ad covers the banner too, as it does on a phone.
        bool banner = overlay.BannerVisible && !full;
        if (Banner.ActiveSelf != banner) Banner.SetActive(banner);
        if (banner)
        {
            Banner.Transform.LocalPosition = new Vector3(0, overlay.BannerPosition == BannerPosition.TopCenter ? 885 : -885, 0);
            if (overlay.BannerNetwork != shownBanner) { shownBanner = overlay.BannerNetwork; bannerText.Value = Caption(bannerTexts, UiText.AdBanner, shownBanner); }
        }
    }

    bool shownRewarded;

    string Caption(Dictionary<string, string> made, UiText format, string network) =>
        made.TryGetValue(network, out var text) ? text : texts.Format(format, network);
}
