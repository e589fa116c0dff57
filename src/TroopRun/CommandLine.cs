namespace TroopRun;

/// <summary>The command line: play by default, and the tools.</summary>
public static class CommandLine
{
    public static int Run(string[] args)
    {
        Console.WriteLine("TroopRun");
        return 0;
    }
}
