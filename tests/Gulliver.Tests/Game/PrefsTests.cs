/*
 * Checks the typed properties of Prefs against the raw keys in the store, and the text Debugger
 * makes of a dictionary. Prefs is static and works on the store of the running game, so a
 * GameFixture must exist before it is used. The tests read keys with defaults no property would
 * write, which tells a stored value from a missing one.
 */
using Gulliver.Logging;
using Gulliver.Persistence;

namespace Gulliver.Tests.Game;

public class PrefsTests
{
    [Fact]
    public void Fresh_store_reads_the_defaults()
    {
        using var g = new GameFixture();
        Assert.Equal((1, 0, 0, 0), (Prefs.UserLev, Prefs.UserCash, Prefs.InstallDay, Prefs.TutNode));
        Assert.True(Prefs.SoundsToggle && Prefs.MusicToggle && Prefs.HapticsToggle);
    }

    [Fact]
    public void Negative_cash_is_stored_as_zero_with_one_error()
    {
        using var g = new GameFixture();
        var errors = new List<string>();
        void OnPrint(string m, string c) { if (c == "CC423B") errors.Add(m); }
        // The event is static, so the handler must come off in the finally block, or it would go
        // on collecting messages from later tests.
        Debugger.Printed += OnPrint;
        try
        {
            // Zero is the boundary: it is stored without an error, while -5 gives exactly one.
            Prefs.UserCash = 0;
            Assert.Empty(errors);
            Prefs.UserCash = -5;
        }
        finally { Debugger.Printed -= OnPrint; }
        Assert.Equal(0, g.Store.GetInt("UserCash", 99));
        Assert.Equal(new[] { "UserCash unexpectedly negative" }, errors);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Toggle_reads_true_only_for_exactly_one(int stored, bool expected)
    {
        using var g = new GameFixture();
        g.Store.SetInt("SoundToggle", stored);
        Assert.Equal(expected, Prefs.SoundsToggle);
    }

    [Fact]
    public void Sound_toggle_property_writes_the_key_without_s()
    {
        using var g = new GameFixture();
        Prefs.SoundsToggle = false;
        Assert.Equal(0, g.Store.GetInt("SoundToggle", 9));
        // The property name has an s that the key lacks; saved settings are found by the key, so
        // the two must not be brought in line.
        Assert.False(g.Store.HasKey("SoundsToggle"));
    }

    [Theory]
    [InlineData(new[] { "a", "1", "b", "x" }, "{a : 1, b : x}")]
    [InlineData(new string[0], "{}")]
    [InlineData(new[] { "a", "1", "b", "tail, , " }, "{a : 1, b : tail}")]
    public void Dictionary_text_drops_every_trailing_comma_and_blank(string[] pairs, string expected)
    {
        var map = new Dictionary<string, object?>();
        // The array holds key and value in turn, so its length must be even.
        for (int i = 0; i < pairs.Length; i += 2) map[pairs[i]] = pairs[i + 1];
        Assert.Equal(expected, Debugger.DictionaryToString(map));
    }
}
