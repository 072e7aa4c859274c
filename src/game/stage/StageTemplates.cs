using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>Turns a stage file into the template the stage controller copies at every stage start.</summary>
public static class StageTemplates
{
    public static SceneObject Build(StageFile stage)
    {
        var root = SceneObject.CreateTemplate("Stage_" + stage.Name);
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
        return root;
    }
}
