using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Game;

/// <summary>
/// A stage scene: its controller with its stage list, the runner, the camera, the light and the
/// HUD. The stage files are read and checked while the scene is prepared; each stage's template is
/// made then too, or at its first start when the files were read while another scene played.
/// </summary>
public sealed class StageScene : ISceneBuilder, IPreparesAhead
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
    // The list came from the stage files (not handed in as templates): there are files to follow.
    bool stageFilesRead;

    /// <summary>
    /// A list of ready-made templates instead of files (the stage tools play a stage this way,
    /// so a broken file elsewhere in the folder does not stop them).
    /// </summary>
    public IReadOnlyList<SceneObject> Templates { init => stageList = value.ToArray(); }

    /// <summary>The file behind each entry of the list, in level order (entry 0 plays level 1).</summary>
    public IReadOnlyList<string> EntryFiles()
    {
        int length = Math.Max(ListLength, LeadingFiles.Count + StageFiles.Count);
        var files = new string[length];
        for (int i = 0; i < length; i++) files[i] = i < LeadingFiles.Count ? LeadingFiles[i] : StageFiles[(i - LeadingFiles.Count) % StageFiles.Count];
        return files;
    }

    public StageScene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>The file a template of the list was read from (the first entry it plays), or null.</summary>
    public string? FileOf(SceneObject template)
    {
        if (stageList is null) return null;
        var files = EntryFiles();
        for (int i = 0; i < stageList.Length && i < files.Count; i++)
            if (stageList[i] == template) return files[i];
        return null;
    }

    /// <summary>Puts <paramref name="fresh"/> wherever the list has <paramref name="old"/> (a stage read again from its file).</summary>
    public void Replace(SceneObject old, SceneObject fresh)
    {
        if (stageList is null) return;
        for (int i = 0; i < stageList.Length; i++)
            if (stageList[i] == old) stageList[i] = fresh;
    }

    /// <summary>The templates of the stage list, once prepared.</summary>
    public IReadOnlyList<SceneObject>? StageList => stageList;

    public static string StagesFolder(World world) =>
        Path.Combine(world.Resources.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"), "stages");

    /// <summary>
    /// Reads every stage file (a file a step) and makes each template (a template a step), then
    /// readies the biggest fight: behind the splash, a little each frame. Files read ahead are not
    /// made here: their stages are made as they are first played.
    /// </summary>
    public IEnumerable<float> Prepare(World world)
    {
        if (stageList is null)
        {
            foreach (var p in ReadFiles(world)) yield return p * 0.5f;
            // The stages are made of the library's meshes: a mesh a step, so the first stage made
            // does not build them all (or wait for the worker building them since the start) in
            // one frame. As many steps whoever builds them: a replay switches scene on the same frame.
            foreach (var _ in MeshLibrary.BuildOneByOne()) yield return 0.5f;
            var list = stageList!;
            for (int i = 0; i < list.Length; i++)
            {
                if (list[i].IsFilled) continue;
                list[i].Fill();
                yield return 0.5f + 0.5f * (i + 1) / list.Length;
            }
        }
        foreach (var _ in ReadyTheFight(world)) yield return 1f;
    }

    /// <summary>
    /// While another scene plays: the stage files read and checked, a file a frame, and nothing
    /// made: each stage is made at its first start, in the frame that places it, so its garbage
    /// goes with that load's collection rather than into frames of play.
    /// </summary>
    public IEnumerable<float> PrepareAhead(World world) => ReadFiles(world);

    /// <summary>The scene whose stage files this one reads while it plays (the easy scene reads the main one's), or null.</summary>
    public string? ReadsAhead { get; init; }

    IEnumerable<float> ReadFiles(World world)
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
                into.Add(StageTemplates.Planned(StageFile.Load(Path.Combine(folder, file))));
                yield return ++done / (float)total;
            }
        }
        if (cycled.Count == 0) throw new InvalidOperationException($"scene '{Name}' lists no stage files");
        // The ready panel's promotion button reads its list at the switch; read it now instead.
        Quillbay.CPVideoList.Preload(world.Resources);
        var byFile = new Dictionary<string, SceneObject>();
        for (int i = 0; i < LeadingFiles.Count; i++) byFile.TryAdd(LeadingFiles[i], leading[i]);
        for (int i = 0; i < StageFiles.Count; i++) byFile.TryAdd(StageFiles[i], cycled[i]);
        stageList = EntryFiles().Select(f => byFile[f]).ToArray();
        stageFilesRead = true;
    }

    /// <summary>Room in the broad phase for this many colliders leaving it at once: a stage holds fifty at most.</summary>
    const int StageColliders = 256;

    /// <summary>Ready-made bodies made per preparation step: a couple of milliseconds' worth.</summary>
    const int BodiesPerStep = 250;

    /// <summary>
    /// What the biggest fight needs, made while the scene is prepared rather than in the frames the
    /// crowds appear, a part per step (all of it at once took a splash frame 17-50 ms); asking
    /// again finds it made.
    /// </summary>
    static IEnumerable<float> ReadyTheFight(World world)
    {
        SoundBank.MakeAll();
        yield return 1f;
        // A stage's colliders leave the broad phase all at once when the next stage is placed.
        world.Physics.PrepareTree(StageColliders);
        yield return 1f;
        // Both crowds of a fight stand on one kind of body: the physics makes them now.
        var fighter = FighterBuilder.Team();
        int bodies = PlayerMove.MaxTeamOnes + BossItem.MaxNumber;
        for (int made = BodiesPerStep; made < bodies; made += BodiesPerStep)
        {
            world.Physics.PrepareBodies(fighter, made);
            yield return 1f;
        }
        world.Physics.PrepareBodies(fighter, bodies);
        yield return 1f;
        // Every pairing leaves two puffs that last most of a second: the biggest fight keeps about
        // a thousand in the air.
        world.PrepareEffect(fighter.GetComponent<Fight_Plus_One>()!.Burst_Effect!, FighterBuilder.FightPuffs);
        yield return 1f;
        // Every one of both crowds grows and turns towards the other side at once: two tweens each.
        world.Tweens.Reserve(2 * bodies);
        // Each one runs its passes, and a winner two routines more.
        world.Routines.Reserve(3 * bodies);
        // The ones that give up their lines look for the nearest opponent among a whole side.
        NearestFoe.Of(world).Reserve(Math.Max(PlayerMove.MaxTeamOnes, BossItem.MaxNumber));
    }

    public void Build(World world)
    {
        // Prepared already when loaded in the background; a scene handed its templates readies the fight here.
        foreach (var _ in Prepare(world)) { }

        PublisherCalls.EnsureServices(world);
        GameSounds.Prepare(world);

        var controller = world.CreateObject("GameManager");
        var gm = controller.AddComponent<GameManager>();
        gm.IsHidden = IsHidden;
        gm.Stage = stageList!;
        if (ReadsAhead is { } next) world.Scenes.PrepareAhead(next);
        controller.AddComponent<SceneController>();
        // A designer's run: the stage being played follows its file.
        if (HostHooks.Of(world).WatchStages && stageFilesRead)
        {
            var watch = controller.AddComponent<StageWatch>();
            watch.Scene = this;
            watch.Folder = StagesFolder(world);
        }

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
