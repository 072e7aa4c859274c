using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// The ease curves the moving obstacles are authored with, chosen in a stage file by name. Each
/// runs from 0 to 1 over the leg's time; what happens in between gives the obstacle its character.
/// </summary>
public static class Curves
{
    static readonly Dictionary<string, AnimationCurve> presets = new()
    {
        // Even speed all the way.
        ["linear"] = AnimationCurve.Linear(0, 0, 1, 1),
        // Eases out of the start and into the end: a swing.
        ["smooth"] = AnimationCurve.EaseInOut(0, 0, 1, 1),
        // Leaves fast and settles: a punch.
        ["snap"] = new(new Keyframe(0, 0, 3f, 3f), new Keyframe(1, 1, 0f, 0f)),
        // Starts slowly and arrives fast: a wind-up, a slow return that speeds up.
        ["windup"] = new(new Keyframe(0, 0, 0f, 0f), new Keyframe(1, 1, 3f, 3f)),
        // Falls faster and faster and lands at 0.7 of the leg, then lies still: an axe's chop,
        // landing just as its impact effect plays.
        ["chop"] = new(new Keyframe(0, 0, 0f, 0f), new Keyframe(0.7f, 1, 3f, 0f), new Keyframe(1, 1, 0f, 0f)),
    };

    public static IEnumerable<string> Names => presets.Keys;

    public static bool TryGet(string name, out AnimationCurve curve) => presets.TryGetValue(name, out curve!);
}
