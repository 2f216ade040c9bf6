/*
 * Tests how a panel opens, closes and pauses the game by stepping an engine in exact ticks and
 * reading scales, alpha and the time scale at chosen moments. Build makes a canvas with one panel
 * and its parts, and the rig counts ticks from a moment the test picks, so times can be written as
 * seconds after opening or closing. Reading a value one tick before and after a planned moment is
 * what pins the schedule down. CountFromNow must be called before To is used, straight after the
 * call being timed.
 */
using System.Numerics;
using Gulliver.Platform.Core;
using Gulliver.Platform.Hosting;
using Gulliver.Platform.Scenes;
using Gulliver.Platform.UI;
using Gulliver.UI;

namespace Gulliver.Tests.UI;

public class PanelTests
{
    // ticks of 1/64 s add up exactly, so a delay of 2 s ends on a tick and not a hair either side
    private const float Tick = 1f / 64f;

    /// <summary>
    /// Ticks only runs frames, while Step also counts them for To. Times given to To must rise: an
    /// earlier one gives a negative step, which runs no frame but turns the count back.
    /// </summary>
    private sealed class Rig
    {
        public Engine Engine = null!;
        public PanelManager Panel = null!;
        public UIImage Dimmer = null!;
        public RectTransform Body = null!;
        public RectTransform[] Elements = [];
        public RectTransform? Late;

        public float Scale(RectTransform rt) => rt.Transform.LocalScale.X;
        public float PanelScale => Panel.Transform.LocalScale.X;

        public void Ticks(int n)
        {
            for (int i = 0; i < n; i++) Engine.RunFrame(Tick);
        }

        /// <summary>Steps on to this many seconds after the moment the rig was last told to count from.</summary>
        public void To(float seconds) => Step(TickOf(seconds) - _ticks);
        /// <summary>
        /// Rounds to the nearest tick, so a time that is no multiple of 1/64 s lands slightly off:
        /// 0.3 s is 19.2 ticks and becomes 19, or about 0.297 s. 1.5 s is exactly 96.
        /// </summary>
        public int TickOf(float seconds) => (int)MathF.Round(seconds / Tick);

        private int _ticks;
        public void CountFromNow() => _ticks = 0;

        public void Step(int n = 1)
        {
            Ticks(n);
            _ticks += n;
        }
    }

    /// <summary>A canvas holding one panel: its dimmer, its body with the sequential elements, and a late element.</summary>
    private static Rig Build(PanelType type = PanelType.Settings, int elements = 4, bool late = true, Action<PanelManager>? tune = null)
    {
        var r = new Rig { Engine = BareRun.On(new Engine()) };
        r.Engine.RegisterScene(0, s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var root = s.CreateObject("Panel", canvas.Transform);
            root.AddComponent<RectTransform>().StretchToParent();
            var dim = s.CreateObject("Dimmer", root.Transform);
            dim.AddComponent<RectTransform>().StretchToParent();
            r.Dimmer = dim.AddComponent<UIImage>();
            // The dimmer starts clear and switched off, so any alpha above zero or active state
            // seen later was brought about by the panel.
            r.Dimmer.Color = Color.Black.WithAlpha(0);
            dim.SetActive(false);
            var body = s.CreateObject("Body", root.Transform);
            r.Body = body.AddComponent<RectTransform>();
            r.Elements = new RectTransform[elements];
            for (int i = 0; i < elements; i++) r.Elements[i] = s.CreateObject("Element" + i, body.Transform).AddComponent<RectTransform>();
            if (late) r.Late = s.CreateObject("Late", body.Transform).AddComponent<RectTransform>();
            var panel = new PanelManager
            {
                panelCategory = type,
                blackFadedBg = r.Dimmer,
                mainPanelParent = r.Body,
                sequentialPopupRTs = r.Elements,
                latePopObjRT = r.Late,
            };
            // Runs before the panel is attached, so a test's delays are in place before any of the
            // panel's own set-up can read them.
            tune?.Invoke(panel);
            r.Panel = (PanelManager)root.AddComponent(panel);
        });
        r.Engine.LoadScene(0);
        // One frame lets the panel start and shrink itself out of sight. It goes through Ticks, so
        // it is not part of any count.
        r.Ticks(1);
        return r;
    }

    /// <summary>Opens the panel and returns, for each animated value, the first time after opening it moved off zero.</summary>
    private static Dictionary<string, float> FirstMoves(Rig r, float span)
    {
        r.Panel.OpenPanel();
        r.CountFromNow();
        var first = new Dictionary<string, float>();
        void Note(string name, float value, float t)
        {
            // Only the first time above zero is kept. Parts grow from zero, so that is the tick on
            // which their tween first shows.
            if (value > 0 && !first.ContainsKey(name)) first[name] = t;
        }
        for (int k = 1; k <= r.TickOf(span); k++)
        {
            r.Step();
            float t = k * Tick;
            Note("dimmer", r.Dimmer.Alpha, t);
            Note("body", r.Scale(r.Body), t);
            for (int i = 0; i < r.Elements.Length; i++) Note("element" + i, r.Scale(r.Elements[i]), t);
            if (r.Late != null) Note("late", r.Scale(r.Late), t);
        }
        return first;
    }

    [Theory]
    // openDelay, latePopTime, elements, expected start of the late element
    [InlineData(0f, 2f, 4, 2f)]
    [InlineData(0f, 0f, 4, 1.8f)] // 0.15 × 4 × 3
    [InlineData(0f, 0f, 0, 0f)] // nothing to wait for: at once
    [InlineData(1f, 2f, 4, 3f)]
    public void Opening_starts_each_part_on_its_own_schedule(float openDelay, float latePopTime, int elements, float lateStart)
    {
        var r = Build(elements: elements, tune: p =>
        {
            p.openDelay = openDelay;
            p.latePopTime = latePopTime;
        });
        // One second beyond the last start leaves room for every part to move; a part that never
        // did would have no entry, and reading it below would throw.
        var first = FirstMoves(r, lateStart + 1f);

        // a tween that starts on a tick shows its first movement one tick later
        void StartsAt(string name, float start) =>
            Assert.InRange(first[name], start + 1e-4f, start + Tick + 1e-4f);
        // The allowed window is one tick wide, so just one tick fits: a start at 0.1 s is met only
        // by tick 7, at 0.109 s. With an openDelay of 1, element 3 is due at 1 + 0.5 + 0.3 = 1.8
        // s.
        StartsAt("dimmer", openDelay + 0.1f);
        StartsAt("body", openDelay);
        for (int i = 0; i < elements; i++) StartsAt("element" + i, openDelay + 0.5f + 0.1f * i);
        StartsAt("late", lateStart);
    }

    [Fact]
    public void Opening_overshoots_and_settles_with_the_initial_timings()
    {
        var r = Build();
        r.Panel.OpenPanel();
        r.CountFromNow();
        // No frame has run since the call, so the root at full size, the body at zero and the
        // active dimmer are all set by OpenPanel itself.
        Assert.Equal(1f, r.PanelScale);
        Assert.Equal(0f, r.Scale(r.Body));
        Assert.True(r.Dimmer.GameObject.ActiveSelf);

        // Half a second is exactly tick 32, where the body is at its peak of 1.2; it then settles
        // back to 1 by 0.6 s.
        r.To(0.5f);
        Assert.Equal(1.2f, r.Scale(r.Body), 4);
        r.To(0.6f + Tick);
        Assert.Equal(1f, r.Scale(r.Body), 4);
        Assert.Equal(0.3f, r.Dimmer.Alpha, 4);

        // element 3 grows from 0.8 to its peak at 0.95 and has settled by 0.98
        r.To(0.9375f);
        Assert.InRange(r.Scale(r.Elements[3]), 1.15f, 1.2f);
        // This rounds to tick 63, at about 0.984 s, only just past the last element's settling.
        r.To(0.99f);
        Assert.All(r.Elements, e => Assert.Equal(1f, r.Scale(e), 4));
        // With the default timings the late element does not start until 2 s.
        Assert.Equal(0f, r.Scale(r.Late!));
        Assert.True(r.Panel.isActive);
    }

    [Fact]
    public void Opening_an_open_panel_only_reactivates_it()
    {
        var r = Build();
        r.Panel.OpenPanel();
        r.Step(r.TickOf(1.2f));
        r.Panel.GameObject.SetActive(false);
        // A fresh opening would put the body's scale to zero at once. As no frame runs before the
        // checks, sizes still at 1 show that the animation was not begun again.
        r.Panel.OpenPanel();
        Assert.True(r.Panel.GameObject.ActiveSelf);
        Assert.Equal(1f, r.Scale(r.Body), 4);
        Assert.Equal(1f, r.Scale(r.Elements[0]), 4);
    }

    [Fact]
    public void No_internet_panel_stops_the_game_one_and_a_half_seconds_after_opening()
    {
        var r = Build(PanelType.NoInternetPanel);
        r.Panel.OpenPanel();
        r.CountFromNow();
        // One tick short of the pause the game must still run at full speed, and on the very next
        // tick it must stand.
        r.To(1.5f - Tick);
        Assert.Equal(1f, r.Engine.Time.TimeScale);
        r.To(1.5f);
        Assert.Equal(0f, r.Engine.Time.TimeScale);

        r.Panel.ClosePanel();
        Assert.Equal(1f, r.Engine.Time.TimeScale);
    }

    [Fact]
    public void No_internet_panel_closed_before_the_pause_never_pauses()
    {
        var r = Build(PanelType.NoInternetPanel);
        r.Panel.OpenPanel();
        r.CountFromNow();
        // Closed half a second before the pause is due, then run well past that moment, so a
        // delayed pause left behind would show up as a time scale of 0.
        r.To(1f);
        r.Panel.ClosePanel();
        r.To(4f);
        Assert.Equal(1f, r.Engine.Time.TimeScale);
        Assert.False(r.Panel.isActive);
    }

    [Fact]
    public void Settings_panel_never_pauses()
    {
        var r = Build(PanelType.Settings);
        r.Panel.OpenPanel();
        r.Step(r.TickOf(3f));
        Assert.Equal(1f, r.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(PanelType.Settings, true)]
    [InlineData(PanelType.Settings, false)] // a panel that is not open still lets the game go
    [InlineData(PanelType.NoInternetPanel, true)]
    public void Closing_any_panel_brings_a_stopped_game_back_to_normal_speed(PanelType type, bool open)
    {
        var r = Build(type);
        if (open) r.Panel.OpenPanel();
        r.Step(10);
        // A value other than 0 shows that closing sets the speed to 1 from whatever it was, not
        // only from a full stop.
        r.Engine.Time.TimeScale = 0.25f; // slowed by something else
        r.Panel.ClosePanel();
        Assert.Equal(1f, r.Engine.Time.TimeScale);
    }

    [Fact]
    public void Closing_fades_the_dimmer_out_then_shrinks_the_body_and_hides_the_panel()
    {
        var r = Build();
        r.Panel.OpenPanel();
        // Three seconds let the late element finish too, so that only the closing moves anything
        // from here on.
        r.Step(r.TickOf(3f));
        r.Panel.ClosePanel();
        r.CountFromNow();
        Assert.False(r.Panel.isActive);

        r.To(0.2f - Tick);
        Assert.Equal(1f, r.Scale(r.Body), 4); // the body waits 0.2 s
        r.To(0.5f + Tick);
        Assert.Equal(0f, r.Dimmer.Alpha);
        Assert.False(r.Dimmer.GameObject.ActiveSelf);
        // The root keeps its full size until the body has shrunk, since scaling it to zero earlier
        // would cut the body's animation off.
        Assert.Equal(1f, r.PanelScale);
        r.To(0.7f + Tick);
        Assert.Equal(0f, r.Scale(r.Body));
        Assert.Equal(0f, r.PanelScale);
    }

    [Fact]
    public void Reopening_while_closing_keeps_the_panel_and_its_dimmer_up()
    {
        var r = Build();
        r.Panel.OpenPanel();
        r.Step(r.TickOf(3f));
        r.Panel.ClosePanel();
        // At this point both halves of the closing are under way: the dimmer fades until about 0.5
        // s and the body has been shrinking since 0.2 s. The two seconds after reopening outlast
        // both, so a closing tween or its final hiding that was not stopped would leave the panel
        // or the dimmer gone.
        r.Step(r.TickOf(0.3f));
        r.Panel.OpenPanel();
        r.Step(r.TickOf(2f));
        Assert.True(r.Panel.isActive);
        Assert.Equal(1f, r.PanelScale);
        Assert.Equal(1f, r.Scale(r.Body), 4);
        Assert.True(r.Dimmer.GameObject.ActiveSelf);
        Assert.Equal(0.3f, r.Dimmer.Alpha, 4);
    }

    [Fact]
    public void A_missing_element_is_skipped_and_the_rest_still_pop()
    {
        var warnings = new List<string>();
        void Listen(string msg, string _) => warnings.Add(msg);
        // The event is static, so the listener has to be taken off in the finally block even when
        // a check fails; otherwise it would go on gathering messages from other tests.
        Gulliver.Logging.Debugger.Printed += Listen;
        try
        {
            var r = Build(elements: 2);
            var elements = r.Elements;
            // The gap sits in the middle, so the second element popping proves that the sequence
            // carries on past a null instead of stopping at it.
            r.Panel.sequentialPopupRTs = [elements[0], null, elements[1]];
            r.Panel.OpenPanel();
            r.Step(r.TickOf(1.5f));
            Assert.Equal(1f, r.Scale(elements[0]), 4);
            Assert.Equal(1f, r.Scale(elements[1]), 4);
            Assert.Contains("WARNING: Popup Object is null", warnings);
        }
        finally { Gulliver.Logging.Debugger.Printed -= Listen; }
    }

    [Fact]
    public void A_hidden_panel_neither_shows_nor_shields_the_buttons_under_it()
    {
        var r = Build();
        // Asks for whatever would catch a press in the middle of a 1080 by 1920 view. The dimmer
        // holds the only image in this scene and stretches over the whole panel, so it is the
        // expected answer once the panel is open.
        GameObject? TopAtCentre() => r.Engine.Rendering.Raycaster.TopTargetAt(r.Engine.Rendering, 1080, 1920, new Vector2(540, 960));
        Assert.Equal(Vector3.Zero, r.Panel.Transform.LocalScale);
        r.Dimmer.GameObject.SetActive(true); // even a live dimmer catches nothing while the panel is shrunk
        Assert.Null(TopAtCentre());
        r.Panel.OpenPanel();
        r.Step(r.TickOf(1f));
        Assert.Same(r.Dimmer.GameObject, TopAtCentre());
    }
}
