namespace TallyDash.Authoring;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("tallydash-authoring: stage tools (no commands yet)");
        return 0;
    }
}
