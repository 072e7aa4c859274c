namespace TallyDash.Platform;

/// <summary>Colour properties by name ("_MainColor" is the one the game uses). Renderers own their copy.</summary>
public sealed class Material
{
    public const string MainColor = "_MainColor";

    readonly Dictionary<string, Color> colors = new();

    public string Name { get; set; }
    /// <summary>The component that owns this copy (its removal stops colour tweens).</summary>
    public Component? Owner { get; internal set; }

    public Material(string name, Color mainColor)
    {
        Name = name;
        colors[MainColor] = mainColor;
    }

    public Color Color { get => GetColor(MainColor); set => SetColor(MainColor, value); }

    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.White;
    public void SetColor(string property, Color value) => colors[property] = value;
    public bool HasColor(string property) => colors.ContainsKey(property);

    public Material Clone()
    {
        var m = new Material(Name, Color);
        foreach (var (k, v) in colors) m.colors[k] = v;
        return m;
    }
}
