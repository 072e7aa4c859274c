using System.CommandLine;
using System.Globalization;
using TallyDash.Game;

namespace TallyDash.Authoring;

/// <summary>
/// generate: lays a course out with the generator and writes it as a stage file, the finish
/// placed from the goal segment and the boss's number set from a run of the best route.
/// </summary>
internal static class GenerateCommand
{
    /// <summary>With --boss auto the boss gets about half of what the best route brings to the goal, as the shipped stages have it.</summary>
    public const float AutoBossShare = 0.5f;

    public static Command Make(Io io)
    {
        var output = new Argument<string>("OUT") { Description = "The stage file to write (a new file; an existing one only with --force)." };
        var seed = new Option<int>("--seed") { HelpName = "S", Description = "Seed of the generator's draws: the same seed and counts give the same file.", DefaultValueFactory = _ => 1 };
        var roads = new Option<int>("--roads") { HelpName = "R", Description = "Road segments, 24 apart, the last one the goal segment (0: none, and no stage).", DefaultValueFactory = _ => 18 };
        var placements = new Option<int>("--placements") { HelpName = "N", Description = "Placements along the road: each a pickup on the left or right, or the centre piece.", DefaultValueFactory = _ => 12 };
        var spacing = Number("--spacing", "D", "Distance between placements; the first stands at D + 5.", 30f);
        var treeRows = new Option<int>("--tree-rows") { HelpName = "T", Description = "Rows of trees, four trees each (two a side).", DefaultValueFactory = _ => 36 };
        var treeSpacing = Number("--tree-spacing", "D", "Distance between tree rows.", 13f);
        var treeLeft = Number("--tree-left", "L", "How far beside the centre line the inner trees stand (the outer ones 5 and 10 further).", 8f);
        var side = Number("--side", "X", "How far beside the centre line a pickup stands (the sign does not matter: every placement draws its side).", 2.5f);
        var pickups = new Option<string>("--pickups") { HelpName = "OP,OP", Description = $"The two pickups' operations, from {OpWords}; each pickup's value is drawn from 5 to 149.", DefaultValueFactory = _ => "plus,minus" };
        var centre = new Option<string>("--centre") { HelpName = "KIND", Description = "The centre piece: ones (a group of 50 loose ones), spin (a turning bar, -10) or gear (-100).", DefaultValueFactory = _ => "ones" };
        var from = new Option<string?>("--from") { HelpName = "FILE", Description = "Start from this stage (its own items stay, its old course is replaced; its finish is moved to the new goal)." };
        var name = new Option<string?>("--name") { HelpName = "NAME", Description = "The stage's name (default: --from's, else OUT's file name)." };
        var length = Number("--length", "L", "The stage's length (default: --from's while it reaches past the goal, else 33 past the goal line).", 0f);
        var boss = new Option<string>("--boss") { HelpName = "N|auto|keep", Description = "The boss's number, 0 to 999; auto plays the best route and takes half its number at the goal; keep leaves --from's boss as it is.", DefaultValueFactory = _ => "auto" };
        var force = new Option<bool>("--force") { Description = "Write over OUT if it exists." };

        AuthoringCli.Within(roads, 0, 200);
        AuthoringCli.Within(placements, 0, 500);
        AuthoringCli.Within(treeRows, 0, 1000);
        AuthoringCli.Above(spacing, 0f);
        AuthoringCli.Above(treeSpacing, 0f);
        AuthoringCli.Above(length, 0f);
        AuthoringCli.NeedsPath(from, "a stage file");
        pickups.Validators.Add(r => { if (r.Tokens.Count == 1 && Ops(r.Tokens[0].Value) is null) r.AddError($"--pickups needs two operations from {OpWords}, as in plus,minus"); });
        centre.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && !Enum.GetNames<CentrePiece>().Any(n => n.Equals(r.Tokens[0].Value, StringComparison.OrdinalIgnoreCase)))
                r.AddError($"--centre must be ones, spin or gear (got '{r.Tokens[0].Value}')");
        });
        boss.Validators.Add(r => { if (r.Tokens.Count == 1 && r.Tokens[0].Value is not ("auto" or "keep") && BossNumber(r.Tokens[0].Value) is null) r.AddError("--boss needs a whole number from 0 to 999, auto or keep"); });

        var command = new Command("generate", "Lay out a course with the generator (road, placements, trees) and write it as a stage file, the goal line, boss and markers placed from the goal segment.")
        {
            output, seed, roads, placements, spacing, treeRows, treeSpacing, treeLeft, side, pickups, centre, from, name, length, boss, force,
        };
        command.SetAction(r =>
        {
            string path = r.GetValue(output)!;
            if (Files.RefuseOverwrite(path, r.GetValue(force)) is { } refused) return io.Fail(AuthoringCli.ExitUsage, refused);
            var (first, second) = Ops(r.GetValue(pickups)!)!.Value;
            var kit = new KitChoice(first, second, Enum.Parse<CentrePiece>(r.GetValue(centre)!, ignoreCase: true));
            string? fromFile = r.GetValue(from);
            string file = Path.GetFileName(path);

            using var stage = fromFile is null
                ? AuthoringStage.Create(Path.GetFileNameWithoutExtension(path), r.GetValue(seed), kit)
                : AuthoringStage.Read(StageSource.Load(fromFile), Path.GetFileNameWithoutExtension(path), r.GetValue(seed), kit);
            if (r.GetValue(name) is { } n) stage.Name = n;

            var g = stage.Generator;
            g.Road_Count = r.GetValue(roads);
            g.Door_Enemy_Count = r.GetValue(placements);
            g.Door_Enemy_Distance = r.GetValue(spacing);
            g.Door_Enemy_Left = r.GetValue(side);
            g.Tree_Count = r.GetValue(treeRows);
            g.Tree_Distance = r.GetValue(treeSpacing);
            g.Tree_Left = r.GetValue(treeLeft);
            g.GenerateDoors();
            if (r.GetResult(length) is { Implicit: false }) stage.Length = r.GetValue(length);

            var note = new Dictionary<string, string>();
            string made = $"// The course below comes from: generate --seed {r.GetValue(seed)} --roads {g.Road_Count} --placements {g.Door_Enemy_Count} "
                + $"--spacing {Show(g.Door_Enemy_Distance)} --tree-rows {g.Tree_Count} --tree-spacing {Show(g.Tree_Distance)}; clear drops every item that names a group.";
            var firstGroup = StageItem.Groups.FirstOrDefault(x => stage.GroupFor(x).Transform.ChildCount > 0);
            if (firstGroup is not null) note[firstGroup] = made;

            string text = StageWriter.Write(stage, note);
            StageFile played;
            try { played = StageFile.Parse(file, text); }
            catch (StageFormatException e)
            {
                return io.Fail(AuthoringCli.ExitUsage, $"the course does not make a stage that plays, so nothing was written: {e.Message}");
            }

            string bossLine;
            string bossWord = r.GetValue(boss)!;
            if (bossWord == "keep" && fromFile is null) return io.Fail(AuthoringCli.ExitUsage, "--boss keep keeps the boss of the --from file, and there is none");
            if (bossWord == "keep")
            {
                bossLine = $"boss {played.Single<BossItem>().Number} (kept)";
            }
            else if (bossWord == "auto")
            {
                var run = StagePlayer.Play(played, BotRoute.Best);
                if (run.AtGoal is { } atGoal)
                {
                    int number = Math.Clamp((int)MathF.Round(atGoal * AutoBossShare), 1, 999);
                    stage.SetBossNumber(number);
                    bossLine = $"boss {number} (half of the best route's {StageCheck.Show(atGoal)} at the goal)";
                }
                else
                {
                    bossLine = $"boss left at {played.Single<BossItem>().Number}: the best route never reached the goal ({StageCheck.Describe(run)})";
                }
            }
            else
            {
                stage.SetBossNumber(BossNumber(bossWord)!.Value);
                bossLine = $"boss {bossWord}";
            }
            text = StageWriter.Write(stage, note);
            played = StageFile.Parse(file, text);
            Files.WriteText(path, text);

            int pickupsMade = stage.PiecesOf(g.Door_Enemy_Group).Count(p => p.Type == "pickup");
            var goal = played.Single<GoalItem>();
            io.Out.WriteLine($"wrote {path}: {Count(g.Road_Count, "road segment")}, {Count(g.Door_Enemy_Count, "placement")} ({Count(pickupsMade, "pickup")}, "
                + $"{Count(g.Door_Enemy_Count - pickupsMade, "centre piece")}), {Count(g.Tree_Count * 4, "tree")}; goal line at z {Show(goal.Z)}, {bossLine}");
            return AuthoringCli.ExitOk;
        });
        return command;
    }

    static Option<float> Number(string name, string helpName, string description, float initial) => new(name)
    {
        HelpName = helpName,
        Description = description,
        DefaultValueFactory = _ => initial,
        // Numbers are written the same everywhere: a point for decimals, whatever the machine's language.
        CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
            r.AddError($"{name} needs a number, as in {Show(initial)} (got '{text}')");
            return initial;
        },
    };

    static (Number_Person.Operate, Number_Person.Operate)? Ops(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != 2) return null;
        var ops = parts.Select(Op).ToArray();
        return ops[0] is { } a && ops[1] is { } b ? (a, b) : null;
    }

    static Number_Person.Operate? Op(string word) => Operation.FromWord(word)?.Pickup;

    /// <summary>The operations' words for help and messages: plus, minus and times.</summary>
    static readonly string OpWords = string.Join(", ", Operation.Words[..^1]) + " and " + Operation.Words[^1];

    static int? BossNumber(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 999 ? n : null;

    static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";
}
