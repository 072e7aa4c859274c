using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>Turns a stage file into the template the stage controller copies at every stage start.</summary>
public static class StageTemplates
{
    public static SceneObject Build(StageFile stage)
    {
        var root = Planned(stage);
        root.Fill();
        return root;
    }

    /// <summary>
    /// The stage's template, whose track, trees and boss are made only at its first copy (or when
    /// it is filled): a list of fifty stages costs fifty roots until each is played.
    /// </summary>
    public static SceneObject Planned(StageFile stage) => SceneObject.CreateTemplate("Stage_" + stage.Name, root => Fill(root, stage));

    static void Fill(SceneObject root, StageFile stage)
    {
        var built = new List<(TrackItem item, SceneObject obj)>();
        foreach (var item in stage.Items)
        {
            var obj = item.Build(root);
            if (item is TrackItem t) built.Add((t, obj!));
        }
        // Partners point at each other, so they are linked once every item stands.
        var byId = new Dictionary<string, SceneObject>();
        foreach (var (item, obj) in built)
            if (item.Id is { } id) byId[id] = obj;
        foreach (var (item, obj) in built)
            if (item.Partners.Count > 0) item.Link(obj, item.Partners.Select(p => byId[p]).ToList());
    }
}
