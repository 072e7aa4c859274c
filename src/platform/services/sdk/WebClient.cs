namespace TallyDash.Platform.Sdk;

/// <summary>The HTTP client the services share (one per world, so tests can hand in their own).</summary>
public sealed class WebClient
{
    public WebClient(HttpClient? http = null)
    {
        Http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
    }

    public HttpClient Http { get; set; }

    public static WebClient For(World world) => world.Services.GetOrAdd(() => new WebClient());
}
