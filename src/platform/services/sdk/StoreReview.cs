using System.Numerics;

namespace TallyDash.Platform.Sdk;

public enum ReviewErrorCode { NoError = 0, Unavailable = 1, QuotaExceeded = 2 }

/// <summary>What a finished review-flow request hands to the launch. Good for one launch.</summary>
public sealed class ReviewInfo
{
    internal bool used;
    internal ReviewInfo() { }
}

/// <summary>
/// A review-flow request: done after a short delay with info or an error code. The store keeps
/// the request once its result has been read and hands it out again for a later request.
/// </summary>
public sealed class ReviewRequest : IBackgroundOperation
{
    readonly World world;
    double readyAt;
    ReviewErrorCode outcome;
    readonly ReviewInfo info = new();
    internal bool taken;

    internal ReviewRequest(World world) { this.world = world; }

    internal ReviewRequest Arm(double readyAt, ReviewErrorCode outcome)
    {
        this.readyAt = readyAt;
        this.outcome = outcome;
        info.used = false;
        taken = false;
        return this;
    }

    public bool IsDone => world.RealTime >= readyAt;
    public float Progress => IsDone ? 1f : 0f;
    /// <summary><see cref="ReviewErrorCode.NoError"/> until done, then the outcome.</summary>
    public ReviewErrorCode Error => Take() ? outcome : ReviewErrorCode.NoError;
    /// <summary>Set once done without error.</summary>
    public ReviewInfo? Result => Take() && outcome == ReviewErrorCode.NoError ? info : null;

    // Read once done, the request has served its flow.
    bool Take()
    {
        if (!IsDone) return false;
        taken = true;
        return true;
    }
}

/// <summary>
/// A launched review flow: done when the player has closed the dialog (or none was shown). The
/// store hands it out again once it has been seen done.
/// </summary>
public sealed class ReviewLaunch : IBackgroundOperation
{
    internal ReviewDialog? dialog;
    internal bool seenDone;
    public bool IsDone
    {
        get
        {
            bool done = dialog is null || dialog.IsClosed;
            if (done) seenDone = true;
            return done;
        }
    }
    public float Progress => IsDone ? 1f : 0f;
    /// <summary>Whether a dialog came up for this launch (the game is never told, as with a real store).</summary>
    public bool ShownDialog => dialog is not null;
}

/// <summary>
/// The store's in-app review, as the game sees it: a request that ends with info or an error,
/// and a launch that shows a small dialog (five stars and "Not now"). Every request and launch is
/// counted so tests and the log can tell what the game asked for. The dialog is made once (ahead,
/// by <see cref="PrepareDialog"/>, or at its first launch) and shown and hidden from then on: the
/// prompt comes up in the frame of play a stage ends in.
/// Settings: "review.failRequest" (false) makes requests end with "review.errorCode" (1);
/// "review.requestSeconds" (0.4) is how long a request takes.
/// </summary>
public sealed class StoreReviewService
{
    readonly World world;
    readonly Action<int> closed;
    ReviewDialog? dialog;
    ReviewRequest? spareRequest;
    ReviewLaunch? spareLaunch;

    public int RequestCount { get; private set; }
    public int LaunchCount { get; private set; }
    /// <summary>Stars given, one entry per rating (1..5).</summary>
    public List<int> Ratings { get; } = new(4);
    /// <summary>The dialog on screen, if any.</summary>
    public ReviewDialog? OpenDialog { get; private set; }

    StoreReviewService(World world)
    {
        this.world = world;
        closed = OnClosed;
        spareLaunch = new ReviewLaunch { seenDone = true };
        spareRequest = new ReviewRequest(world) { taken = true };
    }

    public static StoreReviewService For(World world) => world.Services.GetOrAdd(world, static w => new StoreReviewService(w));

    /// <summary>Makes the dialog now, hidden until a launch shows it. The host calls it while it starts up.</summary>
    public void PrepareDialog()
    {
        if (dialog is null || !dialog.IsAlive) dialog = ReviewDialog.Make(world, closed);
    }

    internal ReviewRequest Request()
    {
        RequestCount++;
        var s = world.Settings;
        var outcome = s.GetBool("review.failRequest", false)
            ? (ReviewErrorCode)Math.Max(1, s.GetInt("review.errorCode", (int)ReviewErrorCode.Unavailable))
            : ReviewErrorCode.NoError;
        float delay = Math.Max(0f, s.GetFloat("review.requestSeconds", 0.4f));
        // The last request is handed out again once its flow has read it; one still waited on is left alone.
        var request = spareRequest is { taken: true } ? spareRequest : new ReviewRequest(world);
        spareRequest = request;
        return request.Arm(world.RealTime + delay, outcome);
    }

    internal ReviewLaunch Launch(ReviewInfo info)
    {
        LaunchCount++;
        var launch = spareLaunch is { seenDone: true } ? spareLaunch : new ReviewLaunch();
        spareLaunch = launch;
        launch.dialog = null;
        launch.seenDone = false;
        // Like a real store: one dialog at a time, and one per piece of info.
        if (info.used || OpenDialog is { IsClosed: false }) return launch;
        info.used = true;
        PrepareDialog();
        dialog!.Open();
        OpenDialog = dialog;
        launch.dialog = dialog;
        return launch;
    }

    void OnClosed(int stars)
    {
        if (stars > 0)
        {
            Ratings.Add(stars);
            world.Log.Info(StarLines[stars]);
        }
        else world.Log.Info("store review: not now");
    }

    static readonly string[] StarLines = { "", "store review: rated 1 stars", "store review: rated 2 stars", "store review: rated 3 stars", "store review: rated 4 stars", "store review: rated 5 stars" };
}

/// <summary>A review manager of the store review API, made per flow (a handle on the store: making one costs nothing).</summary>
public readonly struct ReviewManager
{
    readonly StoreReviewService store;

    public ReviewManager(World world) { store = StoreReviewService.For(world); }

    public ReviewRequest RequestReviewFlow() => store.Request();

    public ReviewLaunch LaunchReviewFlow(ReviewInfo info) => store.Launch(info);
}

/// <summary>
/// The review dialog: a shaded screen with a white panel, a question, five stars and "Not now".
/// It sits above the game on its own screen canvas and outlives scene loads, as a store's
/// overlay would. A tap on a star rates and closes it; "Not now" (and Esc) closes it. Only one
/// dialog is on screen at a time: while an ad or the pause menu is up, it waits hidden.
/// </summary>
public sealed class ReviewDialog
{
    public const int SortOrder = 1000;
    static readonly Sprite Panel = new("review_panel", SpriteShape.RoundedRectangle, Color.White, cornerRadius: 0.12f);
    static readonly Sprite Star = new("review_star", SpriteShape.Star, Color.FromHex("#F5B301"));
    static readonly Sprite Pill = new("review_pill", SpriteShape.RoundedRectangle, Color.FromHex("#E6E8EC"), cornerRadius: 0.5f);

    readonly Action<int> onClose;
    bool closed = true;

    public SceneObject Root { get; }
    public Button[] Stars { get; } = new Button[5];
    public Button NotNow { get; private set; } = null!;
    /// <summary>The dialog's screen: while another dialog or the pause menu is up it waits, hidden (see <see cref="UiScreen.IsHeldBack"/>).</summary>
    public UiScreen Screen { get; private set; } = null!;
    /// <summary>The review prompt's screen layer: under the ads and the pause menu.</summary>
    public const int ScreenLayer = 1000;
    /// <summary>Hidden (closed by the player, or not yet opened), or gone with its objects.</summary>
    public bool IsClosed => closed || Root == null;
    /// <summary>Its objects are still there (a scene may have removed them).</summary>
    public bool IsAlive => Root != null;

    ReviewDialog(SceneObject root, Action<int> onClose) { Root = root; this.onClose = onClose; }

    /// <summary>Makes the dialog, hidden.</summary>
    internal static ReviewDialog Make(World world, Action<int> onClose)
    {
        using (world.Build())
        {
            var root = world.CreateObject("StoreReviewDialog");
            var d = new ReviewDialog(root, onClose);
            world.KeepAcrossScenes(root);
            root.AddComponent<Canvas>().SortOrder = SortOrder;

            // The shade covers any window shape and swallows taps meant for the game below.
            UiBuild.AddShade(root, "Shade", new Color(0, 0, 0, 0.45f));

            var panel = root.AddChild("Panel");
            var panelImage = panel.AddComponent<Image>();
            panelImage.Sprite = Panel;
            panelImage.Size = new Vector2(880, 640);

            var texts = UiTexts.Of(world);
            AddText(panel, "Title", texts[UiText.ReviewTitle], new Vector3(0, 200, 0), 58, Color.FromHex("#1E2430"));
            AddText(panel, "Hint", texts[UiText.ReviewHint], new Vector3(0, 115, 0), 38, Color.FromHex("#5C6370"));

            for (int i = 0; i < 5; i++)
            {
                int stars = i + 1;
                var s = panel.AddChild($"Star{stars}", new Vector3(-280 + i * 140, -5, 0));
                var img = s.AddComponent<Image>();
                img.Sprite = Star;
                img.Size = new Vector2(120, 120);
                var b = s.AddComponent<Button>();
                b.Size = img.Size;
                b.TargetImage = img;
                b.AddClickHandler(() => d.Close(stars));
                d.Stars[i] = b;
            }

            var notNow = panel.AddChild("NotNow", new Vector3(0, -205, 0));
            var pill = notNow.AddComponent<Image>();
            pill.Sprite = Pill;
            pill.Size = new Vector2(380, 120);
            d.NotNow = notNow.AddComponent<Button>();
            d.NotNow.Size = pill.Size;
            d.NotNow.TargetImage = pill;
            d.NotNow.AddClickHandler(() => d.Close(0));
            // Inside the pill's round ends.
            AddText(notNow, "Label", texts[UiText.ReviewNotNow], Vector3.Zero, 46, Color.FromHex("#1E2430")).Size = new Vector2(350, 64);
            // A dialog for the keyboard and pad: Enter is "Not now" until the player moves to a
            // star, Esc declines. It waits, hidden, while an ad or the pause menu is up.
            var screen = root.AddComponent<UiScreen>();
            screen.Modal = true;
            screen.Layer = ScreenLayer;
            screen.MainAction = d.NotNow;
            screen.Back = () => d.Close(0);
            d.Screen = screen;
            root.SetActive(false);
            return d;
        }
    }

    internal void Open()
    {
        closed = false;
        Root.SetActive(true);
    }

    static Text AddText(SceneObject parent, string name, string value, Vector3 at, float size, Color color) =>
        UiBuild.AddText(parent, name, value, at, size, color, width: 840f);

    /// <summary>Closes with 1..5 stars, or 0 for "Not now".</summary>
    void Close(int stars)
    {
        if (IsClosed) return;
        closed = true;
        Root.SetActive(false);
        onClose(stars);
    }
}
