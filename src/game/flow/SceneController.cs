using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>A marker a scene object may carry; it does nothing of its own.</summary>
public sealed class SceneController : Behaviour
{
}
