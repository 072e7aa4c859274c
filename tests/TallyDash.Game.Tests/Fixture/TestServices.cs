using System.Net;
using TallyDash.Platform;
using TallyDash.Platform.Sdk;

namespace TallyDash.Game.Tests;

/// <summary>What every test world starts from: the shipped settings, and no way out to the network.</summary>
public static class TestServices
{
    public static readonly string ShippedSettingsPath = Path.Combine(AppContext.BaseDirectory, "content", Settings.FileName);

    /// <summary>The settings the game ships with (the SDK keys among them), with <paramref name="over"/> on top.</summary>
    public static Settings Shipped(Settings? over = null)
    {
        var s = Settings.Load(ShippedSettingsPath, null, new Log { Console = false });
        if (over is not null) foreach (var k in over.Keys) s.Set(k, over.GetString(k, ""));
        return s;
    }

    /// <summary>
    /// Gives the world a web client that answers every request with 200 inside the process, so
    /// no test world posts its access report to a real port. Tests of the report hand in their own.
    /// </summary>
    public static World Offline(this World world)
    {
        world.Services.Add(new TallyDash.Platform.Sdk.WebClient(new HttpClient(new AnswersInProcess())));
        return world;
    }

    sealed class AnswersInProcess : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK));
    }
}
