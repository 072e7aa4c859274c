using System.Globalization;
using TallyDash.Game;
using static TallyDash.Game.GameManager;

namespace TallyDash.Authoring;

public enum Verdict
{
    /// <summary>The best route clears with room to spare and the careless route loses.</summary>
    Pass,
    /// <summary>The file breaks a rule of the stage format (a cleared stage has no road, for one).</summary>
    Unplayable,
    /// <summary>The game reported an error while playing, or a run never ended.</summary>
    Faults,
    /// <summary>The best route does not clear.</summary>
    TooHard,
    /// <summary>The best route clears, but by less than the margin a stage needs.</summary>
    TooClose,
    /// <summary>Even the careless route clears: the stage cannot be lost.</summary>
    NoLosingRoute,
}

/// <summary>What a check found for one stage file.</summary>
public sealed record CheckResult(string File, string Stage, Verdict Verdict, string Why, PlayResult? Best, PlayResult? Careless, bool TestMap)
{
    public bool Passed => Verdict == Verdict.Pass;

    /// <summary>What the stage promises and does not pay (<see cref="StageWarnings"/>); a stage with warnings still passes.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = Array.Empty<string>();

    /// <summary>The best route's number at the goal over the boss's, or null when it never got there (infinite against a boss of 0).</summary>
    public double? Margin => Best?.AtGoal is { } n ? (Best.Boss > 0 ? n / Best.Boss : double.PositiveInfinity) : null;
}

/// <summary>
/// Proves a stage by playing it: the bot's best route must clear with the runner at least 15 %
/// above the boss, and a careless route (the worst gate or pickup at every choice, the dearer
/// door, straight into every obstacle) must lose. The test map is only played for faults.
/// </summary>
public static class StageCheck
{
    public const double MinMargin = 1.15;

    /// <param name="playing">Told before each run starts (for a progress bar).</param>
    public static CheckResult Check(string file, string text, bool testMap, Action<BotRoute>? playing = null)
    {
        if (Read(file, text, testMap, out var unplayable) is not { } stage) return unplayable!;
        playing?.Invoke(BotRoute.Best);
        var best = StagePlayer.Play(stage, BotRoute.Best);
        PlayResult? careless = null;
        if (NeedsCareless(best, testMap))
        {
            playing?.Invoke(BotRoute.Careless);
            careless = StagePlayer.Play(stage, BotRoute.Careless);
        }
        return Judge(file, stage, best, careless, testMap);
    }

    /// <summary>The stage in the file, or null with the verdict of a file that does not play.</summary>
    public static StageFile? Read(string file, string text, bool testMap, out CheckResult? unplayable)
    {
        unplayable = null;
        try { return StageFile.Parse(file, text); }
        catch (StageFormatException e)
        {
            unplayable = new CheckResult(file, Path.GetFileNameWithoutExtension(file), Verdict.Unplayable, e.Message, null, null, testMap);
            return null;
        }
    }

    /// <summary>Whether the careless route counts: not on the test map, nor after a best route that faulted.</summary>
    public static bool NeedsCareless(PlayResult best, bool testMap) => !testMap && best.Errors.Count == 0 && best.Ended;

    /// <summary>The verdict on the two runs; a careless run that does not count (<see cref="NeedsCareless"/>) is left out.</summary>
    public static CheckResult Judge(string file, StageFile stage, PlayResult best, PlayResult? careless, bool testMap)
    {
        if (!NeedsCareless(best, testMap)) careless = null;
        var (verdict, why) = Judge(best, careless, testMap);
        return new CheckResult(file, stage.Name, verdict, why, best, careless, testMap) { Warnings = StageWarnings.Of(stage).Select(w => w.Text).ToList() };
    }

    static (Verdict, string) Judge(PlayResult best, PlayResult? careless, bool testMap)
    {
        foreach (var run in new[] { best, careless })
        {
            if (run is null) continue;
            string route = RouteName(run.Route);
            if (run.Errors.Count > 0) return (Verdict.Faults, $"the {route} hit an error: {Shorten(run.Errors[0])}");
            if (!run.Ended) return (Verdict.Faults, $"the {route} had not ended after {Show(run.Seconds)} s ({run.End})");
        }
        if (testMap) return (Verdict.Pass, "played for faults only");
        if (!best.Cleared) return (Verdict.TooHard, $"the best route {Describe(best)}");
        if (best.AtGoal is not { } atGoal || atGoal < MinMargin * best.Boss - 1e-6)
            return (Verdict.TooClose, $"the best route clears with {Show(best.AtGoal ?? 0)} against {best.Boss}: it needs {Show(Math.Ceiling(MinMargin * best.Boss))}");
        if (careless!.Cleared) return (Verdict.NoLosingRoute, $"the careless route clears too ({Describe(careless)})");
        return (Verdict.Pass, "");
    }

    public static string RouteName(BotRoute route) => route == BotRoute.Best ? "best route" : "careless route";

    /// <summary>How a run ended, in a few words.</summary>
    public static string Describe(PlayResult run) => run.End switch
    {
        State.Die => $"dies at z {Show(MathF.Round(run.EndZ))}",
        State.Fail => $"loses the fight, {Show(run.AtGoal ?? run.EndNumber)} against {run.Boss}",
        State.Clear => $"clears, {Show(run.AtGoal ?? run.EndNumber)} against {run.Boss}",
        _ => $"stops in {run.End}",
    };

    public static string Show(double v) => Math.Round(v, 1).ToString("0.#", CultureInfo.InvariantCulture);

    static string Shorten(string s)
    {
        var line = s.Split('\n')[0].Trim();
        return line.Length <= 160 ? line : line[..157] + "...";
    }
}
