namespace TallyDash.Platform.Sdk;

/// <summary>
/// What the player sees of the ads, for the host to draw: a full-screen interstitial with a
/// close control that comes up after a moment (it also closes by itself when its time is up), a
/// rewarded video with its countdown (the reward comes when it reaches zero; closing earlier
/// forfeits it), and the banner strip at its position. Read it on the frame thread.
/// </summary>
public sealed class AdOverlay
{
    readonly MediationSdk sdk;
    internal AdOverlay(MediationSdk sdk) { this.sdk = sdk; }

    public bool InterstitialShowing => sdk.Current is { format: AdFormat.Interstitial };
    public bool RewardedShowing => sdk.Current is { format: AdFormat.Rewarded };
    public bool FullScreenShowing => sdk.Current is not null;

    /// <summary>Seconds until the interstitial closes itself, or until the rewarded video grants its reward; 0 when none shows.</summary>
    public float SecondsLeft => sdk.Current is { } c ? (float)c.left : 0f;

    /// <summary>The network credited for the full-screen ad on show ("" when none).</summary>
    public string NetworkName => sdk.Current is { } c ? c.info.NetworkName : "";

    public bool BannerVisible => sdk.VisibleBanner is not null;
    public BannerPosition BannerPosition => sdk.VisibleBanner is { } b ? b.position : BannerPosition.BottomCenter;
    public string BannerNetwork => sdk.VisibleBanner is { } b ? b.ad.NetworkName : "";

    /// <summary>
    /// The player may close the full-screen ad now: its close control shows only after a moment
    /// ("ads.closableAfterSeconds"), as a network's does.
    /// </summary>
    public bool MayClose => FullScreenShowing && sdk.SecondsUntilClosable <= 0;

    /// <summary>Seconds until <see cref="MayClose"/> (0 when it may, or no ad shows).</summary>
    public float SecondsUntilClosable => (float)sdk.SecondsUntilClosable;

    /// <summary>The close control: ends the full-screen ad at the next frame (the SDK's own call; the player's control waits for <see cref="MayClose"/>).</summary>
    public void Close() => sdk.Close();

    /// <summary>A tap on the ad itself.</summary>
    public void Click() => sdk.Click();
}
