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
    /// workers; the results are in the order of <paramref name="paths"/>. The two routes of a stage
    /// are played side by side too (a careless run after a best one that faulted does not count),
    /// and the stages with the biggest bosses, whose fights take longest, start first.
    /// </summary>
    /// <param name="playing">Told, on the worker's thread, before each run starts: the file and the route.</param>
    public static CheckResult[] Check(IReadOnlyList<string> paths, int workers, Action<string, BotRoute>? playing = null)
    {
        // Read as the game reads a stage: a file that is no plain file of a stage's size is unplayable, not read.
        var unreadable = new StageFormatException?[paths.Count];
        var texts = paths.Select((p, i) =>
        {
            try { return StageFile.ReadText(p); }
            catch (StageFormatException e) { unreadable[i] = e; return ""; }
        }).ToArray();
        var stages = paths.Select((p, i) => unreadable[i] is null ? StageCheck.Read(Path.GetFileName(p), texts[i], Files.IsTestMap(p), out _) : null).ToArray();
        var runs = new List<(int stage, BotRoute route)>();
        for (int i = 0; i < paths.Count; i++)
        {
            if (stages[i] is null) continue;
            runs.Add((i, BotRoute.Best));
            if (!Files.IsTestMap(paths[i])) runs.Add((i, BotRoute.Careless));
        }
        var handOut = Enumerable.Range(0, runs.Count).OrderByDescending(k => stages[runs[k].stage]!.Single<BossItem>().Number).ToList();

        // Each run reads its own copy of the stage: a world's build never shares what another's reads.
        var played = SideBySide.Run(runs, workers, (run, _) =>
        {
            string path = paths[run.stage];
            playing?.Invoke(path, run.route);
            return StagePlayer.Play(StageFile.Parse(Path.GetFileName(path), texts[run.stage]), run.route);
        }, handOut);

        var results = new CheckResult[paths.Count];
        for (int i = 0; i < paths.Count; i++)
        {
            string file = Path.GetFileName(paths[i]);
            if (unreadable[i] is { } e)
            {
                results[i] = new CheckResult(file, Path.GetFileNameWithoutExtension(file), Verdict.Unplayable, e.Message, null, null, Files.IsTestMap(paths[i]));
                continue;
            }
            if (stages[i] is not { } stage)
            {
                StageCheck.Read(file, texts[i], Files.IsTestMap(paths[i]), out var unplayable);
                results[i] = unplayable!;
                continue;
            }
            int best = runs.IndexOf((i, BotRoute.Best)), careless = runs.IndexOf((i, BotRoute.Careless));
            results[i] = StageCheck.Judge(file, stage, played[best], careless < 0 ? null : played[careless], Files.IsTestMap(paths[i]));
        }
        return results;
    }

    /// <summary>Plays each stage once with <paramref name="route"/>, on <paramref name="workers"/> workers; the results in the order of <paramref name="stages"/>.</summary>
    public static PlayResult[] Play(IReadOnlyList<StageFile> stages, BotRoute route, int workers, Action<StageFile>? playing = null) =>
        SideBySide.Run(stages, workers, (stage, _) =>
        {
            playing?.Invoke(stage);
            return StagePlayer.Play(stage, route);
        });
}
