namespace TallyDash.Platform;

/// <summary>Authored data by name from the content folder shipped with the game.</summary>
public sealed class Resources
{
    public string? ContentRoot { get; }

    public Resources(string? contentRoot) { ContentRoot = contentRoot; }

    public string? PathOf(string name)
    {
        if (ContentRoot is null) return null;
        var p = Path.Combine(ContentRoot, name);
        return File.Exists(p) ? p : null;
    }

    public string? LoadText(string name) => PathOf(name) is { } p ? File.ReadAllText(p) : null;
}
