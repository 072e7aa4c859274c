/*
 * Runs a world on a throwaway content folder holding one stage file, with stage watching switched
 * on, and rewrites that file at different moments to see when the game takes the new text. The
 * boss number tells the versions apart: 20 is what the constructor writes, and a later 35 or 48
 * shows which text was loaded. Write replaces the file, Step lets the watcher notice it, and the
 * tests then compare the boss, the game state and the watcher's message. The folder must be filled
 * before the scene loads, and GameManager.instance is static, so it is cleared at both ends of
 * each test.
 */
using TallyDash.Platform;
using static TallyDash.Game.GameManager;

namespace TallyDash.Game.Tests;

/// <summary>A designer's run (--content DIR --watch): the stage being played follows its file.</summary>
public sealed class StageWatchTests : IDisposable
{
    readonly string content = Directory.CreateTempSubdirectory("tallydash-watch-").FullName;
    readonly World world;
    readonly List<(LogLevel level, string text)> logged = new();

    string StagePath => Path.Combine(content, "stages", "w.json");

    /// <summary>
    /// The two dollar signs make single braces plain JSON, so {{boss}} is the one value filled in.
    /// </summary>
    static string Stage(int boss) => $$"""
        { "name": "watched", "length": 100, "items": [
          { "type": "road", "from": 0, "to": 130 },
          { "type": "goal", "z": 80 },
          { "type": "boss", "z": 95, "number": {{boss}} },
          { "type": "marker", "tag": "Team_One_Spawn_Point", "z": 86 },
          { "type": "marker", "tag": "Enemy_One_Spawn_Point", "z": 116 },
          { "type": "marker", "tag": "Cam_Pos", "y": 12, "z": 70 },
          { "type": "marker", "tag": "Cam_Pos2", "y": 10, "z": 80 } ] }
        """;

    public StageWatchTests()
    {
        // A static outlives its world, so a manager left by an earlier test is dropped before this
        // world makes its own.
        GameManager.instance = null!;
        Directory.CreateDirectory(Path.Combine(content, "stages"));
        foreach (var f in new[] { "AdUnitIDs.asset", "VideoList.json" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", f), Path.Combine(content, f));
        // The scene registered below names w.json, so the file has to exist before LoadNow runs.
        Write(Stage(20));
        var log = new Log { Console = false };
        log.AddSink((level, text) => logged.Add((level, text)));
        world = new World(new WorldOptions { Seed = 7, Store = new MemoryKeyValueStore(), Settings = TestServices.Shipped(), Resources = new Resources(content), Log = log });
        world.Offline();
        HostHooks.Of(world).WatchStages = true;
        world.Scenes.Register(new StageScene(GameEntry.EasySceneName, GameEntry.EasySceneIndex) { StageFiles = new[] { "w.json" }, ListLength = 1 });
        world.Scenes.LoadNow(GameEntry.EasySceneIndex);
        Step(0.1f);
    }

    void Write(string text)
    {
        // The stamp is set after the write because writing stamps the file itself; by then the
        // file exists, so it lands 10 to 999 seconds ahead of the clock.
        File.WriteAllText(StagePath, text);
        // Some file systems keep whole seconds: a rewrite must look new whatever the clock.
        File.SetLastWriteTimeUtc(StagePath, DateTime.UtcNow.AddSeconds(File.Exists(StagePath) ? Random.Shared.Next(10, 1000) : 0));
    }

    void Step(float seconds)
    {
        // Rounds up to whole frames: 0.5 s gives 30 steps of 1/60 s, and a tiny positive time
        // still gives one.
        for (int i = 0; i < (int)MathF.Ceiling(seconds * 60); i++) world.Step(1f / 60f);
    }

    GameManager Gm => GameManager.instance;
    StageWatch Watch => Gm.GetComponent<StageWatch>()!;

    [Fact]
    public void AChangedFile_PlaysAtOnce_WhileTheRunWaitsAtReady()
    {
        Assert.Equal(20, Gm.Boss.Number);
        var before = Gm.Stage_obj;

        Write(Stage(35));
        Step(0.5f);

        Assert.Equal(State.Ready, Gm.state);
        Assert.Equal(35, Gm.Boss.Number);
        // The local is never reassigned, so it turns equal to null only because a destroyed scene
        // object compares equal to null.
        Assert.True(before == null, "the old stage is still on the road");
        Assert.Equal("w.json reloaded", Watch.LastMessage);
        Assert.Contains(logged, l => l.level == LogLevel.Info && l.text == "w.json reloaded");
    }

    [Fact]
    public void AFileChangedDuringARun_PlaysFromTheNextReady()
    {
        Gm.Start_Stage();
        Step(0.2f);
        Write(Stage(35));
        Step(0.5f);

        Assert.Equal(State.Run, Gm.state);
        // The message shows that the new file was already noticed, yet the boss is still 20: a run
        // in progress keeps its stage until the retry below.
        Assert.Equal(20, Gm.Boss.Number);
        Assert.Equal("w.json reloaded: it plays from the next Ready (F5: now)", Watch.LastMessage);

        Gm.RetryButton();
        Step(0.1f);
        Assert.Equal(State.Ready, Gm.state);
        Assert.Equal(35, Gm.Boss.Number);
    }

    [Fact]
    public void F5_RetriesAtOnce_WithTheFileAsItIs()
    {
        Gm.Start_Stage();
        Step(0.5f);
        // Written without a new time stamp: F5 reads the file all the same.
        File.WriteAllText(StagePath, Stage(48));

        world.Input.TapKey(StageWatch.RetryNowKey);
        Step(0.1f);

        Assert.Equal(State.Ready, Gm.state);
        // The number 48 is in no earlier version, so it can only come from the text written just
        // above.
        Assert.Equal(48, Gm.Boss.Number);
        Assert.Equal(0f, Gm.Player.Position.Z, 1);
    }

    /// <summary>
    /// The first text breaks off inside an object and fails as JSON. The second parses but has only
    /// a road, so it fails later, as a stage; its message needs to name no more than the file.
    /// </summary>
    [Theory]
    [InlineData("not JSON", "{ \"name\": ", "not valid JSON")]
    [InlineData("no boss", "{ \"name\": \"x\", \"items\": [ { \"type\": \"road\", \"from\": 0, \"to\": 130 } ] }", "w.json")]
    public void ABrokenFile_LeavesTheOldStagePlaying_AndSaysSoOnScreenAndInTheLog(string name, string text, string named)
    {
        var placed = Gm.Stage_obj;
        Write(text);
        Step(0.5f);

        Assert.True(Gm.Stage_obj == placed, $"{name}: the stage was replaced");
        Assert.Equal(20, Gm.Boss.Number);
        Assert.StartsWith("w.json does not load, the old stage plays on: ", Watch.LastMessage);
        Assert.Contains(named, Watch.LastMessage);
        Assert.Contains(logged, l => l.level == LogLevel.Warning && l.text == Watch.LastMessage);
        // The caption may be broken over several lines, so its line breaks are turned back into
        // spaces before it is compared with the message.
        var shown = world.FindObjectOfType<StageWatch>() is { } w ? FindText(w) : null;
        Assert.True(shown is { ActiveInHierarchy: true } && shown.GetComponent<Text>()!.Value.Replace('\n', ' ') == Watch.LastMessage, $"{name}: not on screen");

        // Mended, it plays again at this Ready.
        Write(Stage(35));
        Step(0.5f);
        Assert.Equal(35, Gm.Boss.Number);
    }

    /// <summary>
    /// Goes from the root named StageWatchMessage to its first child and takes that one's own first
    /// child, which holds the Text. Without such a root the result is null, and the caller counts
    /// that as not on screen.
    /// </summary>
    SceneObject? FindText(StageWatch w) =>
        world.Roots.FirstOrDefault(r => r.Name == "StageWatchMessage")?.Transform.Children.Select(c => c.Object.Transform.GetChild(0).Object).FirstOrDefault();

    public void Dispose()
    {
        world.Dispose();
        GameManager.instance = null!;
        // Runs after the world is disposed. A folder that cannot be deleted stays behind instead
        // of failing the test.
        try { Directory.Delete(content, recursive: true); } catch (IOException) { }
    }
}
