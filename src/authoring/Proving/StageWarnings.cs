using System.Globalization;
using TallyDash.Game;

namespace TallyDash.Authoring;

/// <summary>
/// What a stage promises and does not pay, read from the file: doors whose value does not divide
/// into their ticks (the label counts down in fractions), and loose ones that reach the runner past
/// a batch of 50 in one moment (the ones past it are lost). A stage with warnings still plays.
/// </summary>
public static class StageWarnings
{
    /// <summary>
    /// Ones of groups that reach the runner less than half a second of running apart can come in
    /// one burst: a group's ones arrive within a tenth of a second, and the flights of groups
    /// woken alike differ by a few hundredths (a long wake or a group beside the runner by a few tenths).
    /// </summary>
    public const float BurstApart = GameManager.RunSpeed * 0.5f;

    const int Batch = PlayerBuilder.OnesBatch;

    /// <summary>Every warning for the stage, in the order of its items.</summary>
    public static IReadOnlyList<(int Item, string Text)> Of(StageFile stage) =>
        Doors(stage).Concat(LooseOnes(stage)).OrderBy(w => w.Item).ToList();

    static IEnumerable<(int Item, string Text)> Doors(StageFile stage)
    {
        foreach (var door in stage.Items.OfType<PushDoorItem>())
        {
            int ticks = door.Ticks;
            double tick = door.Value / (double)ticks;
            if (Math.Abs(tick - Math.Round(tick)) <= 1e-4) continue;
            int below = (int)Math.Floor(tick) * ticks, above = below + ticks;
            string values = below > 0 ? $"{below} or {above}" : $"{above}";
            yield return (door.Index, $"item {door.Index} (door): {Show(door.Value)} over {Show(door.Duration)} s drains {ticks} ticks of {Show(tick, 3)}, so its label counts down in fractions; {values} would divide");
        }
    }

    /// <summary>A group as the runner meets it: where along the track its ones reach it, and across which x a runner wakes it.</summary>
    sealed record Met(LooseOnesItem Item, float Arrives, float Left, float Right)
    {
        /// <summary>Every runner wakes it, wherever it runs across the road.</summary>
        public bool Sure => Left <= -StageFile.RoadHalfWidth && Right >= StageFile.RoadHalfWidth;

        /// <summary>One runner can wake both: at different places along the track it steers between them; side by side it passes within reach of both.</summary>
        public bool Together(Met other) =>
            MathF.Abs(Item.Z - other.Item.Z) > 1f || (Left <= other.Right && other.Left <= Right);
    }

    /// <summary>
    /// Plays the groups through in the order their ones arrive, keeping every count a batch can
    /// stand at when they come (a runner may leave any group it need not wake). Groups arriving
    /// within <see cref="BurstApart"/> of each other are one burst; a burst that takes the count
    /// past 50 loses the ones past it, and each such burst is warned of once.
    /// </summary>
    static IEnumerable<(int Item, string Text)> LooseOnes(StageFile stage)
    {
        var met = new List<Met>();
        foreach (var g in stage.Items.OfType<LooseOnesItem>())
        {
            float reach = g.SideReach;
            if (reach <= 0f) continue;
            // The earliest wake is straight past the centre; the ones wait out their delay, then fly in within a moment.
            met.Add(new Met(g, g.Z - reach + GameManager.RunSpeed * g.Delay, g.X - reach, g.X + reach));
        }
        met.Sort((a, b) => a.Arrives.CompareTo(b.Arrives));

        var counts = new bool[Batch];
        counts[0] = true;
        for (int start = 0; start < met.Count;)
        {
            int end = start + 1;
            while (end < met.Count && met[end].Arrives - met[end - 1].Arrives < BurstApart) end++;
            var burst = met.GetRange(start, end - start);
            start = end;

            var next = new bool[Batch];
            (int before, int total, List<Met> groups)? worst = null;
            foreach (var (total, groups) in Takes(burst))
                for (int c = 0; c < Batch; c++)
                {
                    if (!counts[c]) continue;
                    int after = c + total;
                    // Past the batch, the credit takes 50 and the rest of that moment's ones are gone.
                    next[after < Batch ? after : 0] = true;
                    if (after > Batch && (worst is not { } w || after > w.before + w.total)) worst = (c, total, groups);
                }
            counts = next;
            if (worst is { } lost) yield return Warn(lost.before, lost.total, lost.groups);
        }
    }

    /// <summary>What one burst can bring: the ones of every set of its groups a single run can wake, the sure ones always among them.</summary>
    static IEnumerable<(int total, List<Met> groups)> Takes(List<Met> burst)
    {
        // A burst is a handful of groups at most; past a dozen, take them all.
        if (burst.Count > 12)
        {
            yield return (burst.Sum(m => m.Item.Count), burst);
            yield break;
        }
        for (int set = 0; set < 1 << burst.Count; set++)
        {
            var groups = new List<Met>();
            bool fits = true;
            for (int i = 0; i < burst.Count && fits; i++)
            {
                bool taken = (set & (1 << i)) != 0;
                if (!taken) { fits = !burst[i].Sure; continue; }
                fits = groups.All(g => g.Together(burst[i]));
                groups.Add(burst[i]);
            }
            if (fits) yield return (groups.Sum(m => m.Item.Count), groups);
        }
    }

    static (int Item, string Text) Warn(int before, int ones, List<Met> groups)
    {
        groups = groups.OrderBy(m => m.Item.Index).ToList();
        string items = string.Join(" and ", groups.Select(m => m.Item.Index));
        string what = groups.Count == 1
            ? $"item {items} (ones): a group of {ones} reaches the runner all but at once"
            : $"items {items} (ones): groups of {string.Join(" and ", groups.Select(m => m.Item.Count))} can reach the runner together (less than {Show(BurstApart)} apart along the track, one run within reach of both)";
        string onTop = before > 0 ? $", on top of {before} gathered before" : "";
        string mend = before > 0
            ? $"let the groups before add up to whole batches of {Batch}"
            : $"make it groups that add up to {Batch}, each batch reaching the runner {Show(BurstApart)} or more along the track after the one before (z − wake + delay × {Show(GameManager.RunSpeed)})";
        return (groups[0].Item.Index, $"{what}{onTop}, and only whole batches of {Batch} are credited: up to {before + ones - Batch} of its ones are lost; {mend}");
    }

    static string Show(double v, int decimals = 2) => Math.Round(v, decimals).ToString(CultureInfo.InvariantCulture);
}
