/*
 * Records events through AnalyticsRecorder and checks its two outputs against each other: the
 * Events list in memory and the JSON lines in the folder. The tests share a frozen clock and a
 * temp folder, so a written line can be compared with a literal. Most lines are read back while
 * the recorder is still open, so a line must reach the file before Record returns, and the open
 * file must allow a second reader. Disposing the recorder ends the writing but not the collecting
 * of events.
 */
using TallyDash.Platform.Sdk;

namespace TallyDash.Platform.Tests.Services;

// The recorder keeps its file open and writes every line with one reused writer: each line must
// still be exactly the event, on disk when the call returns, whatever came before it.
public sealed class AnalyticsRecorderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and theory row, so no case reads
    /// lines that another one wrote.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tallydash-analytics-");

    public void Dispose() => dir.Delete(recursive: true);

    sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// The milliseconds are not zero, so a time cut to whole seconds would fail against the .589Z
    /// expected below.
    /// </summary>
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
        // This event follows a longer one with three parameters, so anything left in the reused
        // writer would show here. No parameters are written as an empty array, not left out.
        Assert.Equal("""{"time":"2026-03-14T09:26:53.589Z","sdk":"events","name":"app_open","params":[]}""", lines[1]);
        for (int i = 0; i < 3; i++) Assert.Equal(AnalyticsRecorder.ToJson(recorder.Events[i]), lines[i]);
        var back = AnalyticsRecorder.FromJson(lines[0]);
        Assert.Equal("Stand-in \"B\" network", back["ad_source"]);
        Assert.Equal(0.012345, back["value"]);
        // The count went in as the long 3 and is expected back as the double 3.0: reading a line
        // does not restore the whole-number kind.
        Assert.Equal(3.0, back["count"]);
        Assert.Equal(At, back.Time);
        Assert.Equal("ü-42 <tag> & more", AnalyticsRecorder.FromJson(lines[2])["id"]);
    }

    // The events are kept in storage made ahead; a long session goes past it, and every event
    // must still be there, in order, with its own parameters.
    [Fact]
    public void PastThePreparedRoom_EveryEventIsKept_InOrder_WithItsOwnParameters()
    {
        using var recorder = new AnalyticsRecorder(dir.FullName, new FixedTime(At));
        // Counting from the constant keeps the run 300 events past the prepared room if that size
        // is changed.
        int n = AnalyticsRecorder.PreparedEvents + 300;
        for (int i = 0; i < n; i++)
        {
            // Mixing events of no parameters and of five means an event's parameters cannot be
            // found from its index alone; a wrong start or count would give it a neighbour's
            // values.
            if (i % 3 == 0) recorder.Record("events", "app_open");
            else recorder.Record("events", "ad_impression",
                new EventParameter("ad_source", "net " + i), new EventParameter("value", i / 1000.0),
                new EventParameter("n", (long)i), new EventParameter("ad_format", "Banner"), new EventParameter("currency", "USD"));
        }
        var events = recorder.Events;
        Assert.Equal(n, events.Count);
        var lines = AnalyticsRecorder.ReadLines(dir.FullName);
        Assert.Equal(n, lines.Count);
        // The samples cover both shapes: 0 and 1023 divide by three and must have no parameters,
        // while 1000, 1024 and 1025 must have five.
        foreach (int i in new[] { 0, 1, 2, 1000, 1023, 1024, 1025, n - 1 })
        {
            var e = events[i];
            Assert.Equal(AnalyticsRecorder.ToJson(e), lines[i]);
            if (i % 3 == 0) { Assert.Equal("app_open", e.Name); Assert.Empty(e.Parameters); continue; }
            Assert.Equal(5, e.Parameters.Count);
            Assert.Equal("net " + i, e["ad_source"]);
            Assert.Equal(i / 1000.0, e["value"]);
            Assert.Equal((long)i, e["n"]);
        }
    }

    [Theory]
    // case, the value given, as it is kept, as it is written
    [InlineData("text", "text", "text", "\"text\"")]
    [InlineData("double", 0.25, 0.25, "0.25")]
    [InlineData("long", 7L, 7L, "7")]
    [InlineData("int", 7, 7L, "7")]     // a whole number is kept as a long
    [InlineData("float", 1.5f, 1.5, "1.5")] // a float as a double
    public void AParameter_KeepsItsKind_AndIsWrittenAsIt(string _, object given, object kept, string written)
    {
        var p = new EventParameter("v", given);
        Assert.Equal(kept, p.Value);
        // IsType compares the exact runtime type, so a float kept as a float fails even though
        // 1.5f and 1.5 are the same number.
        Assert.IsType(kept.GetType(), p.Value);
        using var recorder = new AnalyticsRecorder(dir.FullName, new FixedTime(At));
        recorder.Record("events", "e", p);
        Assert.EndsWith($"\"params\":[{{\"name\":\"v\",\"value\":{written}}}]}}", AnalyticsRecorder.ReadLines(dir.FullName).Single());
    }

    [Fact]
    public void TheRecordedEvent_IsHeard_WithTheEventAsKept()
    {
        // With a null folder the recorder still keeps events and raises Recorded. The handler must
        // run before Record returns, since heard is read straight after.
        using var recorder = new AnalyticsRecorder(null, new FixedTime(At));
        RecordedEvent? heard = null;
        recorder.Recorded += e => heard = e;
        recorder.Record("events", "Clear", new EventParameter("Stage", "Stage 3"), new EventParameter("Retention", "Day 1"));
        Assert.NotNull(heard);
        Assert.Equal(AnalyticsRecorder.ToJson(Assert.Single(recorder.Events)), AnalyticsRecorder.ToJson(heard!));
        Assert.Equal(new[] { "Stage=Stage 3", "Retention=Day 1" }, heard!.Parameters.Select(p => p.ToString()));
    }

    [Fact]
    public void AfterItsWorldEnds_TheFileIsLetGo_AndEventsStillCountInMemory()
    {
        var world = new World(new WorldOptions { Log = new Log { Console = false } });
        var recorder = new AnalyticsRecorder(dir.FullName, new FixedTime(At));
        // The world takes over the recorder here: disposing the world must dispose its services,
        // which is why the recorder has no using of its own.
        world.Services.Add(recorder);
        recorder.Record("events", "level_start");
        world.Dispose();

        var path = Path.Combine(dir.FullName, AnalyticsRecorder.FileName);
        File.Delete(path);
        // Recording after disposal must neither throw nor create the file again; the event just
        // joins the list.
        recorder.Record("events", "level_end");
        Assert.False(File.Exists(path));
        Assert.Equal(["level_start", "level_end"], recorder.Events.Select(e => e.Name));

        // A later recorder appends to a file of its own again.
        using var next = new AnalyticsRecorder(dir.FullName, new FixedTime(At));
        next.Record("events", "app_open");
        Assert.Single(AnalyticsRecorder.ReadLines(dir.FullName));
    }
}
