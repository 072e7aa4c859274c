namespace TallyDash.Platform.Sdk;

/// <summary>
/// The HTTP client the services share (one per world, so tests can hand in their own). It sets
/// no time limit of its own: each caller bounds its requests on its own clock (the access report
/// takes "ledgerly.timeoutSeconds"), so a limit can be tested without waiting it out.
/// </summary>
public sealed class WebClient
{
    public WebClient(HttpClient? http = null)
    {
        Http = http ?? new HttpClient { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public HttpClient Http { get; set; }

    public static WebClient For(World world) => world.Services.GetOrAdd(() => new WebClient());
}
