using TallyDash.Platform.Sdk;

namespace TallyDash.Platform.Tests.Services;

// The recorder keeps its file open and writes every line with one reused writer: each line must
// still be exactly the event, on disk when the call returns, whatever came before it.
public sealed class AnalyticsRecorderTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tallydash-analytics-");

    public void Dispose() => dir.Delete(recursive: true);

    sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    static readonly DateTimeOffset At = new(2026, 3, 14, 9, 26, 53, 589, TimeSpan.Zero);

    [Fact]
    public void EveryEvent_IsOneLineOnDisk_WhenRecordReturns_WrittenAsItsOwnJson()
    {
        using var recorder = new AnalyticsRecorder(dir.FullName, new FixedTime(At));
        recorder.Record("events", "ad_impression",
            new EventParameter("ad_source", "Stand-in \"B\" network"), new EventParameter("value", 0.012345), new EventParameter("count", 3L));
        recorder.Record("events", "app_open");
        recorder.Record("attribution", "custom_user_id", new EventParameter("id", "ü-42 <tag> & more"));

        // Read while the recorder still holds the file open.
        var lines = AnalyticsRecorder.ReadLines(dir.FullName);
        Assert.Equal(3, lines.Count);
        Assert.Equal("""{"time":"2026-03-14T09:26:53.589Z","sdk":"events","name":"app_open","params":[]}""", lines[1]);
        for (int i = 0; i < 3; i++) Assert.Equal(AnalyticsRecorder.ToJson(recorder.Events[i]), lines[i]);
        var back = AnalyticsRecorder.FromJson(lines[0]);
        Assert.Equal("Stand-in \"B\" network", back["ad_source"]);
        Assert.Equal(0.012345, back["value"]);
        Assert.Equal(3.0, back["count"]);
        Assert.Equal(At, back.Time);
        Assert.Equal("ü-42 <tag> & more", AnalyticsRecorder.FromJson(lines[2])["id"]);
    }

    [Fact]
    public void AfterItsWorldEnds_TheFileIsLetGo_AndEventsStillCountInMemory()
    {
        var world = new World(new WorldOptions { Log = new Log { Console = false } });
        var recorder = new AnalyticsRecorder(dir.FullName, new FixedTime(At));
        world.Services.Add(recorder);
        recorder.Record("events", "level_start");
        world.Dispose();

        var path = Path.Combine(dir.FullName, AnalyticsRecorder.FileName);
        File.Delete(path);
        recorder.Record("events", "level_end");
        Assert.False(File.Exists(path));
        Assert.Equal(["level_start", "level_end"], recorder.Events.Select(e => e.Name));

        // A later recorder appends to a file of its own again.
        using var next = new AnalyticsRecorder(dir.FullName, new FixedTime(At));
        next.Record("events", "app_open");
        Assert.Single(AnalyticsRecorder.ReadLines(dir.FullName));
    }
}
