using System.Numerics;

namespace TallyDash.Platform;

/// <summary>The tweens game code starts; each plays at once and is tied to its target's life.</summary>
public static class TweenExtensions
{
    static TweenRunner Runner(Component c) => c.World.Tweens;

    public static Tween TweenPosition(this Transform t, Vector3 to, float duration) =>
        Runner(t).Play(new ValueTween<Vector3>(t, () => t.Position, v => t.Position = v, to, duration, Vector3.Lerp));

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        Runner(t).Play(new ValueTween<Vector3>(t, () => t.LocalPosition, v => t.LocalPosition = v, to, duration, Vector3.Lerp));

    /// <summary>Turns to absolute Euler angles (degrees, world) by the shortest way.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 euler, float duration) =>
        Runner(t).Play(new ValueTween<Quaternion>(t, () => t.Rotation, v => t.Rotation = v, MathX.Euler(euler), duration, Quaternion.Slerp));

    public static Tween TweenLocalRotation(this Transform t, Vector3 euler, float duration) =>
        Runner(t).Play(new ValueTween<Quaternion>(t, () => t.LocalRotation, v => t.LocalRotation = v, MathX.Euler(euler), duration, Quaternion.Slerp));

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        Runner(t).Play(new ValueTween<Vector3>(t, () => t.LocalScale, v => t.LocalScale = v, to, duration, Vector3.Lerp));

    /// <summary>Turns to face a world point, over the duration.</summary>
    public static Tween TweenLookAt(this Transform t, Vector3 worldPoint, float duration)
    {
        Quaternion target = Quaternion.Identity;
        return Runner(t).Play(new ValueTween<Quaternion>(t,
            () =>
            {
                var dir = worldPoint - t.Position;
                target = dir.LengthSquared() < 1e-12f ? t.Rotation : MathX.LookRotation(dir, Vector3.UnitY);
                return t.Rotation;
            },
            v => t.Rotation = v,
            Quaternion.Identity, duration,
            (a, _, k) => Quaternion.Slerp(a, target, k)));
    }

    public static Tween TweenColor(this Material m, string property, Color to, float duration)
    {
        var runner = (m.Owner ?? throw new InvalidOperationException("material has no renderer")).World.Tweens;
        return runner.Play(new ValueTween<Color>(m.Owner, () => m.GetColor(property), v => m.SetColor(property, v), to, duration, Color.Lerp));
    }

    public static Tween TweenAlpha(this Material m, string property, float to, float duration)
    {
        var runner = (m.Owner ?? throw new InvalidOperationException("material has no renderer")).World.Tweens;
        return runner.Play(new ValueTween<float>(m.Owner, () => m.GetColor(property).a,
            v => m.SetColor(property, m.GetColor(property).WithAlpha(v)), to, duration, Lerp));
    }

    public static Tween TweenColor(this Graphic g, Color to, float duration) =>
        Runner(g).Play(new ValueTween<Color>(g, () => g.Color, v => g.Color = v, to, duration, Color.Lerp));

    public static Tween TweenAlpha(this Graphic g, float to, float duration) =>
        Runner(g).Play(new ValueTween<float>(g, () => g.Color.a, v => g.Color = g.Color.WithAlpha(v), to, duration, Lerp));

    public static Tween TweenAlpha(this CanvasGroup g, float to, float duration) =>
        Runner(g).Play(new ValueTween<float>(g, () => g.Alpha, v => g.Alpha = v, to, duration, Lerp));

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
