using System.Text;

namespace Gulliver.Logging;

/// <summary>
/// The game's logging facade. Everything ends in <see cref="PrintInEditor"/>, which prints
/// in development builds only; a shipped build stays silent.
/// </summary>
public static class Debugger
{
    /// <summary>
    /// Sees every message with its colour, in every build; tests listen here. A listener hears
    /// what is said in its own flow of control (a test and the game it steps), so tests that run
    /// side by side never hear each other.
    /// </summary>
    internal static event Action<string, string>? Printed
    {
        add => Listeners.Value += value;
        remove => Listeners.Value -= value;
    }

    private static readonly AsyncLocal<Action<string, string>?> Listeners = new();

#if DEBUG
    private const bool Prints = true;
#else
    private const bool Prints = false;
#endif

    /// <summary>
    /// True when a message would reach nobody (a shipped build that nobody listens to), so a
    /// caller on the physics step can skip building its text.
    /// </summary>
    public static bool Silent => !Prints && Listeners.Value == null;

    public static void LogError(object error) => PrintInEditor(error.ToString() ?? "", "CC423B");
    public static void LogWarning(object warning) => PrintInEditor(string.Format("WARNING: {0}", warning), "E9A755");
    public static void LogInfo(object info) => PrintInEditor(info.ToString() ?? "", "669CFF");
    public static void LogStatus(object status) => PrintInEditor(status.ToString() ?? "", "669CFF");
    public static void LogProminently(object prominentMsg) => PrintInEditor(prominentMsg.ToString() ?? "", "FF62DA");
    public static void LogEvent(string eventName) => PrintInEditor("SendingEvent: " + eventName, "63C89E");

    public static void LogEvent(string eventName, IDictionary<string, object?> parameters) =>
        PrintInEditor(string.Format("SendingEvent: {0} with Properties: {1}", eventName, DictionaryToString(parameters)), "63C89E");

    /// <summary>Kept for call sites that want a log line that costs nothing.</summary>
    public static void Log(string msg) { }

    public static void PrintInEditor(string msg, string colorCode)
    {
        Listeners.Value?.Invoke(msg, colorCode);
#if DEBUG
        int rgb = Convert.ToInt32(colorCode, 16);
        Console.Error.WriteLine($"\u001b[38;2;{(rgb >> 16) & 255};{(rgb >> 8) & 255};{rgb & 255}m{msg}\u001b[0m");
#endif
    }

    public static string DictionaryToString(IEnumerable<KeyValuePair<string, object?>> dictionary)
    {
        var sb = new StringBuilder("{");
        foreach (var kv in dictionary) sb.Append(kv.Key).Append(" : ").Append(kv.Value?.ToString()).Append(", ");
        int end = sb.Length;
        while (end > 0 && (sb[end - 1] == ',' || char.IsWhiteSpace(sb[end - 1]))) end--;
        sb.Length = end;
        return sb.Append('}').ToString();
    }
}
