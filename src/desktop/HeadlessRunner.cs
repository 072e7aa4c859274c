/*
 * Drives a session without a window: each pass steps the world once and counts the time it took,
 * until the frame limit, a quit request or a scene that cannot be loaded ends the run.
 */
using System.Diagnostics;
using TallyDash.Platform;

namespace TallyDash.Desktop;

/// <summary>No window: fixed 1/60 s frames, as fast as they go.</summary>
internal static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    public static int Run(HostSession s)
    {
        var world = s.World;
        long limit = s.Options.Frames ?? long.MaxValue;
        var watch = new Stopwatch();
        while (s.Frames < limit && !s.Hooks.QuitRequested)
        {
            watch.Restart();
            try { world.Step(FrameTime); }
            catch (SceneLoadException e)
            {
                s.Fail(e.Message);
                return Program.ExitBadContent;
            }
            double t = watch.Elapsed.TotalSeconds;
            // Nothing waits between frames, so the work time is also the whole frame length.
            s.CountFrame(t, t);
        }
        return s.Hooks.QuitRequested ? s.Hooks.ExitCode : Program.ExitOk;
    }
}
