using Gulliver.Player;

namespace Gulliver.Tests.Player;

/// <summary>The built-in player's slow and hands-off variants, which the level report plays levels with.</summary>
public class ScriptedPlayerTests
{
    private static List<float> Wishes(Action<AutoPlayer> setUp, int frames, Action<GameFixture>? beforeFirstFrame = null)
    {
        using var game = GameFixture.WithLevels([["Wall_3", "Plank"]], autoplay: true);
        beforeFirstFrame?.Invoke(game);
        game.PastSplash();
        var player = game.Engine.Scene.FindFirst<AutoPlayer>()!;
        setUp(player);
        var wishes = new List<float>(frames);
        for (int i = 0; i < frames; i++)
        {
            game.Frames(1);
            wishes.Add(player.WantedSize);
        }
        return wishes;
    }

    [Fact]
    public void A_late_player_wants_what_the_prompt_one_wanted_four_tenths_of_a_second_before()
    {
        const int frames = 60 * 12, lag = 24; // 0.4 s at 60 frames a second
        var prompt = Wishes(_ => { }, frames);
        var late = Wishes(p => p.reactionDelay = 0.4f, frames);
        // the course asks for a size change more than once, so a lag shows
        Assert.True(prompt.Distinct().Count() >= 3, "the course never asked for a change of size");
        // the two runs part ways once the late one falls behind, so compare them on the wall's approach
        int changed = 0;
        for (int i = lag + 2; i < 60 * 5; i++)
        {
            if (prompt[i - lag] != prompt[i]) changed++;
            // a frame's worth of slack: which frame lies exactly 0.4 s back is a matter of rounding
            Assert.True(late[i] == prompt[i - lag] || late[i] == prompt[i - lag - 1], $"frame {i}: late wants {late[i]}, the prompt player wanted {prompt[i - lag]}");
        }
        Assert.True(changed > 0, "no change of size on the wall's approach");
    }

    [Fact]
    public void A_late_player_reacts_the_same_however_long_the_game_has_gone_on()
    {
        const int frames = 60 * 14;
        var fresh = Wishes(p => p.reactionDelay = 0.4f, frames, g => g.OpenPastSplash());
        var hoursIn = Wishes(p => p.reactionDelay = 0.4f, frames, g =>
        {
            // a hundred hours of play before this level: game time far from zero, the splash long gone
            var clock = g.Engine.Time;
            float cap = clock.MaximumDeltaTime;
            clock.MaximumDeltaTime = float.MaxValue;
            clock.Advance(100 * 3600f);
            clock.MaximumDeltaTime = cap;
        });
        Assert.True(fresh.Distinct().Count() >= 3, "the course never asked for a change of size");
        Assert.Equal(fresh, hoursIn);
    }

    [Fact]
    public void A_player_who_only_taps_starts_the_run_and_leaves_the_size_where_it_was()
    {
        using var game = GameFixture.WithLevels([["Wall_3"]], autoplay: true);
        game.PastSplash();
        game.Engine.Scene.FindFirst<AutoPlayer>()!.tapOnly = true;
        game.Frames(60 * 3);
        Assert.True(PlayerController.GameStarted);
        Assert.False(game.Engine.Input.Held);
        Assert.Equal(0.5f, PlayerController.SliderValue, 3);
    }
}
