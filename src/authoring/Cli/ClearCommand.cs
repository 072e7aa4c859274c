/*
 * Takes the generated course out of a stage file and writes back what remains. Make builds the
 * command; its action reads the source, settles the target through Files.CheckTarget, removes the
 * generator's object from the parsed stage, writes the stage out as text and reports the counts.
 * Both path checks come before the stage is parsed, so a refused path ends the run before any
 * stage is written.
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
        var force = new Option<bool>("--force") { Description = "Write over the output file if it exists (a plain file only; a link is followed, and stays)." };
        var forceReadOnly = new Option<bool>("--force-read-only") { Description = "With --force: write over the output file even if it is read-only (it stays read-only)." };
        AuthoringCli.NeedsPath(output, "a file to write");

        var command = new Command("clear", "Drop every item the generator made (those naming a group: road, trees, placements) and keep the rest: the goal line, boss, markers and everything placed by hand. The stage then does not play until it is generated again.")
        {
            input, output, force, forceReadOnly,
        };
        command.SetAction(r =>
        {
            string path = r.GetValue(input)!;
            string target = r.GetValue(output) ?? path;
            if (Files.ReadStage(path, out var unreadable) is not { } source) return io.Fail(AuthoringCli.ExitUsage, unreadable!);
            // Compares the two paths as typed. Another spelling of the same file passes here, and
            // CheckTarget then asks for --force because the file exists.
            if (target == path && !r.GetValue(force)) return io.Fail(AuthoringCli.ExitUsage, $"clear writes '{path}' over itself: give --force, or --out for a new file");
            if (Files.CheckTarget(target, r.GetValue(force), r.GetValue(forceReadOnly), out var refused) is not { } written) return io.Fail(AuthoringCli.ExitUsage, refused!);

            using var stage = AuthoringStage.Read(StageSource.Parse(Path.GetFileName(path), source), Path.GetFileNameWithoutExtension(path));
            // ToList counts the children now; left lazy, the query would first run in the report
            // below, after DeleteObject.
            var counts = StageItem.Groups.Select(g => (g, n: stage.GroupFor(g).Transform.ChildCount)).ToList();
            stage.Generator.DeleteObject();
            string text = StageWriter.Write(stage);
            Files.WriteText(written, text);

            int kept = stage.OwnPieces.Count();
            io.Out.WriteLine($"wrote {Files.Shown(written)}: dropped {counts.Sum(c => c.n)} generated items ({string.Join(", ", counts.Select(c => $"{c.g} {c.n}"))}), kept {kept}");
            // Parsed only to tell the user whether the result plays. The file is already written,
            // so a refusal adds a line and the exit code stays ExitOk.
            try { StageFile.Parse(Path.GetFileName(target), text); }
            catch (StageFormatException e) { io.Out.WriteLine($"the stage does not play until it is generated again ({e.Message})"); }
            return AuthoringCli.ExitOk;
        });
        return command;
    }
}
