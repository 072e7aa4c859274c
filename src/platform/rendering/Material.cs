namespace TallyDash.Platform;

/// <summary>Colour properties by name ("_MainColor" is the one the game uses). Renderers own their copy.</summary>
public sealed class Material
{
    public const string MainColor = "_MainColor";

    // Almost every material has only its main colour; other properties are rare.
    Color main;
    Dictionary<string, Color>? others;

    public string Name { get; set; }
    /// <summary>The component that owns this copy (its removal stops colour tweens).</summary>
    public Component? Owner { get; internal set; }
    /// <summary>
    /// Drawn by the copies of a template as well as by the template: whoever is asked for it to
    /// change it takes a copy of its own first (see <see cref="MeshRenderer.Material"/>).
    /// </summary>
    internal bool Shared { get; set; }

    public Material(string name, Color mainColor)
    {
        Name = name;
        main = mainColor;
    }

    public Color Color { get => GetColor(MainColor); set => SetColor(MainColor, value); }

    public Color GetColor(string property) =>
        property == MainColor ? main : others is not null && others.TryGetValue(property, out var c) ? c : Color.White;

    public void SetColor(string property, Color value)
    {
        if (property == MainColor) main = value;
        else (others ??= new())[property] = value;
    }

    public bool HasColor(string property) => property == MainColor || (others?.ContainsKey(property) ?? false);

    public Material Clone()
    {
        var m = new Material(Name, main);
        if (others is not null) m.others = new Dictionary<string, Color>(others);
        return m;
    }
}
