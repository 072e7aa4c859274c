namespace TallyDash.Platform;

/// <summary>
/// How one scene is made. <see cref="Prepare"/> does the heavy work that makes no live objects
/// (meshes, templates, stage data) and may be spread over frames; <see cref="Build"/> makes the
/// scene's live objects at the switch.
/// </summary>
public interface ISceneBuilder
{
    string Name { get; }
    int BuildIndex { get; }
    /// <summary>Yields progress in 0..1 between steps of work.</summary>
    IEnumerable<float> Prepare(World world);
    void Build(World world);
}

/// <summary>
/// A scene that can be made ready while another one plays, with lighter work than
/// <see cref="ISceneBuilder.Prepare"/>: what it leaves to do, the scene does at its switch or later.
/// </summary>
public interface IPreparesAhead
{
    /// <summary>Yields between steps of work; one step runs at the end of each frame of play.</summary>
    IEnumerable<float> PrepareAhead(World world);
}

public readonly record struct SceneInfo(int BuildIndex, string Name);

/// <summary>
/// A scene could not be made (its content is broken or missing): thrown out of the frame or the
/// load call that tried, whichever way the load was asked for, naming the scene and the cause.
/// </summary>
public sealed class SceneLoadException(string scene, Exception inner)
    : Exception($"cannot load scene '{scene}': {inner.Message}", inner)
{
    public string Scene { get; } = scene;
}

/// <summary>A background scene load. It switches only once loaded and allowed to activate.</summary>
public sealed class SceneLoad : IBackgroundOperation
{
    internal ISceneBuilder builder = null!;
    internal IEnumerator<float>? steps;
    internal bool prepared;

    public float Progress { get; internal set; }
    /// <summary>The preparation is finished (the scene is ready to switch to).</summary>
    public bool IsLoaded => prepared;
    /// <summary>The switch has happened.</summary>
    public bool IsDone { get; internal set; }
    /// <summary>Held back until set: the scene switches at the end of the first frame at which it is loaded and allowed.</summary>
    public bool AllowActivation { get; set; }
    public string SceneName => builder.Name;
}

public sealed class SceneManager
{
    readonly World world;
    readonly Dictionary<int, ISceneBuilder> byIndex = new();
    readonly Dictionary<string, ISceneBuilder> byName = new(StringComparer.Ordinal);
    ISceneBuilder? requested;
    SceneLoad? background;
    // A scene made ready a step a frame while another plays (see PrepareAhead).
    ISceneBuilder? aheadOf;
    IEnumerator<float>? ahead;
    long switches;

    internal SceneManager(World w) { world = w; }

    public SceneInfo Active { get; private set; } = new(-1, "");
    public int ActiveIndex => Active.BuildIndex;
    public string ActiveName => Active.Name;

    public void Register(ISceneBuilder builder)
    {
        byIndex[builder.BuildIndex] = builder;
        byName[builder.Name] = builder;
    }

    public bool Has(string name) => byName.ContainsKey(name);
    public bool Has(int index) => byIndex.ContainsKey(index);

    ISceneBuilder Find(int index) => byIndex.TryGetValue(index, out var b) ? b : throw new ArgumentException($"no scene with build index {index}");
    ISceneBuilder Find(string name) => byName.TryGetValue(name, out var b) ? b : throw new ArgumentException($"no scene named '{name}'");

    /// <summary>Loads a scene at the end of this frame.</summary>
    public void Load(int index) => requested = Find(index);
    public void Load(string name) => requested = Find(name);

    /// <summary>Switches now (host start-up and tests; play code uses <see cref="Load(int)"/>).</summary>
    public void LoadNow(int index) => Switch(Find(index), prepareNow: true);
    public void LoadNow(string name) => Switch(Find(name), prepareNow: true);

    public SceneLoad LoadInBackground(int index) => StartBackground(Find(index));
    public SceneLoad LoadInBackground(string name) => StartBackground(Find(name));

    /// <summary>
    /// Makes a scene ready a step a frame at the end of frames while the active scene plays, without
    /// switching to it (a background load comes first), so a later load of it finds that work done.
    /// A builder that is no <see cref="IPreparesAhead"/> is prepared in full. A fault is not said
    /// here: the scene's own load says it, as it would have without this.
    /// </summary>
    public void PrepareAhead(string name)
    {
        var b = Find(name);
        if (aheadOf == b) return;
        DropAhead();
        aheadOf = b;
        ahead = (b is IPreparesAhead light ? light.PrepareAhead(world) : b.Prepare(world)).GetEnumerator();
    }

    /// <summary>Whether a scene asked to be prepared ahead still has steps to go.</summary>
    public bool PreparingAhead => ahead is not null;

    /// <summary>Steps of preparing ahead taken so far (a frame that took one did a scene's work besides its own).</summary>
    public long AheadSteps { get; private set; }

    void DropAhead()
    {
        ahead?.Dispose();
        ahead = null;
        aheadOf = null;
    }

    void AdvanceAhead()
    {
        bool more;
        AheadSteps++;
        try { more = ahead!.MoveNext(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            world.Log.Debug($"scene '{aheadOf!.Name}' could not be prepared ahead ({e.Message}); its load will say why");
            more = false;
        }
        if (!more) DropAhead();
    }

    SceneLoad StartBackground(ISceneBuilder b)
    {
        if (aheadOf == b) DropAhead();
        var op = new SceneLoad { builder = b };
        op.steps = b.Prepare(world).GetEnumerator();
        background = op;
        return op;
    }

    /// <summary>Step 8 of the frame: one step of a background load, then any due switch.</summary>
    internal void EndOfFrame()
    {
        long switches = this.switches;
        if (background is { } op)
        {
            if (!op.prepared) AdvanceBackground(op);
            if (op.prepared && op.AllowActivation)
            {
                background = null;
                Switch(op.builder, prepareNow: false);
                op.IsDone = true;
                op.Progress = 1f;
            }
        }
        if (requested is { } r)
        {
            requested = null;
            Switch(r, prepareNow: true);
        }
        // A frame that switched has had its share of work.
        if (ahead is not null && background is null && switches == this.switches) AdvanceAhead();
    }

    void AdvanceBackground(SceneLoad op)
    {
        // One step per frame keeps the frame short while the scene is prepared.
        bool more;
        try { more = op.steps!.MoveNext(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            background = null;
            throw new SceneLoadException(op.builder.Name, e);
        }
        if (more) op.Progress = Math.Clamp(op.steps.Current, 0f, 0.99f);
        else
        {
            op.prepared = true;
            op.Progress = 1f;
            op.steps.Dispose();
        }
    }

    void Switch(ISceneBuilder b, bool prepareNow)
    {
        try
        {
            // Prepared ahead in part: the rest of that now, then what the full preparation still finds to do.
            try { if (aheadOf == b) while (ahead!.MoveNext()) { } }
            finally { DropAhead(); }
            if (prepareNow) foreach (var _ in b.Prepare(world)) { }
        }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new SceneLoadException(b.Name, e); }
        world.RemoveSceneObjectsForLoad();
        switches++;
        Active = new SceneInfo(b.BuildIndex, b.Name);
        try
        {
            using (world.Build()) b.Build(world);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not SceneLoadException) { throw new SceneLoadException(b.Name, e); }
        world.CollectAfterLoad();
        world.Log.Debug($"scene '{b.Name}' ({b.BuildIndex}) loaded");
    }
}
