namespace Gulliver.Tests.Game;

/// <summary>Runs the game's command line in this process and keeps what it said on the error stream.</summary>
internal static class CommandLine
{
    public static (int code, string[] lines) Launch(params string[] args) => Capture(() => Program.Main(args));

    /// <summary>Runs a boot from options already parsed, as the command line would after parsing.</summary>
    public static (int code, string[] lines) Run(GameOptions options) => Capture(() => Program.Run(options));

    private static (int code, string[] lines) Capture(Func<int> run)
    {
        var err = new StringWriter();
        int code = ErrorStream.Capture(err, run);
        return (code, err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
