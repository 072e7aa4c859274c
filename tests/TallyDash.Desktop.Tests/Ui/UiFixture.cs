using System.Numerics;
using TallyDash.Platform;

namespace TallyDash.Desktop.Tests.Ui;

internal static class UiFixture
{
    public static World World()
    {
        var w = new World(new WorldOptions { Seed = 1, ThrowOnCallbackError = true, Log = new Log { Console = false } });
        w.Input.ScreenSize = new Vector2(540, 960);
        return w;
    }

    public static Canvas Canvas(World w, int sortOrder = 0)
    {
        var c = w.CreateObject("Canvas").AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A button with an image, at a canvas position, with a click counter.</summary>
    public static (Button button, Func<int> clicks) Button(SceneObject parent, Vector3 at, Vector2 size)
    {
        var o = parent.AddChild("Button", at);
        var img = o.AddComponent<Image>();
        img.Size = size;
        var b = o.AddComponent<Button>();
        b.Size = size;
        int n = 0;
        b.AddClickHandler(() => n++);
        return (b, () => n);
    }

    /// <summary>One frame with the pointer at a screen position, held or not.</summary>
    public static void Pointer(this World w, Vector2 at, bool held)
    {
        w.Input.SetPointer(at, held);
        w.Step(1f / 60);
    }

    public static void Tap(this World w, Vector2 at)
    {
        w.Pointer(at, true);
        w.Pointer(at, false);
    }

    /// <summary>Answers every request inside the process: a test world's access report reaches no port.</summary>
    public sealed class NoNetwork : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK));
    }
}
