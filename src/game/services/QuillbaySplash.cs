using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace Quillbay;

/// <summary>
/// The publisher's logo at start-up: it fades in, holds, fades out, then lets the next scene in
/// while the splash canvas fades away over it.
/// </summary>
public class QuillbaySplash : Behaviour
{
    public CanvasGroup? canvasGroup;
    public Image? image;
    public AsyncSceneTransfer? sceneTransfer;

    protected override void OnCreated()
    {
        canvasGroup = GetComponent<CanvasGroup>() ?? Object.GetComponentInParent<CanvasGroup>();
        // The canvas must outlive the splash scene for its last fade.
        if (canvasGroup != null) World.KeepAcrossScenes(canvasGroup.Object);
        image = GetComponent<Image>();
        sceneTransfer = World.FindObjectOfType<AsyncSceneTransfer>();
    }

    protected override void OnFirstFrame()
    {
        if (image == null) return;
        image.Color = Color.White.WithAlpha(0f);
        World.Tweens.Sequence()
            .AppendInterval(0.25f)
            .Append(image.TweenAlpha(1f, 0.66f))
            .AppendInterval(1f)
            .Append(image.TweenAlpha(0f, 0.66f).OnComplete(OnFadeComplete));
    }

    public void OnFadeComplete()
    {
        sceneTransfer?.Transfer();
        if (canvasGroup == null) return;
        canvasGroup.TweenAlpha(0f, 0.66f).OnComplete(DestroyCanvas);
    }

    public void DestroyCanvas()
    {
        if (canvasGroup != null) World.Remove(canvasGroup.Object);
        // Our scenes hold no assets apart from their objects: removing the canvas frees all it used.
    }
}
