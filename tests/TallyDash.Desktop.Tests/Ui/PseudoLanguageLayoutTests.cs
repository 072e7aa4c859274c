using System.Numerics;
using Quillbay;
using TallyDash.Desktop.Rendering;
using TallyDash.Game;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;
using static TallyDash.Game.GameManager;

namespace TallyDash.Desktop.Tests.Ui;

/// <summary>
/// The game's main screens in the pseudo-language, at the window shapes players use, measured
/// with the UI font as the window draws it: every word shown is marked as the pseudo-language's
/// (a word built in code stays plain English), and no text runs past its box, its button or the
/// window at the size the window fits it to.
/// </summary>
[Collection(SplashWorldGroup.Name)]
public static class PseudoLanguageLayoutTests
{
    const float Frame = 1f / 60;
    static readonly UiTexts P = UiTexts.Pseudo;

    [Fact]
    public static void EveryCharacterOfEveryLanguage_HasAGlyphInTheWindowsFont()
    {
        var glyphs = FontSet.Codepoints().ToHashSet();
        foreach (var texts in new[] { UiTexts.English, UiTexts.Pseudo })
            foreach (var (key, text) in texts.All)
                foreach (var c in text)
                    Assert.True(glyphs.Contains(c), $"{texts.Language} {key}: '{c}' (U+{(int)c:X4}) would draw as a box");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(360, 640)]
    public static void InThePseudoLanguage_NoMainScreenShowsAnEnglishWord_AndNoTextOverrunsItsBox(int width, int height)
    {
        var widths = FontWidths.Ui;
        using var w = PseudoWorld(width, height);
        var problems = new List<string>();
        void Look(string screen, params string[] showing) => Check(w, screen, showing, widths, problems);

        GameEntry.Register(w);
        GameEntry.Start(w);
        Step(w, 1.2f); // the logo in full
        Look("splash", P[UiText.SplashWordmark]);
        w.StepUntil(() => instance != null && instance.Object.World == w && w.Roots.All(r => r.Name != "SplashCanvas"), limit: 1200);
        var gm = instance;
        Step(w, 0.5f);
        var arrows = P.Format(UiText.SteerKeys, P[UiText.KeyLeft], P[UiText.KeyRight]);
        Look("ready", P[UiText.ReadyPrompt], P.Format(UiText.Level, 1), P[UiText.MoreGames], P.Format(UiText.SteerHint, arrows));
        // With a pad the HUD has its haptics switch, and the hints name the pad too.
        w.Input.SetPadConnected(true);
        Step(w, 0.2f);
        Look("ready, a pad plugged in", P.Format(UiText.SteerHint, arrows + P[UiText.BindingOr] + P[UiText.PadDpad]));
        w.Input.SetPadConnected(false);
        Step(w, 0.1f);

        gm.Start_Stage();
        Step(w, 0.5f);
        Look("run", P.Format(UiText.Level, 1));
        gm.state = State.BossAni;
        Step(w, 2f); // the count panel slides in a second into the boss phase
        Look("boss phase", P[UiText.Versus]);
        gm.state = State.Clear;
        Step(w, 2f); // the panel a second after, then its caption
        Look("clear", P[UiText.ClearLine], P[UiText.Next]);

        gm.RetryButton();
        Step(w, 0.2f);
        gm.Start_Stage();
        Step(w, 0.2f);
        gm.state = State.Fail;
        Step(w, 2f);
        Look("fail", P[UiText.FailLine], P[UiText.Retry]);

        var menu = w.FindWithTag(PauseMenuBuilder.Tag)!.GetComponent<PauseMenu>()!;
        var pause = GamePause.Of(w);
        pause.Pause();
        Step(w, 0.1f);
        Look("pause menu", P[UiText.Paused], P[UiText.Resume], P[UiText.Mute], P[UiText.HapticsOn], P.Format(UiText.Version, "0.1.0"));
        menu.ToggleMute();
        menu.ToggleHaptics();
        Step(w, 0.1f);
        Look("pause menu, muted, no haptics", P[UiText.Unmute], P[UiText.SoundMuted], P[UiText.HapticsOff]);
        menu.ToggleMute();
        menu.ToggleHaptics();
        pause.Resume();
        Step(w, 0.1f);
        w.Input.TapKey(Key.M);
        Step(w, 0.2f);
        Look("mute sign", P[UiText.MuteSignMuted]);
        w.Input.TapKey(Key.M);
        Step(w, 0.2f);
        Look("mute sign, sound on", P[UiText.MuteSignSoundOn]);

        var store = StoreReviewService.For(w);
        CustomReviewManager.instance!.StoreReview();
        w.StepUntil(() => store.OpenDialog is { IsClosed: false });
        Step(w, 0.1f);
        Look("review prompt", P[UiText.ReviewTitle], P[UiText.ReviewHint], P[UiText.ReviewNotNow]);
        w.Input.TapKey(Key.Escape);
        Step(w, 0.1f);

        var ads = AdsManager.instance!;
        var sdk = MediationSdk.For(w);
        foreach (bool rewarded in new[] { false, true })
        {
            w.StepUntil(() => rewarded ? ads.IsRewardedReady() : ads.IsInterstitialReady(), limit: 1200);
            if (rewarded) ads.ShowRewardedVideo(null, "RV");
            else ads.ShowInterstitial("IS");
            w.StepUntil(() => sdk.Screens is { CoverScreen.IsShown: true });
            Step(w, 0.1f);
            var kind = rewarded ? "rewarded video" : "interstitial";
            Look(kind + ", not yet closable", rewarded ? P[UiText.AdRewardedTitle] : P[UiText.AdTitle], P.Format(rewarded ? UiText.AdSkipIn : UiText.AdCloseIn, 2));
            w.StepUntil(() => sdk.Overlay.MayClose);
            Step(w, 0.1f);
            Look(kind, P[rewarded ? UiText.AdSkip : UiText.AdClose]);
            w.Input.TapKey(Key.Escape);
            Step(w, 0.2f);
        }

        // The game itself may have started one after the second ad closed.
        bool AudioAdUp() => w.Roots.Any(r => r.Name == "AudioAdLogo" && r.ActiveSelf);
        w.StepUntil(() => AudioAdUp() || AudioAdsManager.instance!.CustomShowAudioAd(), limit: 1200);
        Step(w, 0.2f);
        Look("audio ad", P[UiText.AudioAdBadge]);

        Assert.True(problems.Count == 0, $"at {width}x{height}:\n" + string.Join("\n", problems));
    }

    static World PseudoWorld(int width, int height)
    {
        var log = new Log { Console = false };
        var settings = Settings.Load(Path.Combine(AppContext.BaseDirectory, "content", Settings.FileName), null, log, HostOptions.KnownSettings);
        settings.Set(UiTexts.LanguageSetting, UiTexts.PseudoName);
        // Every ad request fills, and a shown ad stays up until closed.
        settings.Set("ads.fillPattern", "1");
        settings.Set("ads.interstitialSeconds", "30");
        settings.Set("ads.rewardedSeconds", "30");
        settings.Set("ads.closableAfterSeconds", "2");
        var w = new World(new WorldOptions
        {
            Seed = 1,
            Log = log,
            Settings = settings,
            Resources = new Resources(Path.Combine(AppContext.BaseDirectory, "content")),
            ThrowOnCallbackError = true,
        });
        w.Input.ScreenSize = new Vector2(width, height);
        HostHooks.Of(w).Version = "0.1.0";
        // The access report goes nowhere: this world only measures its screens.
        w.Services.Add(new WebClient(new HttpClient(new UiFixture.NoNetwork())));
        return w;
    }

    static void Step(World w, float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Frame); i++) w.Step(Frame);
    }

    static void StepUntil(this World w, Func<bool> condition, int limit = 600, [System.Runtime.CompilerServices.CallerLineNumber] int line = 0)
    {
        for (int i = 0; i < limit && !condition(); i++) w.Step(Frame);
        Assert.True(condition(), $"line {line}: not so within {limit} frames");
    }

    /// <summary>What one screen shows: the texts <paramref name="showing"/> among them, and every text sound.</summary>
    static void Check(World w, string screen, string[] showing, FontWidths widths, List<string> problems)
    {
        var items = new List<UiItem>();
        var ui = UiSystem.Of(w);
        ui.LayoutScreen(items);
        var window = w.Input.ScreenSize;
        var shown = new List<string>();
        foreach (var it in items)
        {
            if (it.Element is Text { Value.Length: > 0 } t)
            {
                shown.Add(t.Value);
                if (!IsPromotedTitle(t)) Words(screen, t.Value, problems);
                Fits(screen, t, it, items, window, widths, problems);
            }
            else if (it.Element is Image { Sprite: { Shape: SpriteShape.Ribbon, Caption: { Length: > 0 } caption } })
            {
                shown.Add(caption);
                Words(screen, caption, problems);
                var (size, room) = TextFit.Ribbon(it.Size);
                float full = widths.Of(caption, size);
                float drawn = full * TextFit.Scale(full, room, TextFit.MinRibbonScale);
                if (drawn > room + 0.5f) problems.Add($"{screen}: the ribbon's '{caption}' needs {full:0} px, {drawn:0} at its smallest, across a band of {room:0} px");
            }
        }
        // The labels in the 3-D scene (the gates', the doors', the boss's) are words too, if any.
        foreach (var c in ui.Canvases)
        {
            if (c.Mode != CanvasMode.World || !c.Object.ActiveInHierarchy) continue;
            var labels = new List<UiItem>();
            UiLayout.Layout(c, Vector2.Zero, 1f, labels);
            foreach (var l in labels)
                if (l.Element is Text { Value.Length: > 0 } t) Words(screen + " (in the scene)", t.Value, problems);
        }
        foreach (var s in showing)
            if (!shown.Contains(s)) problems.Add($"{screen}: '{s}' is not on screen (it shows: {string.Join(" | ", shown)})");
    }

    /// <summary>The promoted game's own name in its video is the other game's, not ours to put into words.</summary>
    static bool IsPromotedTitle(Text t) => t.Object.Name == "Title" && t.Object.Transform.Parent?.Object.Name == "CPButton";

    /// <summary>
    /// Every word (two letters or more; a lone letter is a key's name or the times sign) stands
    /// inside the pseudo-language's "[ ... ~]": outside it, it was put on screen without the table.
    /// </summary>
    static void Words(string screen, string value, List<string> problems)
    {
        int depth = 0, run = 0;
        for (int i = 0; i <= value.Length; i++)
        {
            char c = i < value.Length ? value[i] : ' ';
            if (char.IsLetter(c) && depth == 0) { run++; continue; }
            if (run >= 2)
            {
                problems.Add($"{screen}: '{value}' shows the word '{value.Substring(i - run, run)}' outside the table's texts");
                return;
            }
            run = 0;
            if (c == '[') depth++;
            else if (c == ']' && depth > 0) depth--;
        }
    }

    /// <summary>The text at the size the window draws it: inside its box, inside the button it labels, and wholly on screen if it is on screen at all.</summary>
    static void Fits(string screen, Text t, in UiItem it, List<UiItem> items, Vector2 window, FontWidths widths, List<string> problems)
    {
        if (it.Rotation != 0f) return;
        float size = t.FontSize * it.Scale;
        // Fitted as the window fits it: in canvas units, which serve at any window size.
        var lines = new List<string>();
        float fit = TextFit.Fit(t, t.FontSize, t.Size, widths.Of, lines);
        float drawn = lines.Max(l => widths.Of(l, size * fit));
        float height = lines.Count * size * fit * TextFit.LineHeight;
        string what = $"{screen}: '{t.Value}' ({t.Object.Name})";
        if (drawn > it.Size.X + 0.5f)
            problems.Add($"{what} is {drawn:0} px wide at its smallest, in a box {it.Size.X:0} px wide");
        if (t.Wrap && height > it.Size.Y + 0.5f)
            problems.Add($"{what} takes {lines.Count} lines, {height:0} px, in a box {it.Size.Y:0} px high");

        // A caption on a button keeps within it (a pill's round ends too).
        if (t.Object.Transform.Parent?.Object.GetComponent<Button>() is { } button && Box(items, button) is { } b && b.Contains(it.Center))
        {
            bool pill = b.Element.GetComponent<Image>()?.Sprite is { Shape: SpriteShape.RoundedRectangle, CornerRadius: >= 0.5f };
            float room = b.Size.X - (pill ? b.Size.Y * 0.2f : 0f);
            if (drawn > room + 0.5f) problems.Add($"{what} is {drawn:0} px wide on a button with {room:0} px for it");
        }

        float left = t.Align switch
        {
            TextAlign.Left => it.Center.X - it.Size.X * 0.5f,
            TextAlign.Right => it.Center.X + it.Size.X * 0.5f - drawn,
            _ => it.Center.X - drawn * 0.5f,
        };
        var lo = new Vector2(left, it.Center.Y - height * 0.5f);
        var hi = new Vector2(left + drawn, it.Center.Y + height * 0.5f);
        bool onScreen = hi.X > 0 && hi.Y > 0 && lo.X < window.X && lo.Y < window.Y;
        bool inside = lo.X >= -0.5f && lo.Y >= -0.5f && hi.X <= window.X + 0.5f && hi.Y <= window.Y + 0.5f;
        if (onScreen && !inside) problems.Add($"{what} runs off the window ({lo.X:0},{lo.Y:0})-({hi.X:0},{hi.Y:0}) in {window.X:0}x{window.Y:0}");

        // Nor do its letters run under another control of its canvas, as that control stands when
        // it has the focus.
        float glyphs = (lines.Count - 1) * size * fit * TextFit.LineHeight + size * fit;
        lo.Y = it.Center.Y - glyphs * 0.5f;
        hi.Y = it.Center.Y + glyphs * 0.5f;
        var canvas = CanvasOf(t);
        foreach (var other in items)
        {
            if (other.Element is not Button { Focusable: true, Interactable: true } ob || !ob.IsActiveAndEnabled || IsWithin(t, ob) || CanvasOf(ob) != canvas) continue;
            var ring = other.Size * UiLayout.FocusLift + new Vector2(2f * (UiLayout.FocusBand + UiLayout.FocusEdge) * other.Scale * UiLayout.FocusLift);
            var rlo = other.Center - ring * 0.5f;
            var rhi = other.Center + ring * 0.5f;
            if (lo.X < rhi.X && hi.X > rlo.X && lo.Y < rhi.Y && hi.Y > rlo.Y)
                problems.Add($"{what} runs under the {ob.Object.Name} ({lo.X:0},{lo.Y:0})-({hi.X:0},{hi.Y:0}) against ({rlo.X:0},{rlo.Y:0})-({rhi.X:0},{rhi.Y:0})");
        }
    }

    static Canvas? CanvasOf(Component c)
    {
        for (var p = c.Object.Transform; p is not null; p = p.Parent)
            if (p.Object.GetComponent<Canvas>() is { } canvas) return canvas;
        return null;
    }

    static bool IsWithin(Text t, Button b)
    {
        for (var p = t.Object.Transform; p is not null; p = p.Parent)
            if (ReferenceEquals(p.Object, b.Object)) return true;
        return false;
    }

    static UiItem? Box(List<UiItem> items, UiElement element)
    {
        foreach (var i in items)
            if (ReferenceEquals(i.Element, element)) return i;
        return null;
    }

}

/// <summary>
/// The publisher's library is the process's, and its ads ask it for the world most recently made:
/// a world that plays from the splash runs on its own, after the rest, so no other test's world
/// comes and goes under it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SplashWorldGroup { public const string Name = "a world from the splash"; }
