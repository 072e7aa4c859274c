namespace TallyDash.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tally Dash: the window host is being built; nothing to run yet.");
        return 0;
    }
}
