using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Authoring;

/// <summary>
/// Proves many stages at once, one headless world per worker, every worker on a thread of its
/// own: the verdicts and their order are those of one worker, only sooner. A world's physics steps
/// on its own thread (the proofs are the parallel part), its draws come from its own seed and its
/// frames are fixed, so nothing a run does depends on what the other workers do.
/// </summary>
public static class Prover
{
    /// <summary>
    /// Checks each stage file as <see cref="StageCheck.Check"/> does, on <paramref name="workers"/>
    /// workers; the results are in the order of <paramref name="paths"/>.
    /// </summary>
    /// <param name="playing">Told, on the worker's thread, before each run starts: the file and the route.</param>
    public static CheckResult[] Check(IReadOnlyList<string> paths, int workers, Action<string, BotRoute>? playing = null) =>
        SideBySide.Run(paths, workers, (path, _) =>
            StageCheck.Check(Path.GetFileName(path), File.ReadAllText(path), Files.IsTestMap(path),
                playing is null ? null : route => playing(path, route)));

    /// <summary>Plays each stage once with <paramref name="route"/>, on <paramref name="workers"/> workers; the results in the order of <paramref name="stages"/>.</summary>
    public static PlayResult[] Play(IReadOnlyList<StageFile> stages, BotRoute route, int workers, Action<StageFile>? playing = null) =>
        SideBySide.Run(stages, workers, (stage, _) =>
        {
            playing?.Invoke(stage);
            return StagePlayer.Play(stage, route);
        });
}
