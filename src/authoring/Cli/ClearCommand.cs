/*
 * Reads a stage file into an authoring stage, has the generator delete its course and writes back
 * what is left. The overwrite check comes before the stage is loaded, and the item counts are
 * taken before the deletion because the groups are emptied by it. The result is parsed once more
 * after writing, only to tell the user whether it still plays.
 */
using System.CommandLine;
using TallyDash.Game;

namespace TallyDash.Authoring;

/// <summary>clear: the generator's clear on a stage file; what the groups held goes, the rest stays as written.</summary>
internal static class ClearCommand
{
    public static Command Make(Io io)
    {
        var input = new Argument<string>("FILE") { Description = "The stage file to clear." };
        var output = new Option<string?>("--out") { HelpName = "OUT", Description = "Write the cleared stage here (default: FILE itself, which needs --force)." };
        var force = new Option<bool>("--force") { Description = "Write over the output file if it exists." };
        AuthoringCli.NeedsPath(output, "a file to write");

        var command = new Command("clear", "Drop every item the generator made (those naming a group: road, trees, placements) and keep the rest: the goal line, boss, markers and everything placed by hand. The stage then does not play until it is generated again.")
        {
            input, output, force,
        };
        command.SetAction(r =>
        {
            string path = r.GetValue(input)!;
            // Without --out the target is the input, which exists, so the overwrite check below
            // demands --force.
            string target = r.GetValue(output) ?? path;
            if (!File.Exists(path)) return io.Fail(AuthoringCli.ExitUsage, $"no stage file '{path}'");
            if (Files.RefuseOverwrite(target, r.GetValue(force)) is { } refused)
                return io.Fail(AuthoringCli.ExitUsage, target == path ? $"clear writes '{path}' over itself: give --force, or --out for a new file" : refused);

            using var stage = AuthoringStage.Read(StageSource.Load(path), Path.GetFileNameWithoutExtension(path));
            // ToList makes the counting happen now; left lazy, it would run in the report line,
            // after the deletion.
            var counts = StageItem.Groups.Select(g => (g, n: stage.GroupFor(g).Transform.ChildCount)).ToList();
            stage.Generator.DeleteObject();
            string text = StageWriter.Write(stage);
            Files.WriteText(target, text);

            // Pieces standing directly under the stage, outside the three groups.
            int kept = stage.OwnPieces.Count();
            io.Out.WriteLine($"wrote {target}: dropped {counts.Sum(c => c.n)} generated items ({string.Join(", ", counts.Select(c => $"{c.g} {c.n}"))}), kept {kept}");
            // A stage that does not parse is an expected outcome here: the file stays written and
            // the exit code is still 0.
            try { StageFile.Parse(Path.GetFileName(target), text); }
            catch (StageFormatException e) { io.Out.WriteLine($"the stage does not play until it is generated again ({e.Message})"); }
            return AuthoringCli.ExitOk;
        });
        return command;
    }
}
