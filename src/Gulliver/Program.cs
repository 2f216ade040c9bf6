/*
 * Takes the program from its arguments to an exit code. Launch declares the options and their
 * validators, parses, and stops at the first error with one line on the error stream. Otherwise
 * the parsed command calls Run, which boots the game, with or without a window, schedules the
 * scripted keys and lets a host run the frames. The order matters: the console is attached before
 * anything is printed, and the boot is complete before a host starts.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Gulliver.Content;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Input;
using Gulliver.Platform.Services;

namespace Gulliver;

/// <summary>The command line: parse, boot, hand over to a host. Every failure is one line and an exit code.</summary>
public static class Program
{
    /// <summary>
    /// Returned for a command line that does not parse, for --screenshot together with --headless,
    /// and for a ContentException during the boot.
    /// </summary>
    public const int ExitBadInput = 2;
    /// <summary>
    /// Returned when the boot throws DataFolderBusyException.
    /// </summary>
    public const int ExitAlreadyRunning = 1;

    public static int Main(string[] args) => Launch(args);

    /// <param name="atExit">called with the run when its host has stopped, before it is disposed (a test reads the run's state there)</param>
    internal static int Launch(string[] args, Action<GameBoot>? atExit = null)
    {
        // Has to come first: it may replace Console.Out and Console.Error, and the messages below
        // must go to the replaced streams.
        WindowsConsole.AttachToParent();
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for prefs.json, analytics.jsonl and gulliver.log (default: Gulliver in the user's application-data folder)" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, 1/60 s per frame, as fast as the machine allows" };
        var frames = new Option<long?>("--frames") { Description = "Quit after this many frames" };
        var screenshot = new Option<string>("--screenshot") { Description = "Window only: save the last frame as a PNG file before quitting" };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random numbers (same seed and input, same run)" };
        var config = new Option<string>("--config") { Description = "Studio settings merged over the shipped content/settings.json" };
        var autoplay = new Option<bool>("--autoplay") { Description = "A built-in player steers the size through the pointer" };
        var levels = new Option<int?>("--levels") { Description = "Quit after this many level attempts have ended (completed or failed)" };
        var level = new Option<int?>("--level") { Description = "Start at this level number (stored as the current level first)" };
        var press = new Option<string[]>("--press")
        {
            Description = "Press a key on a frame, as KEY@FRAME, or hold it for a number of frames, as KEY@FRAME+FRAMES (keys: " + string.Join(", ", Enum.GetNames<Key>()) + "); may be given more than once",
            AllowMultipleArgumentsPerToken = false,
        };
        // Validators run during Parse, so one bad key text stops the launch before a boot. Each
        // bad token adds its own error, though only the first error of the whole command line is
        // printed.
        press.Validators.Add(r =>
        {
            foreach (var token in r.Tokens)
                if (!KeyPress.TryParse(token.Value, out _, out string? why)) r.AddError(why!);
        });

        var audioOut = new Option<string>("--audio-out") { Description = "Write the game's whole sound to this WAV file (16-bit stereo, 44.1 kHz), in game time" };
        var mute = new Option<bool>("--mute") { Description = "Start with all sound off (the stored Sound and Music switches stay as they are)" };

        // every error on these options is told as what the option needs, never in the parser's own terms
        var needs = new Dictionary<Option, string>
        {
            [dataDir] = "--data-dir needs a folder name",
            [frames] = $"--frames needs a whole number from 1 to {long.MaxValue}",
            [screenshot] = "--screenshot needs a file name",
            [seed] = $"--seed needs a whole number from {int.MinValue} to {int.MaxValue}",
            [config] = "--config needs a file name",
            [audioOut] = "--audio-out needs a file name",
            [levels] = $"--levels needs a whole number from 1 to {int.MaxValue}",
            [level] = $"--level needs a whole number from 1 to {int.MaxValue}",
        };
        // The option types admit zero and negative numbers, so the lower limit of 1 that the
        // messages promise is kept by these validators.
        MustBePositive(levels, needs[levels]);
        MustBePositive(level, needs[level]);
        MustBePositive(frames, needs[frames]);
        // A blank name, as in --data-dir " ", is a valid string to the parser and has to be
        // refused here. With several values the last one is judged.
        dataDir.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[^1].Value)) r.AddError(needs[dataDir]);
        });

        var root = new RootCommand("Gulliver: a one-finger runner. Steer the character's size; big breaks walls, small crosses planks.")
        {
            dataDir, headless, frames, screenshot, seed, config, autoplay, levels, level, press,
            audioOut, mute,
        };

        // Parsing only collects values and errors; nothing is booted until parsed.Invoke() at the
        // end.
        ParseResult parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            Console.Error.WriteLine($"gulliver: {Plain(parsed.Errors[0], needs)} (try --help)");
            return ExitBadInput;
        }
        // The test is whether --screenshot was given at all, not what its value is. Neither option
        // is wrong alone, so the pair is checked here once both are parsed.
        if (parsed.GetValue(headless) && parsed.GetResult(screenshot) != null)
        {
            Console.Error.WriteLine("gulliver: --screenshot needs a window, so it cannot go with --headless (try --help)");
            return ExitBadInput;
        }

        // Stores the action for parsed.Invoke() below, which passes the parse result in and
        // returns Run's exit code. Asking for --help prints the help instead of running this
        // action.
        root.SetAction(result =>
        {
            // Options that were not given arrive as null, or as 0 for the seed and false for the
            // switches. Only the data folder gets its default here.
            var options = new GameOptions
            {
                DataDir = result.GetValue(dataDir) ?? DefaultDataDir(),
                Headless = result.GetValue(headless),
                Frames = result.GetValue(frames),
                Screenshot = result.GetValue(screenshot),
                Seed = result.GetValue(seed),
                ConfigPath = result.GetValue(config),
                Autoplay = result.GetValue(autoplay),
                Levels = result.GetValue(levels),
                StartLevel = result.GetValue(level),
                KeyPresses = KeyPress.ParseAll(result.GetValue(press)),
                AudioOut = result.GetValue(audioOut),
                Mute = result.GetValue(mute),
                AtExit = atExit,
            };
            return Run(options);
        });
        return parsed.Invoke();
    }

    // a value that does not even parse is reported by the parser itself; this only judges numbers
    private static void MustBePositive<T>(Option<T> option, string message) => option.Validators.Add(r =>
    {
        // "0" and "-5" get the message here. "abc", or a number too large for a long, fails
        // TryParse and is left to the parser's own error, which Plain then rewords.
        if (r.Tokens.Count > 0 && long.TryParse(r.Tokens[^1].Value, out long n) && n <= 0) r.AddError(message);
    });

    /// <summary>A parse error in the words of the option it is about.</summary>
    private static string Plain(ParseError error, Dictionary<Option, string> needs)
    {
        // An error can hang on the option itself, such as a missing value, or on the option's
        // argument, such as a value that does not convert; both lead back to the same option.
        var option = error.SymbolResult switch
        {
            OptionResult o => o.Option,
            ArgumentResult { Parent: OptionResult o } => o.Option,
            _ => null,
        };
        // --press has no entry in the table, so its errors keep the text KeyPress wrote. Errors
        // that belong to no option also keep their own message.
        return option != null && needs.TryGetValue(option, out var need) ? need : error.Message;
    }

    /// <summary>
    /// The Create flag makes the system's application-data folder if it is missing; the Gulliver
    /// folder below it is only named here, not created.
    /// </summary>
    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Gulliver");

    /// <summary>
    /// Boots and runs one game, and returns the host's exit code or one of the two codes above.
    /// Only the boot is inside the try, so these exceptions are not translated once the host is
    /// running.
    /// </summary>
    public static int Run(GameOptions options)
    {
        GameBoot boot;
        EarlyWindow? window = null;
        try
        {
            if (options.Headless) boot = GameBoot.Create(options);
            else
            {
                // opening a window is mostly waiting on the display and the driver: the boot
                // runs beside it, and a boot that fails closes the window before it is seen
                var shape = WindowOptionsFor(options);
                // The boot has to be started before the window opens for the two to overlap; Join
                // then hands over the finished boot. Joining before EarlyWindow.Open would put the
                // waits one after the other.
                var booting = GameBoot.Start(options, new OpeningWindowView(shape.Width, shape.Height));
                window = EarlyWindow.Open(shape);
                boot = GameBoot.Join(booting);
            }
        }
        catch (ContentException e)
        {
            // The using block below is never reached on this path, so the window is disposed by
            // hand. It is null in a headless run.
            window?.Dispose();
            Console.Error.WriteLine($"gulliver: {e.Message}");
            return ExitBadInput;
        }
        catch (DataFolderBusyException e)
        {
            window?.Dispose();
            Console.Error.WriteLine(e.Message);
            return ExitAlreadyRunning;
        }

        // a window that never opened is left with the early renderer's glyphs to free
        using (window)
        using (boot)
        {
            // Keys are scheduled after the boot, which creates the engine, and before the host
            // runs its first frame, so that a press on frame 1 is not missed. ScheduleHold takes
            // the frame before the key, unlike the tuple.
            foreach (var (key, frame, frames) in options.KeyPresses) boot.Engine.Input.Keys.ScheduleHold(frame, key, frames);
            // The headless host gets its frame limit as an argument, the window host inside its
            // WindowOptions. On leaving the block the boot is disposed before the window, the
            // reverse of the using order.
            int code = options.Headless
                ? new HeadlessHost(boot.Engine).Run(options.Frames)
                : new WindowHost(boot.Engine, WindowOptionsFor(options), window).Run();
            options.AtExit?.Invoke(boot);
            return code;
        }
    }

    /// <summary>
    /// Called twice in a windowed run, once to open the early window and once for the host, and
    /// both must describe the same window. An in-memory run gets no state path.
    /// </summary>
    private static WindowOptions WindowOptionsFor(GameOptions options) => new()
    {
        Frames = options.Frames,
        ScreenshotPath = options.Screenshot,
        FontPath = GameBoot.FontFile(options),
        IconPath = GameBoot.IconFile(options),
        StatePath = options.InMemory ? null : Path.Combine(options.DataDir, "window.json"),
    };
}
