using Gulliver.Logging;

namespace Gulliver.Persistence;

/// <summary>
/// Typed access to the stored settings and progress. No cache: every read and write goes to
/// the key-value store, which persists on its own.
/// </summary>
public static class Prefs
{
    private static Platform.Services.IKeyValueStore Store => GameContext.Store;

    public static int UserCash
    {
        get => Store.GetInt("UserCash", 0);
        set
        {
            if (value < 0)
            {
                Debugger.LogError("UserCash unexpectedly negative");
                value = 0;
            }
            Store.SetInt("UserCash", value);
        }
    }

    /// <summary>
    /// The current level number, from 1. A stored number below 1 (a hand-edited or damaged store)
    /// names no level: it reads as 1, is stored back as 1 and is reported in the device log.
    /// </summary>
    public static int UserLev
    {
        get
        {
            int level = Store.GetInt("UserLevel", 1);
            if (level >= 1) return level;
            Store.SetInt("UserLevel", 1);
            if (GameContext.IsBooted) GameContext.Log.Warning($"UserLevel was {level}, below the first level; it is 1 again");
            return 1;
        }
        set => Store.SetInt("UserLevel", value);
    }

    /// <summary>The level after <paramref name="level"/>; the last one there is stays the last instead of wrapping below 1.</summary>
    public static int LevelAfter(int level) => level == int.MaxValue ? level : level + 1;

    public static int TutNode
    {
        get => Store.GetInt("TutorialNode", 0);
        set => Store.SetInt("TutorialNode", value);
    }

    public static bool SoundsToggle { get => GetBool("SoundToggle"); set => SetBool("SoundToggle", value); }
    public static bool MusicToggle { get => GetBool("MusicToggle"); set => SetBool("MusicToggle", value); }
    public static bool HapticsToggle { get => GetBool("HapticsToggle"); set => SetBool("HapticsToggle", value); }

    public static int InstallDay
    {
        get => Store.GetInt("InstallDay", 0);
        set => Store.SetInt("InstallDay", value);
    }

    // only an exact 1 is true: anything else a damaged or hand-edited store holds reads as off
    private static bool GetBool(string key) => Store.GetInt(key, 1) == 1;
    private static void SetBool(string key, bool value) => Store.SetInt(key, value ? 1 : 0);
}

/// <summary>Every key the game keeps in the store, in one place.</summary>
public static class PrefKeys
{
    public const string UserLevel = "UserLevel";
    public const string UserCash = "UserCash";
    public const string SoundToggle = "SoundToggle";
    public const string MusicToggle = "MusicToggle";
    public const string HapticsToggle = "HapticsToggle";
    public const string TutorialNode = "TutorialNode";
    public const string IsFirstTimePlay = "IsFirstTimePlay";
    public const string InstallDay = "InstallDay";
    public const string CrossPromoIsOn = "CrossPromoIsOn";
    public const string AfInterWatchedCount = "af_inter_watched_count";
    public const string AfRvWatchedCount = "af_rv_watched_count";
    public const string FireLvlCompleted = "FireLvlCompleted";
    public const string FireInterAd = "FireInterAd";
    public const string FireVideoAd = "FireVideoAd";
}
