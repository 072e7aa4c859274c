using System.Numerics;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace Quillbay;

/// <summary>
/// The first scene of the game: the publisher's logo on a plain card while the first stage
/// scene loads behind it, and the service objects that live for the whole run.
/// </summary>
public sealed class SplashScene : ISceneBuilder
{
    public const string SceneName = "Splash";
    public const int Index = 0;

    public static readonly Color Paper = Color.FromHex("#F6F3EC");
    public static readonly Color Teal = Color.FromHex("#1F6F8B");

    public string Name => SceneName;
    public int BuildIndex => Index;

    /// <summary>The scene the splash hands over to, chosen when the splash is built.</summary>
    public Func<World, string> NextScene { get; init; } = _ => "Stage_Easy";

    public IEnumerable<float> Prepare(World world) { yield break; }

    public void Build(World world)
    {
        // Analytics, ads and pacing first (the ad manager writes the analytics placements).
        var services = PublisherServices.CreateServiceObject(world);
        services.AddComponent<DonDestroyObj>();
        services.AddComponent<AudioAdsManager>();
        services.AddComponent<CustomReviewManager>();

        BuildCanvas(world);

        world.CreateObject("SceneTransfer").AddComponent<AsyncSceneTransfer>().sceneName = NextScene(world);
    }

    static readonly Sprite Disc = new("quillbay_disc", SpriteShape.Circle, Teal);
    static readonly Sprite Quill = new("quillbay_quill", SpriteShape.Icon, Color.White, icon: "logo");

    static void BuildCanvas(World world)
    {
        var canvas = world.CreateObject("SplashCanvas");
        // Above any stage HUD: the card fades out over the stage once it has loaded.
        canvas.AddComponent<Canvas>().SortOrder = 500;
        canvas.AddComponent<CanvasGroup>();
        var card = canvas.AddChild("Background").AddComponent<Image>();
        card.Color = Paper;
        card.Size = new Vector2(6000, 6000);

        // The mark: a teal roundel with the white quill-and-ring icon, and the word below it.
        var logo = canvas.AddChild("Logo", new Vector3(0, 120, 0));
        var disc = logo.AddComponent<Image>();
        disc.Sprite = Disc;
        // Hidden from the first drawn frame; the splash fades it in.
        disc.Color = Color.White.WithAlpha(0f);
        disc.Size = new Vector2(420, 420);
        logo.AddComponent<QuillbaySplash>();

        var quill = logo.AddChild("Quill").AddComponent<Image>();
        quill.Sprite = Quill;
        quill.Size = new Vector2(330, 330);
        var word = logo.AddChild("Wordmark", new Vector3(0, -330, 0)).AddComponent<Text>();
        word.Value = UiTexts.Of(world)[UiText.SplashWordmark];
        word.FontSize = 130;
        word.Color = Teal;
        word.Size = new Vector2(900, 170);

        foreach (var part in new Graphic[] { quill, word })
        {
            var f = part.Object.AddComponent<LogoPart>();
            f.source = disc;
            f.part = part;
            part.Color = part.Color.WithAlpha(0f);
        }
    }
}

/// <summary>Fades a piece of the logo together with the roundel the splash fades.</summary>
public sealed class LogoPart : Behaviour
{
    public Graphic? source;
    public Graphic? part;

    protected override void OnFrame()
    {
        if (source == null || part == null) return;
        part.Color = part.Color.WithAlpha(source.Color.a);
    }
}
