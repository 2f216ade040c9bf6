using System.Numerics;
using Gulliver.AddOns;
using Gulliver.Building.Blocks;
using Gulliver.Obstacles;
using Gulliver.Persistence;
using Gulliver.Platform.Physics;
using Gulliver.Platform.Scenes;
using Gulliver.Player;

namespace Gulliver.Tests.Obstacles;

public class PusherTests
{
    private const int FramesPerSecond = 60;

    private static GameFixture Course(params string[] kinds)
    {
        var g = GameFixture.WithLevels(new[] { kinds });
        g.Frames(2);
        return g;
    }

    private static Collider PlayerCapsule() =>
        PlayerController.Instance!.characterTrans.GameObject.GetComponent<CapsuleCollider>()!;

    /// <summary>Holds the body still in the air: no gravity, no drag, nothing but what the block adds.</summary>
    private static Rigidbody FloatingPlayer(GameFixture g, Vector3 at)
    {
        var rb = PlayerController.Rigidbody;
        rb.UseGravity = false;
        rb.Drag = 0f;
        // a step high over the start lets the switched-off gravity settle before the body is placed
        rb.Position = new Vector3(0, 5f, 0);
        g.Frames(2);
        rb.Position = at;
        rb.Velocity = Vector3.Zero;
        return rb;
    }

    /// <summary>The boost's lines in the device log: a bare number each.</summary>
    private static int BoostLines(GameFixture g)
    {
        int n = 0;
        foreach (var line in g.Engine.App.Log.Lines)
            if (line.StartsWith("INFO ", StringComparison.Ordinal) && float.TryParse(line.AsSpan(5), System.Globalization.CultureInfo.InvariantCulture, out _)) n++;
        return n;
    }

    [Theory]
    [InlineData(0f, 0f, 4f)]       // size 0 kicks with min
    [InlineData(0f, 1f, 10f)]      // size 1 with max
    [InlineData(0f, 0.5f, 7f)]
    [InlineData(0f, 1.6f, 10f)]    // sizes outside 0..1 are clamped
    [InlineData(0f, -0.4f, 4f)]
    [InlineData(40f, 0.5f, 3.5f)]  // already rising: half the kick
    [InlineData(80f, 0.5f, 0f)]    // rising at 80: no kick at all
    [InlineData(120f, 0.5f, -3.5f)] // faster still: the kick turns downwards
    [InlineData(-40f, 0.5f, 10.5f)] // falling: a harder kick
    public void Fan_kicks_up_by_size_less_the_rise_already_under_way(float vy, float size, float impulse)
    {
        using var g = Course("Fan_L1");
        var fan = g.Engine.Scene.FindFirst<FanPush>()!;
        fan.minMaxFlyingForceRange = new MinMax(4f, 10f);
        PlayerController.SliderValue = size;
        PlayerController.Instance!.ApplySliderValue();
        var rb = FloatingPlayer(g, new Vector3(0, 3f, 0));
        // a pinned runner has no vertical speed, so only the standing cases start pinned
        if (vy == 0) PlayerController.FreezRB_Y = true;
        rb.Velocity = new Vector3(0, vy, 5f);
        int pulses = g.Vibration.Pulses.Count;

        ((Component)fan).OnTriggerEnter(PlayerCapsule());

        Assert.Equal(vy + impulse / rb.Mass, rb.Velocity.Y, 3);
        Assert.Equal(5f, rb.Velocity.Z); // straight up: the run goes on as it was
        Assert.Equal(0, (int)(rb.Constraints & RigidbodyConstraints.FreezePositionY)); // released so it can rise
        Assert.Equal(pulses + 1, g.Vibration.Pulses.Count);
        Assert.Equal(30, g.Vibration.Pulses[^1].Milliseconds);
    }

    [Fact]
    public void Bodies_other_than_the_player_move_nothing()
    {
        using var g = Course("Fan_L1", "Accelerator", "Fence");
        var scene = g.Engine.Scene;
        var stranger = scene.CreateObject("Crate");
        stranger.Tag = "Truck";
        var crate = stranger.AddComponent<BoxCollider>();
        var rb = FloatingPlayer(g, new Vector3(0, 3f, 0));

        ((Component)scene.FindFirst<FanPush>()!).OnTriggerEnter(crate);
        ((Component)scene.FindFirst<Accelration>()!).OnTriggerEnter(crate);
        ((Component)scene.FindFirst<FenceHandler>()!).OnTriggerStay(crate);
        g.Frames(30);

        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(1f, PlayerController._accelFactor);
    }

    /// <summary>Counts the physics steps the player spends in a volume.</summary>
    private sealed class StayCounter : Component
    {
        public int Stays;
        protected internal override void OnTriggerStay(Collider other)
        {
            if (other.GameObject.Tag == "Player") Stays++;
        }
    }

    [Fact]
    public void Fence_adds_one_pull_for_every_step_over_it()
    {
        using var g = Course("Fence");
        var fence = g.Engine.Scene.FindFirst<FenceHandler>()!;
        fence.gravityPull = 0.25f; // gentle enough that the body stays clear of the floor meanwhile
        var counter = fence.GameObject.AddComponent<StayCounter>();
        PlayerController.SliderValue = 0f;
        PlayerController.Instance!.ApplySliderValue();
        var rb = FloatingPlayer(g, fence.Transform.Position + new Vector3(0, -0.5f, 0));

        g.Frames(12);

        Assert.InRange(counter.Stays, 8, 11); // 0.2 s of 0.02 s steps, give or take the first
        Assert.Equal(-counter.Stays * fence.gravityPull / rb.Mass, rb.Velocity.Y, 3);
    }

    [Fact]
    public void Second_accelerator_stacks_on_the_first_and_only_it_falls_back()
    {
        using var g = Course("Accelerator", "Accelerator");
        var pads = new List<Accelration>();
        g.Engine.Scene.FindAll(pads);
        Assert.Equal(2, pads.Count);
        var (first, second) = (pads[0], pads[1]);
        (first.accelerationFactor, first.peakTime, first.testDelay, first.decTime) = (2f, 0.5f, 0.2f, 0.5f);
        (second.accelerationFactor, second.peakTime, second.testDelay, second.decTime) = (1f, 0.5f, 1f, 0.5f);

        first.AcceleratePlayer();
        g.Frames(15);
        float reached = PlayerController._accelFactor;
        Assert.InRange(reached, 1.5f, 3f); // half way up the first rise

        second.AcceleratePlayer();
        g.Frames(32);
        Assert.Equal(reached + 1f, PlayerController._accelFactor); // built on the factor reached
        g.Frames(40); // 1.2 s in: the first pad's fall would have begun by now and ended
        Assert.Equal(reached + 1f, PlayerController._accelFactor);

        g.Frames(56); // 2.1 s: the second pad's hold and fall are over
        Assert.Equal(1f, PlayerController._accelFactor);
        int lines = BoostLines(g);
        Assert.True(lines > 0);
        g.Frames(FramesPerSecond);
        Assert.Equal(1f, PlayerController._accelFactor);
        Assert.Equal(lines, BoostLines(g)); // an idle pad writes nothing
    }

    [Fact]
    public void Boost_running_at_a_reload_stops_there()
    {
        using var g = Course("Accelerator");
        var pad = g.Engine.Scene.FindFirst<Accelration>()!;
        pad.AcceleratePlayer();
        g.Frames(12);
        Assert.True(PlayerController._accelFactor > 1.2f);

        var before = PlayerController.Instance;
        g.Engine.LoadScene(0);
        Assert.True(g.Host.StepUntil(() => PlayerController.Instance != before && PlayerController.Instance != null, 10));
        // longer than the whole boost would have lasted: the next runner never feels any of it
        for (int i = 0; i < 4 * FramesPerSecond; i++)
        {
            g.Frames(1);
            Assert.Equal(1f, PlayerController._accelFactor);
        }
    }

    [Fact]
    public void Runner_entering_the_pad_is_boosted()
    {
        using var g = GameFixture.WithLevels(new[] { new[] { "Accelerator" } }, autoplay: true);
        var peak = 1f;
        g.Host.StepUntil(() =>
        {
            peak = MathF.Max(peak, PlayerController._accelFactor);
            return g.EventNames().Contains("level_completed");
        }, 40 * FramesPerSecond);
        Assert.Equal(1f + 1.5f, peak, 2);
    }

    [Theory]
    [InlineData("Fan_L1")]
    [InlineData("Fan_L2")]
    [InlineData("Fan_L3")]
    public void Fan_throws_a_light_runner_high_and_the_hinted_size_only_hops(string kind)
    {
        float Rise(float size)
        {
            using var g = GameFixture.WithLevels(new[] { new[] { kind } }, autoplay: true);
            g.Frames(1);
            var hint = g.Engine.Scene.FindFirst<FanPush>()!.GameObject.Transform.Parent!.GameObject.GetComponent<AutoplayHint>()!;
            g.Engine.Scene.FindFirst<AutoPlayer>()!.fixedSize = size < 0 ? hint.wantedSize : size;
            float ground = float.MaxValue, top = float.MinValue;
            for (int i = 0; i < 20 * FramesPerSecond && !g.EventNames().Contains("level_completed"); i++)
            {
                g.Frames(1);
                var p = PlayerController.Rigidbody.Position;
                if (p.Z < hint.WorldStart) ground = MathF.Min(ground, p.Y);
                else if (p.Z < hint.WorldEnd + 6f) top = MathF.Max(top, p.Y);
            }
            return top - ground;
        }

        float hinted = Rise(-1f), lightest = Rise(0f);
        Assert.InRange(hinted, 0f, PusherBlocks.ResistedHop + 0.2f);
        Assert.True(lightest > 2f * PusherBlocks.ResistedHop, $"the lightest runner rose only {lightest}");
    }

    [Fact]
    public void Autoplayer_gets_through_every_pusher_to_the_finish()
    {
        using var g = GameFixture.WithLevels(new[] { new[] { "Starting", "Fan_L1", "Fan_L2", "Fan_L3", "Accelerator", "Fence", "Ending" } }, autoplay: true);
        Assert.True(g.Host.StepUntil(() => g.EventNames().Contains("level_completed"), 90 * FramesPerSecond));
        Assert.Equal(2, Prefs.UserLev);
    }

    [Theory]
    [InlineData(2.2f, 0.5f)]
    [InlineData(-2.3f, 0.5f)]
    [InlineData(2.2f, 1f)]  // the widest runner still fits the gate the funnel leads it to
    [InlineData(-2.3f, 0.2f)]
    public void Runner_coming_to_the_fence_off_to_one_side_is_led_through_its_gate(float x, float size)
    {
        // nothing steers the runner sideways: after a zigzag or a door it can arrive anywhere across the track
        using var g = GameFixture.WithLevels(new[] { new[] { "Simple", "Fence" } }, autoplay: true);
        g.Frames(2);
        g.Engine.Scene.FindFirst<AutoPlayer>()!.fixedSize = size;
        var rb = PlayerController.Rigidbody;
        rb.Position = new Vector3(x, rb.Position.Y, rb.Position.Z);
        bool won = false;
        for (int f = 0; f < 40 * FramesPerSecond && !won; f += 30)
        {
            g.Frames(30);
            won = g.EventNames().Contains("level_completed");
        }
        Assert.True(won, $"stood at x {rb.Position.X:0.00}, z {rb.Position.Z:0.00}");
    }
}
