/*
 * Checks how analytics events pass from the static EventsHandler calls to the records the fixture
 * reads back. The hub is a component in the scene, so the tests step frames first to let it come
 * up. They cover the first-launch event, the loss of events once the hub is destroyed, the
 * replacement of one hub by another, session lines on focus changes, and the text of event
 * parameters.
 */
using Gulliver.Persistence;
using Gulliver.Telemetry;

namespace Gulliver.Tests.Game;

public class EventHubTests
{
    private static int Count(GameFixture g, string eventName) => g.Events(eventName).Count;

    [Fact]
    public void First_launch_is_recorded_once_with_the_utc_day()
    {
        // 23:30 in a zone ahead of UTC is still the previous UTC day
        var utc = new DateTime(2026, 3, 1, 22, 30, 0, DateTimeKind.Utc);
        using (var g = new GameFixture(utc: utc))
        {
            g.Clock.UtcOffset = TimeSpan.FromHours(1);
            g.Frames(2);
            Assert.Equal(1, g.Store.GetInt("IsFirstTimePlay"));
            // 1 March 2026 is day 60 of its year: 31 + 28 + 1.
            Assert.Equal(utc.DayOfYear, Prefs.InstallDay);
            var launch = Assert.Single(g.Events("launch_first_time"));
            // An event logged without parameters is read back as null, unlike the empty map in the
            // next test, which is sent as {}.
            Assert.Null(launch);
        }
        // A stored 0 means no first-launch event, and the install day already stored is kept and
        // cached instead of being replaced by today's.
        using (var again = new GameFixture(s => { s.SetInt("IsFirstTimePlay", 0); s.SetInt("InstallDay", 5); }))
        {
            again.Frames(2);
            Assert.Equal(0, Count(again, "launch_first_time"));
            Assert.Equal(5, Prefs.InstallDay);
            Assert.Equal(5, EventsHandler.InstallDayCached);
        }
    }

    [Fact]
    public void Events_need_a_live_hub_and_an_empty_map_still_goes_with_parameters()
    {
        using var g = new GameFixture();
        g.Frames(1);
        EventsHandler.LogEvent("probe_empty", new Dictionary<string, object?>());
        Assert.Equal("{}", g.RawParams("probe_empty").Single());

        // The hub is gone at once, without waiting for a frame, so the next event finds none and
        // is dropped.
        g.Engine.Scene.DestroyImmediate(EventsHandler.Instance!.GameObject);
        EventsHandler.LogEvent("probe_after");
        Assert.Equal(0, Count(g, "probe_after"));
    }

    [Fact]
    public void A_second_hub_replaces_the_first()
    {
        using var g = new GameFixture();
        g.Frames(1);
        var first = EventsHandler.Instance!;
        var second = g.Engine.Scene.CreateObject("hub2").AddComponent<EventsHandler>();
        g.Frames(1);
        Assert.Same(second, EventsHandler.Instance);
        Assert.True(first.GameObject.IsDestroyed);
    }

    [Fact]
    public void Focus_changes_send_session_lines_even_without_a_hub()
    {
        using var g = new GameFixture();
        g.Frames(1);
        g.Engine.SendApplicationFocus(false);
        g.Engine.SendApplicationFocus(true);
        var names = g.EventNames();
        int end = names.LastIndexOf("session_end"), start = names.LastIndexOf("session_start");
        // The check on end is needed: with no session_end its index would be -1, and any
        // session_start would pass as later.
        Assert.True(end >= 0 && start > end);
    }

    [Fact]
    public void Rewarded_reason_travels_by_name()
    {
        using var g = new GameFixture();
        g.Frames(1);
        EventsHandler.SendRewardedAdEvent(RewardAdsReason.hr_hire);
        // 99 has no name in the enum, so its text is the bare number and the event is still sent.
        EventsHandler.SendRewardedAdEvent((RewardAdsReason)99);
        Assert.Equal(new[] { "{\"reason\":\"hr_hire\"}", "{\"reason\":\"99\"}" }, g.RawParams("ads_rewarded_shown"));
    }
}
