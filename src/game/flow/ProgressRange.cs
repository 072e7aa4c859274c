using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// Sets the progress bar's range for the stage on the road: the controller divides the runner's
/// z by the assumed track length, which runs past the goal line, so the bar's top is set to the
/// goal's share of it and the bar is full when the runner reaches the goal.
/// </summary>
public sealed class ProgressRange : Behaviour
{
    [NoCopy] SceneObject? rangeOf;

    protected override void OnFrame()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.Stage_Slider == null || gm.Stage_obj == null || ReferenceEquals(rangeOf, gm.Stage_obj)) return;
        rangeOf = gm.Stage_obj;
        var goal = GoalOf(gm.Stage_obj);
        float length = gm.Stage_Level < 6 ? GameManager.EasyTrackLength : GameManager.MainTrackLength;
        gm.Stage_Slider.MaxValue = goal is null ? 1f : Math.Clamp(goal.Transform.Position.Z / length, 0.05f, 1f);
    }

    // A method of its own: the search's closure would otherwise be made on every frame's call.
    static GoalLine? GoalOf(SceneObject stage)
    {
        GoalLine? goal = null;
        stage.ForEachInHierarchy(o => goal ??= o.GetComponent<GoalLine>());
        return goal;
    }
}
