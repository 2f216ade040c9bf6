namespace Gulliver.Tests.Game;

/// <summary>Runs the game's command line in this process and keeps what it said on the error stream.</summary>
internal static class CommandLine
{
    public static (int code, string[] lines) Launch(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            int code = Program.Main(args);
            return (code, err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally { Console.SetError(old); }
    }
}
