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
        long limit = s.FrameLimit;
        var watch = new Stopwatch();
        while (s.Frames < limit && !s.Hooks.QuitRequested)
        {
            watch.Restart();
            // A replay feeds each frame its recorded time and input; a recording writes them down.
            float dt = s.Replay?.Before(s.Frames, world) ?? FrameTime;
            try
            {
                world.Step(dt);
                s.Recorder?.Frame(s.Frames, dt, world.Input.Fed);
            }
            catch (SceneLoadException e)
            {
                s.Fail(e.Message);
                return Program.ExitBadContent;
            }
            double t = watch.Elapsed.TotalSeconds;
            s.CountFrame(t, t);
        }
        return s.Hooks.QuitRequested ? s.Hooks.ExitCode : Program.ExitOk;
    }
}
