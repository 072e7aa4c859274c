using System.Text.Json;
using System.Text.Json.Serialization;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace Quillbay;

/// <summary>
/// The promotion list, authored as the "VideoList" resource. Each entry describes its video
/// (colours, a shape and its motion, a title); the clip is generated when the list is read.
/// </summary>
public partial class CPVideoList
{
    public const string ResourceName = "VideoList";

    public List<VideoAndUrl> list = new();

    public int count => list.Count;

    public VideoAndUrl this[int i] => list[i];

    // Reading the list and generating its clips takes a while the first time; the result is kept
    // per content folder and every button gets its own copy of the entries (set-up edits the list).
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Resources, CPVideoList?[]> loaded = new();

    /// <summary>The shipped list, or null when the resource is missing or is not a promotion list.</summary>
    public static CPVideoList? Load(Resources resources)
    {
        var slot = loaded.GetValue(resources, static r =>
        {
            var text = r.LoadText(ResourceName + ".json");
            return new[] { text is null ? null : FromJson(text) };
        });
        return slot[0]?.Copy();
    }

    /// <summary>Reads the list ahead of its first button (a scene's preparation calls it).</summary>
    public static void Preload(Resources resources) => Load(resources);

    CPVideoList Copy()
    {
        var copy = new CPVideoList();
        foreach (var e in list)
            copy.list.Add(new VideoAndUrl { name = e.name, videoClip = e.videoClip, weight = e.weight, iosUrl = e.iosUrl, androidUrl = e.androidUrl });
        return copy;
    }

    public static CPVideoList? FromJson(string json)
    {
        ListData? data;
        try { data = JsonSerializer.Deserialize(json, ListJson.Default.ListData); }
        catch (JsonException) { return null; }
        if (data?.List is null) return null;

        var result = new CPVideoList();
        foreach (var e in data.List)
        {
            if (e is null) continue;
            result.list.Add(new VideoAndUrl
            {
                name = e.Name,
                weight = e.Weight ?? 1f,
                androidUrl = e.AndroidUrl,
                iosUrl = e.IosUrl,
                videoClip = e.Video is null ? null : MakeClip(e.Name ?? "clip", e.Video),
            });
        }
        return result;
    }

    // A video whose description cannot be read counts as missing, so the entry is dropped.
    static VideoClip? MakeClip(string name, VideoData v)
    {
        try
        {
            var style = new VideoClipStyle
            {
                Title = v.Title ?? "",
                From = Color.FromHex(v.From ?? throw new FormatException("no 'from' colour")),
                To = Color.FromHex(v.To ?? v.From),
                Mark = v.Mark is null ? Color.White : Color.FromHex(v.Mark),
                MarkShape = Enum.Parse<SpriteShape>(v.Shape ?? "Circle", ignoreCase: true),
                Motion = Enum.Parse<VideoMotion>(v.Motion ?? "Bounce", ignoreCase: true),
                Frames = v.Frames ?? 72,
                FrameRate = v.Fps ?? 12f,
            };
            if (style.Frames < 1 || !(style.FrameRate > 0)) return null;
            return VideoClip.Generate(name, style);
        }
        catch (Exception e) when (e is FormatException or ArgumentException) { return null; }
    }

    /// <summary>How the list is read: names in any case, comments and trailing commas allowed.</summary>
    [JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [JsonSerializable(typeof(ListData))]
    sealed partial class ListJson : JsonSerializerContext
    {
    }

    sealed class ListData
    {
        [JsonPropertyName("list")] public List<EntryData?>? List { get; set; }
    }

    sealed class EntryData
    {
        public string? Name { get; set; }
        public float? Weight { get; set; }
        public string? AndroidUrl { get; set; }
        public string? IosUrl { get; set; }
        public VideoData? Video { get; set; }
    }

    sealed class VideoData
    {
        public string? Title { get; set; }
        public string? From { get; set; }
        public string? To { get; set; }
        public string? Mark { get; set; }
        public string? Shape { get; set; }
        public string? Motion { get; set; }
        public int? Frames { get; set; }
        public float? Fps { get; set; }
    }
}
