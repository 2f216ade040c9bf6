using Gulliver.Platform.Hosting;
using Gulliver.Platform.UI;
using Gulliver.UI;

namespace Gulliver.Tests.UI;

public class CashCountUpTests
{
    [Fact]
    public void Counting_the_reward_up_makes_no_garbage_at_its_ticks()
    {
        CashCountUp countUp = null!;
        UIText label = null!;
        var engine = BareRun.On(new Engine());
        engine.RegisterScene(0, s =>
        {
            var canvas = s.CreateObject("HUD");
            canvas.AddComponent<Canvas>();
            var text = s.CreateObject("Cash", canvas.Transform);
            label = text.AddComponent<UIText>();
            label.Text = "1,000";
            countUp = (CashCountUp)text.AddComponent(new CashCountUp { label = label, startDelay = 0.1f });
        });
        engine.LoadScene(0);
        // a first count grows what a count keeps (the step event's list, the code's first run)
        engine.RunFrame(1 / 60f);
        countUp.CountUp(1000, 1050);
        for (int i = 0; i < 180 && countUp.Running; i++) engine.RunFrame(1 / 60f);

        countUp.CountUp(1050, 1100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        for (; frames < 180 && countUp.Running; frames++) engine.RunFrame(1 / 60f);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(countUp.Running);
        Assert.Equal("1,100", label.Text);
        Assert.True(frames > countUp.steps, "the count ended before it ticked");
        // each tick made the shown number a string to measure it, some 32 B a tick
        Assert.Equal(0, used);
    }
}
