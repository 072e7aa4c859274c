using System.Numerics;

namespace TallyDash.Platform;

/// <summary>What a <see cref="PropertyTween"/> changes.</summary>
internal enum TweenedProperty : byte
{
    Position, LocalPosition, Rotation, LocalRotation, Scale, LookAt,
    MaterialColor, MaterialAlpha, GraphicColor, GraphicAlpha, GroupAlpha,
}

/// <summary>
/// Every tween the game starts, one kind of value at a time: no delegates, so starting one and
/// playing it make no garbage once the runner has a few to reuse.
/// </summary>
internal sealed class PropertyTween : TweenCore
{
    internal TweenedProperty property;
    internal EngineObject? target;
    internal Transform? transform;
    internal Material? material;
    internal string? colorName;
    internal Graphic? graphic;
    internal CanvasGroup? group;
    // From and to, in whichever form the property has: a vector, a turn, a colour or an alpha (x).
    internal Vector3 fromVector, toVector;
    internal Quaternion fromTurn, toTurn;
    internal Color fromColor, toColor;

    internal override EngineObject? Target => target;

    protected override void Begin()
    {
        switch (property)
        {
            case TweenedProperty.Position: fromVector = transform!.Position; break;
            case TweenedProperty.LocalPosition: fromVector = transform!.LocalPosition; break;
            case TweenedProperty.Scale: fromVector = transform!.LocalScale; break;
            case TweenedProperty.Rotation: fromTurn = transform!.Rotation; break;
            case TweenedProperty.LocalRotation: fromTurn = transform!.LocalRotation; break;
            case TweenedProperty.LookAt:
                // The way to face is taken when the turn starts, from where the object stands then.
                fromTurn = transform!.Rotation;
                var dir = toVector - transform.Position;
                toTurn = dir.LengthSquared() < 1e-12f ? fromTurn : MathX.LookRotation(dir, Vector3.UnitY);
                break;
            case TweenedProperty.MaterialColor: fromColor = material!.GetColor(colorName!); break;
            case TweenedProperty.MaterialAlpha: fromVector.X = material!.GetColor(colorName!).a; break;
            case TweenedProperty.GraphicColor: fromColor = graphic!.Color; break;
            case TweenedProperty.GraphicAlpha: fromVector.X = graphic!.Color.a; break;
            case TweenedProperty.GroupAlpha: fromVector.X = group!.Alpha; break;
        }
    }

    protected override void Apply(float k)
    {
        switch (property)
        {
            case TweenedProperty.Position: transform!.Position = Vector3.Lerp(fromVector, toVector, k); break;
            case TweenedProperty.LocalPosition: transform!.LocalPosition = Vector3.Lerp(fromVector, toVector, k); break;
            case TweenedProperty.Scale: transform!.LocalScale = Vector3.Lerp(fromVector, toVector, k); break;
            case TweenedProperty.Rotation:
            case TweenedProperty.LookAt: transform!.Rotation = Quaternion.Slerp(fromTurn, toTurn, k); break;
            case TweenedProperty.LocalRotation: transform!.LocalRotation = Quaternion.Slerp(fromTurn, toTurn, k); break;
            case TweenedProperty.MaterialColor: material!.SetColor(colorName!, Color.Lerp(fromColor, toColor, k)); break;
            case TweenedProperty.MaterialAlpha:
                material!.SetColor(colorName!, material.GetColor(colorName!).WithAlpha(Lerp(fromVector.X, toVector.X, k)));
                break;
            case TweenedProperty.GraphicColor: graphic!.Color = Color.Lerp(fromColor, toColor, k); break;
            case TweenedProperty.GraphicAlpha: graphic!.Color = graphic.Color.WithAlpha(Lerp(fromVector.X, toVector.X, k)); break;
            case TweenedProperty.GroupAlpha: group!.Alpha = Lerp(fromVector.X, toVector.X, k); break;
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    internal override void Clear()
    {
        base.Clear();
        target = null; transform = null; material = null; colorName = null; graphic = null; group = null;
    }
}
