namespace TallyDash.Platform;

/// <summary>A UI element drawn with a colour (text, image).</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
}

/// <summary>Multiplies the alpha of every UI element below its object.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1f;
}
