using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.Services;

namespace Gulliver.Tests.Platform.Hosting;

public class SceneLoadTests
{
    /// <summary>Each frame: the physics steps taken since the scene started, and a random number drawn.</summary>
    private sealed class StepsAndDraws : Component
    {
        public readonly List<(int steps, float draw)> Seen = new();
        private int _steps;
        protected internal override void FixedUpdate() => _steps++;
        protected internal override void Update() => Seen.Add((_steps, App.Random.Value()));
    }

    private static (Engine engine, Func<StepsAndDraws> latest) Booted()
    {
        var engine = new Engine(new AppServices(seed: 5));
        StepsAndDraws? latest = null;
        engine.RegisterScene(0, s => latest = s.CreateObject("probe").AddComponent<StepsAndDraws>());
        engine.LoadScene(0);
        return (engine, () => latest!);
    }

    private static List<(int, float)> Play(Engine engine, Func<StepsAndDraws> latest, int frames)
    {
        for (int i = 0; i < frames; i++) engine.RunFrame(1 / 60f);
        return latest().Seen;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)] // six frames in all, the load's own with them: five whole steps, nothing owed, only the random numbers carry
    [InlineData(299)]
    public void A_scene_loaded_after_another_steps_and_draws_as_it_does_in_a_new_engine(int framesBefore)
    {
        var (fresh, freshProbe) = Booted();
        var expected = Play(fresh, freshProbe, 30);

        var (reloaded, probe) = Booted();
        Play(reloaded, probe, 1 + framesBefore);
        var first = probe();
        reloaded.LoadScene(0);
        reloaded.RunFrame(1 / 60f); // the load comes at the end of this frame
        Assert.NotSame(first, probe());

        Assert.Equal(expected, Play(reloaded, probe, 30));
        Assert.Contains(expected, seen => seen.Item1 > 0);
    }
}
