/*
 * Starts tweens on transforms, materials, graphics and canvas groups. Each call obtains a pooled
 * PropertyTween from the target's world, fills in the fields its TweenedProperty kind reads, and
 * passes it to Play, which returns the handle used for easing, completion calls or a sequence. The
 * start value is not read here but in Begin, on the tween's first Seek, so changes made to the
 * target before then count.
 */
using System.Numerics;

namespace TallyDash.Platform;

/// <summary>The tweens game code starts; each plays at once and is tied to its target's life.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Serves the kinds whose goal is a vector. For LookAt that vector is a world point, which
    /// Begin turns into a rotation once the tween starts.
    /// </summary>
    static Tween Start(Transform t, TweenedProperty property, Vector3 to, float duration)
    {
        var runner = t.World.Tweens;
        var tween = runner.Obtain(property, t, duration);
        tween.transform = t;
        tween.toVector = to;
        // Play must follow Obtain: a tween returns to the pool through the playing list or a
        // sequence, so one never played would be lost to reuse.
        return runner.Play(tween);
    }

    static Tween Turn(Transform t, TweenedProperty property, Quaternion to, float duration)
    {
        var runner = t.World.Tweens;
        var tween = runner.Obtain(property, t, duration);
        tween.transform = t;
        tween.toTurn = to;
        return runner.Play(tween);
    }

    public static Tween TweenPosition(this Transform t, Vector3 to, float duration) => Start(t, TweenedProperty.Position, to, duration);

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration) => Start(t, TweenedProperty.LocalPosition, to, duration);

    /// <summary>Turns to absolute Euler angles (degrees, world) by the shortest way.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 euler, float duration) => Turn(t, TweenedProperty.Rotation, MathX.Euler(euler), duration);

    public static Tween TweenLocalRotation(this Transform t, Vector3 euler, float duration) => Turn(t, TweenedProperty.LocalRotation, MathX.Euler(euler), duration);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) => Start(t, TweenedProperty.Scale, to, duration);

    /// <summary>Turns to face a world point, over the duration.</summary>
    public static Tween TweenLookAt(this Transform t, Vector3 worldPoint, float duration) => Start(t, TweenedProperty.LookAt, worldPoint, duration);

    public static Tween TweenColor(this Material m, string property, Color to, float duration)
    {
        var tween = MaterialTween(m, TweenedProperty.MaterialColor, property, duration);
        tween.toColor = to;
        return tween.runner.Play(tween);
    }

    /// <summary>
    /// The goal alpha travels in toVector.X. Each step re-reads the material's current colour and
    /// replaces its alpha, so colour changes made meanwhile survive.
    /// </summary>
    public static Tween TweenAlpha(this Material m, string property, float to, float duration)
    {
        var tween = MaterialTween(m, TweenedProperty.MaterialAlpha, property, duration);
        tween.toVector = new Vector3(to, 0f, 0f);
        return tween.runner.Play(tween);
    }

    static PropertyTween MaterialTween(Material m, TweenedProperty kind, string property, float duration)
    {
        // A material has no world of its own, so its owner supplies the runner and is the target
        // whose removal stops the tween. Throwing before Obtain leaves the pool untouched.
        var owner = m.Owner ?? throw new InvalidOperationException("material has no renderer");
        var tween = owner.World.Tweens.Obtain(kind, owner, duration);
        tween.material = m;
        tween.colorName = property;
        return tween;
    }

    public static Tween TweenColor(this Graphic g, Color to, float duration)
    {
        var tween = g.World.Tweens.Obtain(TweenedProperty.GraphicColor, g, duration);
        tween.graphic = g;
        tween.toColor = to;
        return tween.runner.Play(tween);
    }

    /// <summary>
    /// Like the material fade, keeps whatever colour the graphic has at each step and changes its
    /// alpha.
    /// </summary>
    public static Tween TweenAlpha(this Graphic g, float to, float duration)
    {
        var tween = g.World.Tweens.Obtain(TweenedProperty.GraphicAlpha, g, duration);
        tween.graphic = g;
        tween.toVector = new Vector3(to, 0f, 0f);
        return tween.runner.Play(tween);
    }

    /// <summary>
    /// Animates the group's single Alpha value, leaving the colours of the graphics below it as
    /// they are.
    /// </summary>
    public static Tween TweenAlpha(this CanvasGroup g, float to, float duration)
    {
        var tween = g.World.Tweens.Obtain(TweenedProperty.GroupAlpha, g, duration);
        tween.group = g;
        tween.toVector = new Vector3(to, 0f, 0f);
        return tween.runner.Play(tween);
    }
}
