using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace Quillbay;

/// <summary>One game the cross-promotion button can show: its video and its store pages.</summary>
[Serializable]
public class VideoAndUrl
{
    public string? name;
    public VideoClip? videoClip;
    public float weight = 1f;
    /// <summary>Kept with the entry; this build opens the Android page.</summary>
    public string? iosUrl;
    public string? androidUrl;

    public string? url => androidUrl;
}
