using System.Numerics;
using Raylib_cs;
using TallyDash.Platform;

namespace TallyDash.Desktop.Rendering;

/// <summary>
/// The UI font: a bold TrueType face from the system, rasterised large with mipmaps so it stays
/// clean from small captions to the big level numbers. Falls back to Raylib's built-in pixel font
/// with a warning when no usable font file is found.
/// </summary>
internal sealed class FontSet : IDisposable
{
    const int BaseSize = 96;

    /// <summary>Where a release keeps its UI face, inside the content folder.</summary>
    public const string ShippedFile = "fonts/DejaVuSans-Bold.ttf";

    static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    };

    public Font Font { get; }
    public bool IsFallback { get; }
    public string? Path { get; }

    public FontSet(Log log, string? preferred = null)
    {
        var codepoints = Codepoints();
        foreach (var path in (preferred is null ? Candidates : Candidates.Prepend(preferred)))
        {
            if (!File.Exists(path)) continue;
            var f = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            // A bad file still comes back as a font that draws with the pixel font and measures zero.
            if (!Raylib.IsFontValid(f) || f.Texture.Id == 0 || f.GlyphCount == 0 || Raylib.MeasureTextEx(f, "Ag", 40, 0).X <= 0)
            {
                log.Warning($"font: {path} could not be loaded");
                continue;
            }
            var tex = f.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            f.Texture = tex;
            Font = f;
            Path = path;
            return;
        }
        log.Warning("font: no TrueType font found (looked for DejaVu Sans Bold and others); using the built-in pixel font");
        Font = Raylib.GetFontDefault();
        IsFallback = true;
    }

    /// <summary>The characters the UI font is loaded with: every word on screen is drawn from these.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange("—–−×÷…•★☆♥✓←→↑↓€".Select(ch => (int)ch));
        return list.ToArray();
    }

    public float Spacing(float size) => IsFallback ? size / 10f : 0f;

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    public void Dispose()
    {
        if (!IsFallback) Raylib.UnloadFont(Font);
    }
}
