/*
 * Supplies valid starting bytes and a file name for each JSON file that a fuzz run can damage. A
 * caller passes the same Target to Seeds.For and Seeds.FileName. Four seeds are literals, while
 * the settings and level seeds are read from the shipped content folder on each call. The settings
 * and config seeds both take their probe address from Loopback.
 */
using System.Text;

namespace Gulliver.Fuzz;

/// <summary>The six files the game reads from outside, each with a good seed to damage.</summary>
public enum Target { Prefs, RemoteConfig, Window, Settings, Config, Levels }

public static class Seeds
{
    /// <summary>No run of the fuzzer asks anything beyond this machine: nobody listens there.</summary>
    public const string Loopback = "http://127.0.0.1:9/";

    /// <summary>
    /// Only Settings and Levels use shippedContent, and they throw when their file is missing
    /// there.
    /// </summary>
    public static byte[] For(Target target, string shippedContent) => target switch
    {
        Target.Prefs => Encoding.UTF8.GetBytes("""
            {
              "CrossPromoIsOn": 1,
              "HapticsToggle": 1,
              "InstallDay": 357,
              "MusicToggle": 1,
              "SoundToggle": 0,
              "UserCash": 150,
              "UserLevel": 4
            }
            """),
        Target.RemoteConfig => Encoding.UTF8.GetBytes("""{"CrossPromo": "on", "adsGapTime": 45, "note": "hello"}"""),
        Target.Window => Encoding.UTF8.GetBytes("""{"x":370,"y":32,"width":540,"height":960,"fullscreen":false}"""),
        Target.Settings => ShippedSettings(shippedContent),
        Target.Config => Encoding.UTF8.GetBytes($$"""
            {
              "probeUrl": "{{Loopback}}",
              "AdsManager": { "adsGapTime": 10, "DebugLog": true },
              "UIManager": { "cashPerLevel": 75 },
              "LocalAds": { "FillRate": 0.5, "FailureCodes": [204, -1009], "LoadDelay": 0.2 },
              "PlayerController": { "minMaxScale": { "min": 0.6, "max": 1.8 } }
            }
            """),
        Target.Levels => File.ReadAllBytes(Path.Combine(shippedContent, "levels.json")),
        _ => throw new ArgumentOutOfRangeException(nameof(target)),
    };

    /// <summary>The shipped settings with the probe pointed at the loopback, so a mutant can only ever ask this machine.</summary>
    public static byte[] ShippedSettings(string shippedContent)
    {
        string text = File.ReadAllText(Path.Combine(shippedContent, "settings.json"));
        int at = text.IndexOf("\"probeUrl\"", StringComparison.Ordinal);
        // Searching from after the colon skips the key's own quotes. The key must be present with
        // a plain string value: without it, at is -1 and IndexOf throws.
        int start = text.IndexOf('"', text.IndexOf(':', at) + 1);
        int end = text.IndexOf('"', start + 1);
        return Encoding.UTF8.GetBytes(text[..(start + 1)] + Loopback + text[end..]);
    }

    /// <summary>
    /// A new Target needs an arm both here and in For, since an unlisted value throws in each.
    /// </summary>
    public static string FileName(Target target) => target switch
    {
        Target.Prefs => "prefs.json",
        Target.RemoteConfig => "remote-config.json",
        Target.Window => "window.json",
        Target.Settings => "settings.json",
        Target.Config => "config.json",
        Target.Levels => "levels.json",
        _ => throw new ArgumentOutOfRangeException(nameof(target)),
    };
}
