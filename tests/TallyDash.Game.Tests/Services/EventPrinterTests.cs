/*
 * Follows analytics events from the moment they are recorded to the text the host prints, with a
 * world whose data folder is a real one on disk. AnalyticsRecorder keeps the events in memory and
 * in a file there; ReadAll and EventPrinter.Print take them back from the folder, while the print
 * hook writes to any output it is given. The tests share one static folder path, and Dispose
 * deletes the folder after each test, so no test sees another's events.
 */
using System.Text.Json.Nodes;
using Quillbay;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Game.Tests.Services;

/// <summary>A headless run with a real data folder: what the analytics stand-ins kept, and what the host prints.</summary>
[Collection(PublisherStatics.Name)]
public sealed class EventPrinterTests : ServiceTest
{
    /// <summary>
    /// Static, because a constructor initializer cannot read an instance field. The GUID keeps two
    /// test runs on one machine out of each other's folder.
    /// </summary>
    static readonly string Dir = Path.Combine(Path.GetTempPath(), "tallydash-events-" + Guid.NewGuid().ToString("N"));

    public EventPrinterTests() : base(Dir) { }

    public override void Dispose()
    {
        base.Dispose();
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException,
        // so it passes here too.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void AHeadlessRun_RecordsTryWithStage1AndDay0_AndThePrinterWritesItAsJsonLines()
    {
        PublisherServices.CreateServiceObject(world);
        RunUntilWorkerDone(() => EventsManager.instance!.IsReady);
        EventsManager.instance!.TryStage(1);
        RunFor(8); // the ads start meanwhile; the banner is not shown, so it pays nothing

        var output = new StringWriter();
        int printed = EventPrinter.Print(Dir, output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Print returns the number of lines it wrote; the empty piece after the last line break is
        // removed before counting.
        Assert.Equal(printed, lines.Length);
        var events = lines.Select(l => JsonNode.Parse(l)!).ToArray();
        var tried = Assert.Single(events, e => (string?)e["name"] == "Try");
        Assert.Equal("events", (string?)tried["sdk"]);
        var ps = tried["params"]!.AsArray().Select(p => $"{p!["name"]}={p["value"]}").ToArray();
        Assert.Equal(new[] { "Stage=Stage 1", "Retention=Day 0" }, ps);
        Assert.Contains(events, e => (string?)e["name"] == EventAnalyticsSdk.EventAppOpen);
        Assert.Contains(events, e => (string?)e["sdk"] == "activation" && (string?)e["name"] == "activate_app");
        Assert.Contains(events, e => (string?)e["sdk"] == "attribution" && (string?)e["params"]![0]!["value"] == Ledgerly.CustomUserID);
    }

    [Fact]
    public void TheFileReadsBack_InOrder_WithNumbersKeptAsNumbers_AndSkipsADamagedLine()
    {
        var recorder = AnalyticsRecorder.For(world);
        recorder.Record("events", "ad_impression", new EventParameter("ad_format", "Banner"), new EventParameter("value", 0.0015));
        // A record cut off inside its time string, but ended with a line break, so the next record
        // still starts on a line of its own.
        File.AppendAllText(Path.Combine(Dir, AnalyticsRecorder.FileName), "{\"time\":\"2025-03-1\n");
        recorder.Record("events", "Clear", new EventParameter("Stage", "Stage 2"));

        var back = AnalyticsRecorder.ReadAll(Dir);
        Assert.Equal(new[] { "ad_impression", "Clear" }, back.Select(e => e.Name));
        Assert.Equal(0.0015, back[0]["value"]);
        Assert.Equal("Banner", back[0]["ad_format"]);
        // Compared in whole milliseconds, so a finer fraction lost in the file does not matter.
        Assert.Equal(back[0].Time.ToUnixTimeMilliseconds(), recorder.Events[0].Time.ToUnixTimeMilliseconds());
    }

    [Fact]
    public void TheHostsPrintHook_PrintsWhatWasRecorded_ThenEachNewEvent()
    {
        var recorder = AnalyticsRecorder.For(world);
        recorder.Record("events", "Try", new EventParameter("Stage", "Stage 1"));
        StartupHooks.RunAll(world, typeof(EventPrinter).Assembly);
        var output = new StringWriter();
        // One call has to do both jobs: print "Try", which is already recorded, and stay attached
        // to this output so that "Clear" follows.
        foreach (var print in HostHooks.Of(world).PrintEvents) print(output);
        recorder.Record("events", "Clear", new EventParameter("Stage", "Stage 1"));
        var names = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => (string?)JsonNode.Parse(l)!["name"]);
        Assert.Equal(new[] { "Try", "Clear" }, names);
    }

    [Fact]
    public void NoRecordedEvents_PrintsNothing()
    {
        var output = new StringWriter();
        Assert.Equal(0, EventPrinter.Print(Path.Combine(Dir, "never-made"), output));
        Assert.Equal("", output.ToString());
    }
}
