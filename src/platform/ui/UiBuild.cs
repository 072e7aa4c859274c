using System.Numerics;

namespace TallyDash.Platform;

/// <summary>The few UI pieces every screen builder makes: a line of text, a full-window shade.</summary>
public static class UiBuild
{
    /// <summary>A child with one line of centred text, <paramref name="width"/> canvas units wide.</summary>
    public static Text AddText(SceneObject parent, string name, string value, Vector3 at, float fontSize, Color color, float width = 860f)
    {
        var t = parent.AddChild(name, at).AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color;
        t.Size = new Vector2(width, fontSize * 1.4f);
        return t;
    }

    /// <summary>A shade over any window shape that swallows the taps meant for what lies below.</summary>
    public static Image AddShade(SceneObject parent, string name, Color color)
    {
        var shade = parent.AddChild(name).AddComponent<Image>();
        shade.Size = new Vector2(6000, 6000);
        shade.Color = color;
        shade.BlocksPointer = true;
        return shade;
    }
}
