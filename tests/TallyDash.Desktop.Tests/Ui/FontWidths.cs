using Raylib_cs;
using TallyDash.Desktop.Rendering;

namespace TallyDash.Desktop.Tests.Ui;

/// <summary>
/// Text widths in pixels as the window measures them with the UI font (the sum of the glyphs'
/// advances at the font's base size, scaled), read from the font file with the characters the
/// window loads: no window needed.
/// </summary>
internal sealed unsafe class FontWidths
{
    public const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    const int Base = 96;
    readonly Dictionary<int, float> advance = new();

    static readonly Lazy<FontWidths> shipped = new(() => new FontWidths(Font, FontSet.Codepoints()));

    /// <summary>The UI font's widths (the test fails when the font is not installed).</summary>
    public static FontWidths Ui
    {
        get
        {
            Assert.True(File.Exists(Font), $"the UI font {Font} is not installed (fonts-dejavu-core)");
            return shipped.Value;
        }
    }

    FontWidths(string path, int[] codepoints)
    {
        var bytes = File.ReadAllBytes(path);
        fixed (byte* data = bytes)
        fixed (int* cp = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, Base, cp, codepoints.Length, FontType.Default);
            Assert.True(glyphs != null, "the font gave no glyphs");
            for (int i = 0; i < codepoints.Length; i++) advance[glyphs[i].Value] = glyphs[i].AdvanceX;
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>Whether the window loads a glyph for <paramref name="c"/> (others draw as a box).</summary>
    public bool Has(char c) => advance.ContainsKey(c);

    public float Of(string line, float size)
    {
        float sum = 0;
        foreach (var c in line)
        {
            Assert.True(advance.TryGetValue(c, out var a), $"'{c}' (U+{(int)c:X4}) in '{line}' is not among the UI font's characters");
            sum += a;
        }
        return sum * size / Base;
    }
}
