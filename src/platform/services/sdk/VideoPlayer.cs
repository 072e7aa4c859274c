using System.Numerics;

namespace TallyDash.Platform.Sdk;

/// <summary>One picture of a clip: a colour field and a moving mark.</summary>
public readonly record struct VideoFrame(Color Background, Color Mark, Vector2 MarkOffset, float MarkScale);

public enum VideoMotion { Bounce, Orbit, Slide }

/// <summary>What a generated clip looks like; clips are made in code, not shipped as files.</summary>
public sealed class VideoClipStyle
{
    public string Title = "";
    public Color From = Color.FromHex("#3A7BD5");
    public Color To = Color.FromHex("#00D2FF");
    public Color Mark = Color.White;
    public SpriteShape MarkShape = SpriteShape.Circle;
    public VideoMotion Motion = VideoMotion.Bounce;
    public int Frames = 72;
    public float FrameRate = 12f;
}

/// <summary>A short looping animation: a fixed list of frames played at a frame rate.</summary>
public sealed class VideoClip
{
    public string Name { get; }
    public string Title { get; }
    public float FrameRate { get; }
    public IReadOnlyList<VideoFrame> Frames { get; }
    public Sprite MarkSprite { get; }
    public double Length => Frames.Count / (double)FrameRate;

    public VideoClip(string name, string title, float frameRate, IReadOnlyList<VideoFrame> frames, Sprite markSprite)
    {
        if (frames.Count == 0) throw new ArgumentException("a clip needs at least one frame");
        if (!(frameRate > 0)) throw new ArgumentException("a clip needs a positive frame rate");
        Name = name; Title = title; FrameRate = frameRate; Frames = frames; MarkSprite = markSprite;
    }

    /// <summary>The frame shown <paramref name="seconds"/> into the clip; past the end it wraps or holds the last.</summary>
    public int FrameIndexAt(double seconds, bool loop)
    {
        long i = (long)Math.Floor(Math.Max(0, seconds) * FrameRate + 1e-9);
        return loop ? (int)(i % Frames.Count) : (int)Math.Min(i, Frames.Count - 1);
    }

    /// <summary>
    /// A calm loop: the colour field drifts from one colour to the other and back, and the mark
    /// bobs, circles or sways once round the loop, easing at its turns. No numbers: the game
    /// beside it is all numbers, and the tile must not compete with its gates.
    /// </summary>
    public static VideoClip Generate(string name, VideoClipStyle style)
    {
        int n = Math.Max(1, style.Frames);
        var frames = new VideoFrame[n];
        for (int i = 0; i < n; i++)
        {
            float a = 2 * MathF.PI * i / n;
            float wave = 0.5f - 0.5f * MathF.Cos(a);
            var offset = style.Motion switch
            {
                VideoMotion.Orbit => new Vector2(MathF.Cos(a), MathF.Sin(a)),
                VideoMotion.Slide => new Vector2(MathF.Sin(a), 0f),
                _ => new Vector2(0f, MathF.Sin(a)),
            };
            frames[i] = new VideoFrame(Color.Lerp(style.From, style.To, wave), style.Mark, offset, 0.9f + 0.15f * wave);
        }
        return new VideoClip(name, style.Title, style.FrameRate, frames,
            new Sprite($"video_mark_{name}", style.MarkShape, Color.White));
    }
}

/// <summary>
/// Plays a clip onto a few UI elements (a screen image, a mark and a title), so the
/// host draws a playing clip like any other UI. Runs on the real clock: a video keeps its pace
/// when the game's time is slowed.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public VideoClip? Clip;
    public bool IsLooping = true;
    public Image? Screen;
    public Image? Mark;
    public Text? Title;
    /// <summary>Where the mark's motion is centred, and how far it moves from there, in canvas units.</summary>
    public Vector2 MarkCentre;
    public Vector2 MarkTravel = new(70, 60);
    public Vector2 MarkSize = new(70, 70);

    [NoCopy] double lastReal;

    public bool IsPlaying { get; private set; }
    public double PlaybackTime { get; private set; }
    public int FrameIndex { get; private set; } = -1;
    /// <summary>The clip the elements show now (it stays on screen after a stop).</summary>
    public VideoClip? Showing { get; private set; }

    public void Play()
    {
        if (Clip is null) { IsPlaying = false; return; }
        if (!IsPlaying || Showing != Clip) PlaybackTime = 0;
        IsPlaying = true;
        lastReal = Object.World?.RealTime ?? 0;
        ShowFrame();
    }

    public void Stop()
    {
        IsPlaying = false;
        PlaybackTime = 0;
    }

    protected override void OnFrame()
    {
        double now = World.RealTime;
        double dt = now - lastReal;
        lastReal = now;
        if (!IsPlaying || Clip is null) return;
        PlaybackTime += dt;
        if (!IsLooping && PlaybackTime >= Clip.Length) IsPlaying = false;
        ShowFrame();
    }

    void ShowFrame()
    {
        var clip = Clip!;
        FrameIndex = clip.FrameIndexAt(PlaybackTime, IsLooping);
        Showing = clip;
        var f = clip.Frames[FrameIndex];
        if (Screen is not null) Screen.Color = f.Background;
        if (Mark is not null)
        {
            Mark.Sprite = clip.MarkSprite;
            Mark.Color = f.Mark;
            Mark.Size = MarkSize * f.MarkScale;
            Mark.Transform.LocalPosition = new Vector3(MarkCentre + f.MarkOffset * MarkTravel, 0);
        }
        if (Title is not null) Title.Value = clip.Title;
    }
}
