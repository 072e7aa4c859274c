using System.Text.Json.Nodes;
using TallyDash.Platform;

namespace TallyDash.Authoring;

/// <summary>
/// What one object of the authoring world stands for in the stage file. An item read from a file
/// keeps its text and is written back as it was; a piece that follows its pose (every copy of a
/// course template, and a finish item the generator has moved) is written from where its object
/// stands.
/// </summary>
public sealed class StagePiece : Component
{
    /// <summary>
    /// The item's fields. For a piece that follows its pose, "z", "from" and "to" are offsets
    /// along the track from the object's z, and "x" and "y", where present, from its x and y.
    /// Shared between copies of a template: read it, clone it before changing it.
    /// </summary>
    public JsonObject Item = new();
    /// <summary>The item's text as its file had it, or null for a piece made here.</summary>
    public string? Text;
    /// <summary>Comment lines that stood above the item in its file.</summary>
    public string[] Comments = Array.Empty<string>();
    /// <summary>A blank line stood above the item (and its comments).</summary>
    public bool BlankBefore;
    /// <summary>Written from the object's pose rather than from <see cref="Text"/>.</summary>
    public bool FollowsPose;

    public string Type => Item["type"]?.GetValue<string>() ?? "";
    /// <summary>The tag of a marker, or null.</summary>
    public string? MarkerTag => Type == "marker" ? Item["tag"]?.GetValue<string>() : null;

    /// <summary>Makes an object that stands for a prototype, written from its pose.</summary>
    public static StagePiece Prototype(SceneObject o, JsonObject item)
    {
        var piece = o.AddComponent<StagePiece>();
        piece.Item = item;
        piece.FollowsPose = true;
        return piece;
    }
}
