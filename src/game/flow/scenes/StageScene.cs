using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// A stage scene: its controller with its stage list, the runner, the camera, the light and the
/// HUD. The stage files are read and turned into templates while the scene is prepared.
/// </summary>
public sealed class StageScene : ISceneBuilder
{
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsHidden { get; init; }
    /// <summary>The stage files behind the list, in level order; the list repeats them to fill <see cref="ListLength"/>.</summary>
    public IReadOnlyList<string> StageFiles { get; init; } = Array.Empty<string>();
    /// <summary>Entries of the scene's stage list; the files are cycled past their own count.</summary>
    public int ListLength { get; init; }
    /// <summary>Files that open the list before the cycle starts (scene 2 begins with the easy levels).</summary>
    public IReadOnlyList<string> LeadingFiles { get; init; } = Array.Empty<string>();

    SceneObject[]? stageList;

    public StageScene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>The templates of the stage list, once prepared.</summary>
    public IReadOnlyList<SceneObject>? StageList => stageList;

    public static string StagesFolder(World world) =>
        Path.Combine(world.Resources.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"), "stages");

    public IEnumerable<float> Prepare(World world)
    {
        if (stageList is not null) yield break;
        var folder = StagesFolder(world);
        var leading = new List<SceneObject>();
        var cycled = new List<SceneObject>();
        int total = LeadingFiles.Count + StageFiles.Count, done = 0;
        foreach (var (files, into) in new[] { (LeadingFiles, leading), (StageFiles, cycled) })
        {
            foreach (var file in files)
            {
                into.Add(StageTemplates.Build(StageFile.Load(Path.Combine(folder, file))));
                yield return ++done / (float)total;
            }
        }
        if (cycled.Count == 0) throw new InvalidOperationException($"scene '{Name}' lists no stage files");
        // The ready panel's promotion button reads its list at the switch; read it now instead.
        Quillbay.CPVideoList.Preload(world.Resources);
        yield return 1f;
        int length = Math.Max(ListLength, leading.Count + cycled.Count);
        var list = new SceneObject[length];
        for (int i = 0; i < length; i++)
            list[i] = i < leading.Count ? leading[i] : cycled[(i - leading.Count) % cycled.Count];
        stageList = list;
    }

    public void Build(World world)
    {
        if (stageList is null) foreach (var _ in Prepare(world)) { }

        PublisherCalls.EnsureServices(world);

        var controller = world.CreateObject("GameManager");
        var gm = controller.AddComponent<GameManager>();
        gm.IsHidden = IsHidden;
        gm.Stage = stageList!;
        controller.AddComponent<SceneController>();

        var ground = world.CreateObject("Ground", new Vector3(0, -0.7f, 400));
        ground.Transform.LocalScale = new Vector3(260, 1, 1100);
        ground.AddComponent<MeshFilter>().Mesh = GameArt.Box;
        ground.AddComponent<MeshRenderer>().Material = GameArt.Mat("Grass", GameArt.Grass);

        var sun = world.CreateObject("Directional Light");
        sun.Transform.Rotation = MathX.Euler(52, -32, 0);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.05f;

        PlayerBuilder.Build(world);

        CameraBuilder.Build(world);

        HudBuilder.Build(world, gm);
    }
}
