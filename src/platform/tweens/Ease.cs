/*
 * Turns a tween's progress into an eased fraction, by a fixed formula or an authored curve.
 * TweenCore.Shape uses the curve when one is set and Easing.Evaluate otherwise, passing progress
 * already clamped to 0..1. Curve lookup depends on keys in ascending time, an order set up by the
 * AnimationCurve constructor.
 */
namespace TallyDash.Platform;

public enum Ease { OutQuad, OutCubic, Linear, InQuad, InOutQuad, InCubic, InOutCubic }

public static class Easing
{
    /// <summary>
    /// Does not clamp t. The InOut forms switch halves at 0.5: InOutQuad gives 0.125 at 0.25 and 1
    /// - 0.25 / 2 = 0.875 at 0.75.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.OutQuad => 1f - (1f - t) * (1f - t),
        Ease.InQuad => t * t,
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
        Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
        Ease.InCubic => t * t * t,
        Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
        _ => t,
    };
}

public struct Keyframe
{
    public float time, value, inTangent, outTangent;
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

/// <summary>
/// An authored curve: keyframes joined by cubic Hermite segments using each key's tangents.
/// Outside the keys it holds the first or last value.
/// </summary>
public sealed class AnimationCurve
{
    public Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        // Equal tangents at this slope reduce the cubic to a straight line.
        float slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public float Evaluate(float t)
    {
        if (keys.Length == 0) return 0f;
        if (t <= keys[0].time) return keys[0].value;
        if (t >= keys[^1].time) return keys[^1].value;
        // The early returns leave t strictly between the first and last key, so this search stops
        // inside the array.
        int i = 1;
        while (keys[i].time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        // Tangents are value per unit of time, so dt scales them to the segment's 0..1 parameter.
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
