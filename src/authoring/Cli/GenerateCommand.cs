/*
 * Turns the command's options into a generated stage file and says how it plays. The outer Make
 * declares the options; its action settles the paths, then packs the values into a Plan, whose
 * Refusal turns down impossible counts before the generator runs. The inner Make takes that Plan
 * and a seed, builds a stage, sets the boss and returns the text with its check, writing no file
 * itself. The action does the writing: a single seed's result whatever its verdict, or with
 * --until-pass the first that passes. Inner calls may run side by side, so each builds its own
 * stage.
 */
using System.CommandLine;
using System.Globalization;
using TallyDash.Game;
using TallyDash.Platform;

namespace TallyDash.Authoring;

/// <summary>
/// generate: lays a course out with the generator and writes it as a stage file, the finish
/// placed from the goal segment and the boss's number set from a run of the best route.
/// </summary>
internal static class GenerateCommand
{
    /// <summary>With --boss auto the boss gets about half of what the best route brings to the goal, as the shipped stages have it.</summary>
    public const float AutoBossShare = 0.5f;

    /// <summary>Seeds --until-pass tries unless told (--tries).</summary>
    public const int DefaultTries = 20;

    public static Command Make(Io io)
    {
        var output = new Argument<string>("OUT") { Description = "The stage file to write (a new file; an existing one only with --force)." };
        var seed = Options.Seed("--seed", "S", "Seed of the generator's draws: the same seed and counts give the same file.", 1);
        var roads = Options.Whole("--roads", "R", "Road segments, 24 apart, the last one the goal segment.", 18, 0, 200);
        var placements = Options.Whole("--placements", "N", "Placements along the road: each a pickup on the left or right, or the centre piece.", 12, 0, 500);
        // Refusal divides by this distance to work out how many placements fit, so zero has to
        // stay out of the range.
        var spacing = Options.Number("--spacing", "D", "Distance between placements; the first stands at D + 5.", 30f, 0f, StageFile.MaxZ, aboveLeast: true);
        var treeRows = Options.Whole("--tree-rows", "T", "Rows of trees, four trees each (two a side).", 36, 0, 1000);
        var treeSpacing = Options.Number("--tree-spacing", "D", "Distance between tree rows.", 13f, 0f, StageFile.MaxZ, aboveLeast: true);
        // The upper bound leaves room for OuterTrees: at the largest value the farthest tree
        // stands at MaxAcross and not beyond it.
        var treeLeft = Options.Number("--tree-left", "L", "How far beside the centre line the inner trees stand (the outer ones 5 and 10 further).", 8f, 0f, StageFile.MaxAcross - OuterTrees);
        var side = Options.Number("--side", "X", "How far beside the centre line a pickup stands (the sign does not matter: every placement draws its side).", 2.5f, -StageFile.MaxAcross, StageFile.MaxAcross);
        var pickups = new Option<string>("--pickups") { HelpName = "OP,OP", Description = $"The two pickups' operations, from {OpWords}; each pickup's value is drawn from 5 to 149.", DefaultValueFactory = _ => "plus,minus" };
        var centre = new Option<string>("--centre") { HelpName = "KIND", Description = "The centre piece: ones (a group of 50 loose ones), spin (a turning bar, -10) or gear (-100).", DefaultValueFactory = _ => "ones" };
        var from = new Option<string?>("--from") { HelpName = "FILE", Description = "Start from this stage (its own items stay, its old course is replaced; its finish is moved to the new goal)." };
        var name = new Option<string?>("--name") { HelpName = "NAME", Description = "The stage's name (default: --from's, else OUT's file name)." };
        // The default of 0 is never used as a length: the action looks at whether the option was
        // typed and passes null when it was not.
        var length = Options.Number("--length", "L", $"The stage's length, past the goal line (default: --from's while it reaches past the goal, else {Options.Show(StageWriter.LengthPastGoal)} past the goal line).", 0f, 0f, StageFile.MaxZ, aboveLeast: true);
        var boss = new Option<string>("--boss") { HelpName = "N|auto|keep", Description = "The boss's number, 0 to 999; auto plays the best route and takes half its number at the goal; keep leaves --from's boss as it is.", DefaultValueFactory = _ => "auto" };
        var untilPass = new Option<bool>("--until-pass") { Description = $"Try the seeds from --seed on, one after the other, until one makes a stage that passes check; write that one (at most --tries seeds)." };
        var tries = Options.Whole("--tries", "N", $"How many seeds --until-pass tries (default {DefaultTries}).", DefaultTries, 1, 1000);
        var jobs = AuthoringCli.Jobs();
        var force = new Option<bool>("--force") { Description = "Write over OUT if it exists (a plain file only; a link is followed, and stays)." };
        var forceReadOnly = new Option<bool>("--force-read-only") { Description = "With --force: write over OUT even if it is read-only (it stays read-only)." };

        AuthoringCli.NeedsPath(from, "a stage file");
        // A default value brings no token, so only typed words are checked here. The action
        // unwraps Ops without a test of its own and relies on this validator, and on the default
        // being a valid pair.
        pickups.Validators.Add(r => { if (r.Tokens.Count == 1 && Ops(r.Tokens[0].Value) is null) r.AddError($"--pickups needs two operations from {OpWords}, as in plus,minus"); });
        // Compares with the enum's names because Enum.Parse, which the action calls later, would
        // also take a number such as 1.
        centre.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && !Enum.GetNames<CentrePiece>().Any(n => n.Equals(r.Tokens[0].Value, StringComparison.OrdinalIgnoreCase)))
                r.AddError($"--centre must be ones, spin or gear (got '{r.Tokens[0].Value}')");
        });
        // The two words are let through first; anything else must be a number BossNumber accepts,
        // since the inner Make unwraps its result unchecked.
        boss.Validators.Add(r => { if (r.Tokens.Count == 1 && r.Tokens[0].Value is not ("auto" or "keep") && BossNumber(r.Tokens[0].Value) is null) r.AddError("--boss needs a whole number from 0 to 999, auto or keep"); });

        var command = new Command("generate", "Lay out a course with the generator (road, placements, trees) and write it as a stage file, the goal line, boss and markers placed from the goal segment; then play it as check does and say the verdict.")
        {
            output, seed, roads, placements, spacing, treeRows, treeSpacing, treeLeft, side, pickups, centre, from, name, length, boss, untilPass, tries, jobs, force, forceReadOnly,
        };
        command.SetAction(r =>
        {
            // Every path first: nothing is played before the file could be written.
            string path = r.GetValue(output)!;
            if (Files.CheckTarget(path, r.GetValue(force), r.GetValue(forceReadOnly), out var refused) is not { } target) return io.Fail(AuthoringCli.ExitUsage, refused!);
            string? fromFile = r.GetValue(from);
            string? fromText = null;
            if (fromFile is not null)
            {
                fromText = Files.ReadStage(fromFile, out var unreadable);
                if (fromText is null) return io.Fail(AuthoringCli.ExitUsage, unreadable!);
            }
            string bossWord = r.GetValue(boss)!;
            // Without --from the stage is new and holds no boss of the user's to keep, so this is
            // refused before any stage is built.
            if (bossWord == "keep" && fromFile is null) return io.Fail(AuthoringCli.ExitUsage, "--boss keep keeps the boss of the --from file, and there is none");

            var (first, second) = Ops(r.GetValue(pickups)!)!.Value;
            var plan = new Plan(
                Path.GetFileName(path), Path.GetFileNameWithoutExtension(path), fromFile is null ? null : Path.GetFileName(fromFile), fromText,
                new KitChoice(first, second, Enum.Parse<CentrePiece>(r.GetValue(centre)!, ignoreCase: true)), r.GetValue(name),
                r.GetValue(roads), r.GetValue(placements), r.GetValue(spacing), r.GetValue(side), r.GetValue(treeRows), r.GetValue(treeSpacing), r.GetValue(treeLeft),
                r.GetResult(length) is { Implicit: false } ? r.GetValue(length) : null, bossWord);
            // Depends on the options alone and not on the seed, so one test here covers all the
            // seeds --until-pass would try.
            if (plan.Refusal() is { } why) return io.Fail(AuthoringCli.ExitUsage, why);

            int firstSeed = r.GetValue(seed);
            // A single seed is written even when its check fails: the verdict is printed and the
            // exit code is still ExitOk. Only --until-pass makes passing a condition for writing.
            if (!r.GetValue(untilPass))
            {
                var made = Make(plan, firstSeed);
                if (made.Refused is { } no) return io.Fail(AuthoringCli.ExitUsage, no);
                Files.WriteText(target, made.Text!);
                io.Out.WriteLine($"wrote {Files.Shown(target)}: {made.Summary}");
                io.Out.WriteLine(Verdict(made.Check!));
                return AuthoringCli.ExitOk;
            }

            // Several seeds at once, said in seed order up to the first that passes: the same lines
            // and the same file with any number of jobs.
            int count = r.GetValue(tries), batch = Math.Max(1, r.GetValue(jobs));
            // Seeds wrap round at the end of the int range instead of throwing: from 2147483647
            // the next one is -2147483648.
            var seeds = Enumerable.Range(0, count).Select(k => unchecked(firstSeed + k)).ToList();
            // A batch is finished before its lines are printed, and the next starts only if no
            // seed in it passed. With 20 tries and 8 jobs the batches hold 8, 8 and 4 seeds; if
            // the third seed passes, the other five of its batch were made for nothing and are not
            // mentioned.
            for (int at = 0; at < seeds.Count; at += batch)
            {
                var some = seeds.Skip(at).Take(batch).ToList();
                // The loop below pairs made[k] with some[k], so the results have to come back in
                // the order of the seeds, not in the order they finish.
                var made = SideBySide.Run(some, batch, (s, _) => Make(plan, s));
                for (int k = 0; k < made.Length; k++)
                {
                    // A refusal ends the whole search, unlike a failed check, which only moves on
                    // to the next seed.
                    if (made[k].Refused is { } no) return io.Fail(AuthoringCli.ExitUsage, no);
                    io.Out.WriteLine($"seed {some[k]}: {Verdict(made[k].Check!)}");
                    if (!made[k].Check!.Passed) continue;
                    Files.WriteText(target, made[k].Text!);
                    io.Out.WriteLine($"wrote {Files.Shown(target)} from seed {some[k]}: {made[k].Summary}");
                    return AuthoringCli.ExitOk;
                }
            }
            return io.Fail(AuthoringCli.ExitFailed, $"none of the {count} seed{(count == 1 ? "" : "s")} from {firstSeed} makes a stage that passes check, so nothing was written (--tries tries more)");
        });
        return command;
    }

    /// <summary>How far out the outer trees stand beyond --tree-left, on the far side.</summary>
    const float OuterTrees = 10f;

    /// <summary>As the generator lays the road: segments 24 apart, the goal line 25.7 into the last.</summary>
    const float SegmentLength = 24f, GoalOffset = 25.7f;

    /// <summary>Everything generate was asked for, but the seed.</summary>
    sealed record Plan(
        string File, string DefaultName, string? FromFile, string? FromText, KitChoice Kit, string? Name,
        int Roads, int Placements, float Spacing, float Side, int TreeRows, float TreeSpacing, float TreeLeft, float? Length, string Boss)
    {
        /// <summary>
        /// The z of the goal line: 18 roads give 24 * 17 + 25.7 = 433.7. It means something only
        /// when a road is laid; with 0 roads it comes to 1.7, which is why the tests that use it
        /// also ask for Roads &gt; 0.
        /// </summary>
        float Goal => SegmentLength * (Roads - 1) + GoalOffset;

        /// <summary>Counts that cannot make a stage, said as the options to change; null when none.</summary>
        public string? Refusal()
        {
            // No roads is allowed with --from, whose own items stay in the stage.
            if (Roads == 0 && FromFile is null) return "--roads 0 lays no road, and a stage needs one: give --roads 1 or more";
            // The last placement must stand before the goal line; one exactly on it is refused
            // too. The defaults pass: 30 * 12 + 5 = 365, against a goal at 433.7.
            if (Roads > 0 && Placements > 0 && Spacing * Placements + 5 >= Goal)
            {
                float last = Spacing * Placements + 5;
                // The 0.01 keeps a placement that would land exactly on the goal line out of the
                // count. With 18 roads and a spacing of 30, 428.69 / 30 rounds down to 14, and the
                // 14th stands at 425.
                int most = (int)MathF.Floor((Goal - 5 - 0.01f) / Spacing);
                // One of the 2 is there because Goal counts from Roads - 1, the other because the
                // goal must lie past the placement. For a last placement at 455, 429.3 / 24 rounds
                // down to 17, so 19 roads are needed, with the goal at 457.7; 18 would end at
                // 433.7.
                int roadsNeeded = (int)MathF.Floor((last - GoalOffset) / SegmentLength) + 2;
                string fewer = most > 0 ? $"give at most {most} --placements, a --spacing below {Options.Show((Goal - 5) / Placements)}, or" : "give --placements 0, or";
                return $"the last of {Placements} placements would stand at z {Options.Show(last)}, past the goal line of {Roads} road segment{(Roads == 1 ? "" : "s")} at z {Options.Show(Goal)}: "
                    + $"{fewer} at least {roadsNeeded} --roads";
            }
            // The first row counts as z 0, so there is one gap fewer than rows, and OuterTrees is
            // added on top: the defaults reach 13 * 35 + 10 = 465.
            float lastTree = TreeSpacing * (TreeRows - 1) + OuterTrees;
            if (TreeRows > 0 && lastTree > StageFile.MaxZ)
                return $"{TreeRows} --tree-rows at --tree-spacing {Options.Show(TreeSpacing)} reach z {Options.Show(lastTree)}, past the farthest a stage reaches ({Options.Show(StageFile.MaxZ)}): "
                    + $"give at most {(int)MathF.Floor((StageFile.MaxZ - OuterTrees) / TreeSpacing) + 1} --tree-rows, or a smaller --tree-spacing";
            // A length equal to the goal's z is refused as well. The length suggested in the
            // message is rounded up to a whole number, so it never falls short of the usual
            // distance past the goal.
            if (Length is { } l && Roads > 0 && l <= Goal)
                return $"--length {Options.Show(l)} ends the stage before its goal line at z {Options.Show(Goal)}: give more than that, or leave it out for {Options.Show(MathF.Ceiling(Goal + StageWriter.LengthPastGoal))}";
            return null;
        }
    }

    /// <summary>One seed's stage: its text, what it holds and its check; or why it is no stage.</summary>
    sealed record Made(string? Text, string Summary, CheckResult? Check, string? Refused);

    /// <summary>Generates the stage of one seed and proves it; runs on a worker of its own with --until-pass.</summary>
    static Made Make(Plan plan, int seed)
    {
        // The stage belongs to this call and is disposed when it returns; the result carries only
        // text, summary and check, so it outlives the stage.
        using var stage = plan.FromText is null
            ? AuthoringStage.Create(plan.DefaultName, seed, plan.Kit)
            : AuthoringStage.Read(StageSource.Parse(plan.FromFile!, plan.FromText), plan.DefaultName, seed, plan.Kit);
        if (plan.Name is { } n) stage.Name = n;

        // The generator's settings all go in before GenerateDoors, which lays the course from
        // them. The note and the summary read the counts back from the generator afterwards.
        var g = stage.Generator;
        g.Road_Count = plan.Roads;
        g.Door_Enemy_Count = plan.Placements;
        g.Door_Enemy_Distance = plan.Spacing;
        g.Door_Enemy_Left = plan.Side;
        g.Tree_Count = plan.TreeRows;
        g.Tree_Distance = plan.TreeSpacing;
        g.Tree_Left = plan.TreeLeft;
        g.GenerateDoors();
        if (plan.Length is { } l) stage.Length = l;

        var note = new Dictionary<string, string>();
        string made = $"// The course below comes from: generate --seed {seed} --roads {g.Road_Count} --placements {g.Door_Enemy_Count} "
            + $"--spacing {Show(g.Door_Enemy_Distance)} --tree-rows {g.Tree_Count} --tree-spacing {Show(g.Tree_Distance)}; clear drops every item that names a group.";
        // The note goes with the first group that holds anything, so it appears once, at the head
        // of the generated items. If roads, placements and tree rows are all 0, no group may hold
        // any and the note is left out.
        var firstGroup = StageItem.Groups.FirstOrDefault(x => stage.GroupFor(x).Transform.ChildCount > 0);
        if (firstGroup is not null) note[firstGroup] = made;

        // This first text still has the boss the stage came with. It is needed to learn whether
        // the course is valid and to have something the best route can be played on; the text that
        // is returned is written again below.
        string text = StageWriter.Write(stage, note);
        StageFile played;
        try { played = StageFile.Parse(plan.File, text); }
        catch (StageFormatException e)
        {
            return new Made(null, "", null, $"the course does not make a stage that plays, so nothing was written: {e.Message}{Advice(e, plan.File, text)}");
        }

        string bossLine;
        if (plan.Boss == "keep")
        {
            // Keep leaves the stage alone and reads the number from the parsed file only for the
            // summary.
            bossLine = $"boss {played.Single<BossItem>().Number} (kept)";
        }
        else if (plan.Boss == "auto")
        {
            var run = StagePlayer.Play(played, BotRoute.Best);
            if (run.AtGoal is { } atGoal)
            {
                // MathF.Round takes a half to the even number: 45 at the goal gives 22.5 and so
                // 22, while 47 gives 23.5 and so 24. The unclamped value is kept because the
                // message below tells from it whether a limit was hit.
                float half = MathF.Round(atGoal * AutoBossShare);
                // The lower limit is 1, so a best route that arrives with 1 or less still meets a
                // boss of 1; only a typed --boss can ask for 0.
                int number = (int)Math.Clamp(half, 1, BossItem.MaxNumber);
                stage.SetBossNumber(number);
                bossLine = half > BossItem.MaxNumber
                    ? $"boss {number}, the most a boss can be: half of the best route's {StageCheck.Show(atGoal)} at the goal would be {StageCheck.Show(half)}"
                    : half < 1 ? $"boss 1, the least a boss can be (the best route's {StageCheck.Show(atGoal)} at the goal)"
                    : $"boss {number} (half of the best route's {StageCheck.Show(atGoal)} at the goal)";
            }
            else
            {
                // With no number at the goal there is nothing to halve. The stage is still
                // returned, and its check gives the verdict.
                bossLine = $"boss left at {played.Single<BossItem>().Number}: the best route never reached the goal ({StageCheck.Describe(run)})";
            }
        }
        else
        {
            stage.SetBossNumber(BossNumber(plan.Boss)!.Value);
            bossLine = $"boss {plan.Boss}";
        }
        // Written and parsed a second time so that the text, the summary and the check all see the
        // boss's final number.
        text = StageWriter.Write(stage, note);
        played = StageFile.Parse(plan.File, text);

        // Pieces of the placement group that are not pickups are not counted one by one: the
        // summary takes them as placements less pickups, which holds while each placement makes
        // exactly one piece.
        int pickupsMade = stage.PiecesOf(g.Door_Enemy_Group).Count(p => p.Type == "pickup");
        var goal = played.Single<GoalItem>();
        string summary = $"{Count(g.Road_Count, "road segment")}, {Count(g.Door_Enemy_Count, "placement")} ({Count(pickupsMade, "pickup")}, "
            + $"{Count(g.Door_Enemy_Count - pickupsMade, "centre piece")}), {Count(g.Tree_Count * 4, "tree")}; goal line at z {Show(goal.Z)}, {bossLine}";
        // The check runs on the very text that is returned, so the verdict printed is about the
        // bytes the action writes.
        return new Made(text, summary, StageCheck.Check(plan.File, text, testMap: false), null);
    }

    /// <summary>Which options made the item a refusal names, as a hint after it.</summary>
    static string Advice(StageFormatException e, string file, string text)
    {
        // A refusal that points at no item gets no hint. Otherwise the text is read again as plain
        // source, where the item's index leads to its group; an index past the end gives null and
        // so an empty hint.
        if (e.Item is not { } index) return "";
        string? group;
        try { group = StageSource.Parse(file, text).Items.ElementAtOrDefault(index)?.Group; }
        catch (StageFormatException) { return ""; }
        // The wake case must stand before the general one for placements, which would otherwise
        // take it.
        return group switch
        {
            "placements" when e.Field == "wake" => "; give a larger --spacing, or another --centre",
            "placements" => "; change --placements, --spacing or --side",
            "trees" => "; change --tree-rows, --tree-spacing or --tree-left",
            "road" => "; change --roads",
            _ => "",
        };
    }

    /// <summary>The check's verdict in one line.</summary>
    static string Verdict(CheckResult c) => c.Passed
        ? $"check: pass, the best route {StageCheck.Describe(c.Best!)} (margin {c.Margin:0.00}) and the careless route {StageCheck.Describe(c.Careless!)}"
        : $"check: {CheckCommand.VerdictWord(c)}: {c.Why}";

    /// <summary>
    /// Null unless there are exactly two known words; their order is kept and blanks round them are
    /// dropped. "plus, minus" gives a pair, "plus" alone or three words give null.
    /// </summary>
    static (Number_Person.Operate, Number_Person.Operate)? Ops(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != 2) return null;
        var ops = parts.Select(Op).ToArray();
        return ops[0] is { } a && ops[1] is { } b ? (a, b) : null;
    }

    /// <summary>
    /// Null both for an unknown word and for an operation that has no pickup form.
    /// </summary>
    static Number_Person.Operate? Op(string word) => Operation.FromWord(word)?.Pickup;

    /// <summary>The operations' words for help and messages: plus, minus and times.</summary>
    static readonly string OpWords = string.Join(", ", Operation.Words[..^1]) + " and " + Operation.Words[^1];

    /// <summary>
    /// NumberStyles.None allows digits only, so "-5", "+5" and " 5" give null, as does "1000";
    /// "007" gives 7.
    /// </summary>
    static int? BossNumber(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 999 ? n : null;

    /// <summary>
    /// At most three decimals and a point in every locale, so the numbers in the stage's note can
    /// be typed back as options: 30 shows as "30", 2.5 as "2.5".
    /// </summary>
    static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds a plain s for every number but 1, zero included, so the noun passed in must form its
    /// plural that way.
    /// </summary>
    static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";
}
