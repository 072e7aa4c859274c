using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// Keeps a bar or a chain drawn between two moving points: the punch's telescopic arm, the ball's
/// chain. Only the look: it has no volume and takes part in no rule.
/// </summary>
public sealed class Tether : Behaviour
{
    public Transform From = null!, To = null!;
    /// <summary>World offsets from the two transforms to the ends.</summary>
    public Vector3 FromOffset, ToOffset;
    /// <summary>One link is stretched from end to end (a bar); several are spaced along the line (a chain).</summary>
    public Transform[] Links = Array.Empty<Transform>();
    /// <summary>Size of a chain link, or the bar's cross-section (its length follows the ends).</summary>
    public Vector3 LinkSize = new(0.3f, 0.3f, 0.5f);

    protected override void OnFirstFrame() => Follow();

    protected override void OnFrame() => Follow();

    void Follow()
    {
        var a = From.Position + FromOffset;
        var b = To.Position + ToOffset;
        var along = b - a;
        float length = along.Length();
        if (length < 1e-4f) return;
        var look = MathX.LookRotation(along, MathF.Abs(along.Y) > 0.99f * length ? Vector3.UnitZ : Vector3.UnitY);
        if (Links.Length == 1)
        {
            Links[0].Position = (a + b) / 2f;
            Links[0].Rotation = look;
            Links[0].LocalScale = new Vector3(LinkSize.X, LinkSize.Y, length);
            return;
        }
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        for (int i = 0; i < Links.Length; i++)
        {
            Links[i].Position = a + along * ((i + 0.5f) / Links.Length);
            // Every other link turned a quarter about the chain, as links hang.
            Links[i].Rotation = i % 2 == 0 ? look : look * quarter;
            Links[i].LocalScale = LinkSize;
        }
    }
}
