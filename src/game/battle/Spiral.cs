using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// Where a crowd of ones stands when it forms: the i-th one in the direction i × angle about the
/// vertical, i × interval × (1.1 − offset × ⌊i / 10⌋) from the centre, so the first stands on the
/// centre and the spiral tightens a little for every ten ones placed. The runner's crowd and the
/// boss's crowd both form this way.
/// </summary>
public static class Spiral
{
    /// <summary>
    /// Turns <paramref name="centre"/> to the i-th one's direction and gives that one's place. The
    /// centre keeps the turn: after a whole crowd it is left at the last one's angle.
    /// </summary>
    public static Vector3 Place(Transform centre, int i, float angle, float interval, float offset)
    {
        centre.Rotation = MathX.Euler(0f, i * angle, 0f);
        return centre.Position + centre.Forward * interval * (1.1f - offset * (i / 10)) * i;
    }
}
