using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// Level 1's tip for a newcomer, "Drag or use ← → to steer", naming the steering keys as bound
/// (and the pad's steering while a pad is plugged in). It shows on level 1's ready screen and
/// stays into the run until the player first steers; from then on it is gone for good.
/// </summary>
public sealed class SteerHint : Behaviour
{
    /// <summary>The tip's words; its object is shown and hidden with the tip.</summary>
    public Text Caption = null!;
    public CanvasGroup Fade = null!;
    public float FadeSeconds = 0.35f;

    [NoCopy] float alpha;
    // The words are made again only when the pad comes or goes.
    [NoCopy] bool? wordsForPad;

    protected override void OnFrame()
    {
        var gm = GameManager.instance;
        bool wanted = gm != null && gm.Stage_Level == 1 && !SteeringLearnt.Of(World).Steered
            && gm.state is GameManager.State.Ready or GameManager.State.Run or GameManager.State.Push;
        if (wanted && wordsForPad != Input.PadConnected)
        {
            wordsForPad = Input.PadConnected;
            Caption.Value = Words(Input.Bindings, Input.PadConnected, UiTexts.Of(World));
        }
        // It comes at once with the ready screen and fades when the steering starts.
        alpha = wanted ? 1f : MathF.Max(0f, alpha - DeltaTime / FadeSeconds);
        Fade.Alpha = alpha;
        if (Caption.Object.ActiveSelf != alpha > 0f) Caption.Object.SetActive(alpha > 0f);
    }

    /// <summary>The tip as it reads with these bindings: the first key of each side, and the pad's first steering control.</summary>
    public static string Words(InputBindings bindings, bool pad, UiTexts say)
    {
        var left = bindings.KeyLabels(InputAction.SteerLeft, say);
        var right = bindings.KeyLabels(InputAction.SteerRight, say);
        string keys = left.Count > 0 && right.Count > 0 ? say.Format(UiText.SteerKeys, left[0], right[0])
            : left.Count > 0 ? left[0] : right.Count > 0 ? right[0] : "";
        var padLabels = pad ? bindings.PadLabels(InputAction.SteerLeft, say) : Array.Empty<string>();
        string padWord = padLabels.Count > 0 ? padLabels[0] : "";
        string controls = keys.Length == 0 ? padWord : padWord.Length == 0 ? keys : keys + say[UiText.BindingOr] + padWord;
        return controls.Length == 0 ? say[UiText.SteerHintDragOnly] : say.Format(UiText.SteerHint, controls);
    }
}

/// <summary>Whether the player has steered since the game started; level 1's tip goes once they have.</summary>
public sealed class SteeringLearnt
{
    public bool Steered;

    public static SteeringLearnt Of(World world) => world.Services.GetOrAdd(() => new SteeringLearnt());
}
