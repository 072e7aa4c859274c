using System.Numerics;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace Quillbay;

/// <summary>
/// The cross-promotion widget: plays the video of one of the publisher's other games, picked
/// at random by weight each time it shows, and opens that game's store page on a tap.
/// </summary>
public class CPButton : Behaviour
{
    public VideoPlayer? _vp;
    public CPVideoList? _videoList;
    public int _mediaIndex;

    AppLifecycle? lifecycle;

    protected override void OnCreated()
    {
        if (_videoList == null) _videoList = CPVideoList.Load(World.Resources);
        if (_vp == null) _vp = GetComponent<VideoPlayer>();

        var list = _videoList?.list ?? new List<VideoAndUrl>();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (string.IsNullOrEmpty(e.url) || e.videoClip is null)
            {
                Log.Warning("Removing " + e.name + " because it does not contain store url or video");
                list.RemoveAt(i);
            }
        }
        // Heaviest first; a stable sort keeps authored order among equals.
        var sorted = list.OrderByDescending(e => e.weight).ToList();
        list.Clear();
        list.AddRange(sorted);

        if (list.Count == 0)
        {
            Log.Error("No CP video and url found!");
            Remove(Object);
            return;
        }

        Object.GetComponentInChildren<Button>()?.AddClickHandler(linkToStore);

        lifecycle = AppLifecycle.For(World);
        lifecycle.FocusChanged += OnApplicationFocus;
    }

    protected override void OnEnabled() => shuffleVideo();

    protected override void OnDisabled() => _vp?.Stop();

    protected override void OnRemoved()
    {
        if (lifecycle is not null) lifecycle.FocusChanged -= OnApplicationFocus;
    }

    void OnApplicationFocus(bool focused)
    {
        if (!IsActiveAndEnabled) return;
        if (focused) shuffleVideo();
        else _vp?.Stop();
    }

    public void shuffleVideo()
    {
        // Nothing to play once set-up found the list empty (the button is on its way out).
        if (_videoList == null || _videoList.count == 0) return;
        float sum = 0f;
        for (int i = 0; i < _videoList.count; i++) sum += _videoList[i].weight;
        float r = Random.Range(0f, sum);
        for (int i = 0; i < _videoList.count; i++)
        {
            float w = _videoList[i].weight;
            if (r < w) { _mediaIndex = i; break; }
            r -= w;
        }
        if (_vp == null) return;
        _vp.Clip = _videoList[_mediaIndex].videoClip;
        _vp.Play();
    }

    public void stopPlayback() => _vp?.Stop();

    public void linkToStore()
    {
        if (_videoList == null || _mediaIndex >= _videoList.count) return;
        WebOpener.For(World).Open(_videoList[_mediaIndex].url);
    }

    static readonly Sprite Frame = new("cp_frame", SpriteShape.RoundedRectangle, Color.White, cornerRadius: 0.18f);

    /// <summary>
    /// Builds a cross-promotion button under a UI parent (for example the ready panel), at a
    /// position in canvas units. It reads the shipped "VideoList"; with no usable entry it
    /// removes itself at the end of the frame.
    /// </summary>
    public static SceneObject Create(World world, Transform parent, Vector2 localPos)
    {
        using (world.Build())
        {
            var root = world.CreateObject("CPButton", parent.Object);
            root.Transform.LocalPosition = new Vector3(localPos, 0);
            var screen = root.AddComponent<Image>();
            screen.Sprite = Frame;
            screen.Size = new Vector2(300, 300);
            var button = root.AddComponent<Button>();
            button.Size = screen.Size;
            button.TargetImage = screen;

            var markObj = root.AddChild("Mark");
            var mark = markObj.AddComponent<Image>();
            // A little seen through, soft on the colour field.
            markObj.AddComponent<CanvasGroup>().Alpha = 0.85f;
            var title = root.AddChild("Title", new Vector3(0, -112, 0)).AddComponent<Text>();
            title.FontSize = 36;
            title.Size = new Vector2(290, 50);
            // The clip runs behind the title: an outline keeps it readable on any frame.
            title.OutlineColor = new Color(0, 0, 0, 0.6f);
            title.OutlineWidth = 3;
            var caption = root.AddChild("Caption", new Vector3(0, -195, 0)).AddComponent<Text>();
            caption.Value = UiTexts.Of(world)[UiText.MoreGames];
            caption.FontSize = 40;
            // Room below the tile for a second line, for a language longer than English.
            caption.Size = new Vector2(320, 100);
            caption.Wrap = true;
            caption.OutlineColor = new Color(0, 0, 0, 0.6f);
            caption.OutlineWidth = 3;

            var vp = root.AddComponent<VideoPlayer>();
            vp.Screen = screen;
            vp.Mark = mark;
            vp.Title = title;
            // The clip's mark stays above the title so it never covers it.
            vp.MarkCentre = new Vector2(0, 25);
            vp.MarkTravel = new Vector2(60, 30);
            vp.MarkSize = new Vector2(110, 110);
            root.AddComponent<CPButton>()._vp = vp;
            return root;
        }
    }
}
