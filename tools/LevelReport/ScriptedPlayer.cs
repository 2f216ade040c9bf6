using Gulliver.Player;

namespace Gulliver.LevelReport;

/// <summary>The players a level is tried with: the built-in one and four that a level must not let through.</summary>
public enum ScriptedPlayer
{
    /// <summary>Steers to what every block asks, in time.</summary>
    Autoplay,
    /// <summary>One quick tap mid-slider to start, then hands off: the size stays where the tap left it.</summary>
    NeverSteers,
    /// <summary>Holds the finger at the slider's left end.</summary>
    HeldAt0,
    /// <summary>Holds the finger at the slider's right end.</summary>
    HeldAt1,
    /// <summary>Steers as the built-in player does, but 0.4 s after it would.</summary>
    Late,
}

public static class ScriptedPlayers
{
    public static readonly ScriptedPlayer[] All = Enum.GetValues<ScriptedPlayer>();

    /// <summary>How late the slow player reacts, in seconds of game time.</summary>
    public const float LateBy = 0.4f;

    /// <summary>Column names in the table and the CSV.</summary>
    public static string Label(this ScriptedPlayer p) => p switch
    {
        ScriptedPlayer.Autoplay => "autoplay",
        ScriptedPlayer.NeverSteers => "never steers",
        ScriptedPlayer.HeldAt0 => "held at 0",
        ScriptedPlayer.HeldAt1 => "held at 1",
        ScriptedPlayer.Late => "late 0.4 s",
        _ => p.ToString(),
    };

    public static string Key(this ScriptedPlayer p) => p switch
    {
        ScriptedPlayer.Autoplay => "autoplay",
        ScriptedPlayer.NeverSteers => "never_steers",
        ScriptedPlayer.HeldAt0 => "held_0",
        ScriptedPlayer.HeldAt1 => "held_1",
        ScriptedPlayer.Late => "late",
        _ => p.ToString(),
    };

    /// <summary>Sets the game's built-in player up to play as this one.</summary>
    public static void Configure(this ScriptedPlayer p, AutoPlayer player)
    {
        switch (p)
        {
            case ScriptedPlayer.NeverSteers: player.tapOnly = true; break;
            case ScriptedPlayer.HeldAt0: player.fixedSize = 0f; break;
            case ScriptedPlayer.HeldAt1: player.fixedSize = 1f; break;
            case ScriptedPlayer.Late: player.reactionDelay = LateBy; break;
        }
    }
}
