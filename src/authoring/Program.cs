/*
 * Hands the command line to AuthoringCli.Run and returns its exit code.
 */
namespace TallyDash.Authoring;

public static class Program
{
    public static int Main(string[] args) => AuthoringCli.Run(args, Io.System());
}
