/*
 * Boots whole games with offline audio and judges them by the samples the engine mixes. A Tap
 * records the mixed frames, and its length serves as a clock: a test steps the host, notes a
 * position in the track, steps again and measures peak or RMS between positions. WallRun,
 * PressSwitch and Heard each stage one scene and return positions or loudness for the tests to
 * compare. Other tests start the program itself and look at the wav file, the exit code or the
 * log, or check that bad volume settings stop the boot.
 */
using Gulliver.Ads;
using Gulliver.Content;
using Gulliver.Obstacles;
using Gulliver.Platform.Audio;
using Gulliver.Platform.Rendering;
using Gulliver.Platform.Services.Ads;
using Gulliver.Player;
using Gulliver.Sound;
using Gulliver.Tests.Platform.Rendering;

namespace Gulliver.Tests.Sound;

/// <summary>Whole runs listened to: the game's mix, sample for sample, as the clock makes it.</summary>
public class SoundRunTests
{
    /// <summary>
    /// Turns seconds into a number of frames to step; the wav test below confirms the pace, with
    /// 900 frames giving 15 s of sound.
    /// </summary>
    private const int Fps = 60;
    private const int Rate = AudioFormat.SampleRate;

    /// <summary>Everything the run mixed, as one left-channel track.</summary>
    private sealed class Tap
    {
        public readonly List<short> Left = new();
        /// <summary>
        /// Samples arrive interleaved, left then right, so stepping by two keeps one entry per
        /// moment of time. Only frames mixed after the subscription are recorded, so a Tap has to
        /// be made before the first frame a test cares about.
        /// </summary>
        public Tap(GameFixture g) => g.Engine.Audio!.FrameMixed += samples =>
        {
            for (int i = 0; i < samples.Length; i += 2) Left.Add(samples[i]);
        };
        /// <summary>
        /// Used as a position: read before a step, it is the index of the first sample that step
        /// will mix.
        /// </summary>
        public int Now => Left.Count;

        /// <summary>
        /// Largest absolute sample in the window, clipped at both ends to what has been recorded.
        /// An empty window gives 0, which reads as silence, so step enough frames before measuring.
        /// The cast to int matters because Math.Abs on a short throws for -32768.
        /// </summary>
        public int Peak(int from, int count)
        {
            int peak = 0;
            for (int i = Math.Max(0, from); i < Math.Min(Left.Count, from + count); i++) peak = Math.Max(peak, Math.Abs((int)Left[i]));
            return peak;
        }

        /// <summary>
        /// Root mean square over the same clipped window, which follows sustained loudness where
        /// Peak follows a single spike. It divides by the samples really read, not by count: a
        /// window of 100 with only 3 and -4 recorded gives the root of 25 / 2, about 3.5.
        /// </summary>
        public double Rms(int from, int count)
        {
            double sum = 0;
            int n = 0;
            for (int i = Math.Max(0, from); i < Math.Min(Left.Count, from + count); i++, n++) sum += Left[i] * (double)Left[i];
            return n == 0 ? 0 : Math.Sqrt(sum / n);
        }
    }

    // the wall comes well after the music's fade-in, so the break is heard over the music at full level
    private static readonly string[][] WallCourse = [["Simple", "Simple", "Simple", "Simple", "Wall_2", "Simple", "Simple"]];

    /// <summary>Runs the wall course with the given switches: where the wall broke, and the whole mix.</summary>
    private static (Tap tap, int breakAt, int musicFrom) WallRun(bool sound, bool music)
    {
        // The switches go in through the seeded store, so no settings button is pressed and no
        // switch chirp gets into the mix.
        using var g = GameFixture.WithLevels(WallCourse, autoplay: true, offlineAudio: true, seedStore: s =>
        {
            s.SetInt("SoundToggle", sound ? 1 : 0);
            s.SetInt("MusicToggle", music ? 1 : 0);
        });
        var tap = new Tap(g);
        g.Frames(2);
        var wall = g.Engine.Scene.FindFirst<WallHandler>()!;
        var audio = Sounds.Audio!;
        // This wait also has to succeed in the runs with the music switched off, so it relies on
        // MusicPlaying being true for music that plays unheard.
        Assert.True(g.Host.StepUntil(() => audio.MusicPlaying, 8 * Fps), "the music starts after the splash");
        // This position still lies ahead of the recorded track when it is computed; the check on
        // breakAt below makes sure the run has gone past it.
        int musicFrom = tap.Now + Rate * 2; // past its fade-in
        int before = tap.Now;
        // Each poll stores the track length before it reads IsBroken, so breakAt is the length at
        // the poll that first finds the wall down.
        Assert.True(g.Host.StepUntil(() => { before = tap.Now; return wall.IsBroken; }, 30 * Fps), "the wall comes down");
        int breakAt = before; // the frame that broke it mixed from here
        // Leaves more than one second of music and footsteps between the two positions, which the
        // tests use as the level to compare the break with.
        Assert.True(breakAt > musicFrom + Rate, $"the wall broke at {breakAt / (float)Rate:0.00} s, before the music was in at {musicFrom / (float)Rate:0.00} s");
        // Mixes enough sound after the break for the windows measured from breakAt to be full.
        g.Frames(3 * Fps);
        return (tap, breakAt, musicFrom);
    }

    [Fact]
    public void A_wall_break_is_a_loud_transient_within_50_ms()
    {
        var (tap, breakAt, musicFrom) = WallRun(sound: true, music: true);
        int within = tap.Peak(breakAt, Rate / 20);
        double after = tap.Rms(breakAt, Rate / 20);
        // the run's usual loudness: music and footsteps, 50 ms at a time
        var windows = new List<double>();
        // Cuts the track into 50 ms windows that do not overlap, 2205 samples each at 44100 Hz,
        // and drops a partial one at the end. More than a second before the break and three after
        // it give at least 80 windows, so the few that hold the break barely move the median,
        // while they would pull up a mean.
        for (int w = musicFrom; w + Rate / 20 <= tap.Now; w += Rate / 20) windows.Add(tap.Rms(w, Rate / 20));
        windows.Sort();
        double usual = windows[windows.Count / 2];
        Assert.True(within > 20000, $"peak {within} in the 50 ms after the break");
        Assert.True(after > 3 * usual, $"RMS {after:0} in the 50 ms after the break against {usual:0} usually");
    }

    [Fact]
    public void With_the_Sound_switch_off_the_music_plays_on_and_the_wall_break_is_not_heard()
    {
        var (tap, breakAt, musicFrom) = WallRun(sound: false, music: true);
        // Checks each full 100 ms window, because a loudness taken over the whole run would hide a
        // short gap in the music.
        for (int w = musicFrom; w + Rate / 10 <= tap.Now; w += Rate / 10)
            Assert.True(tap.Rms(w, Rate / 10) > 300, $"silence at {w / (float)Rate:0.0} s: the music stopped");
        int musicPeak = tap.Peak(musicFrom, breakAt - musicFrom);
        // The music may happen to be a little louder at the break than before it, hence the 15
        // percent: a music peak of 8000 allows up to 9200 here.
        Assert.True(tap.Peak(breakAt, Rate / 10) <= musicPeak * 1.15, $"a peak of {tap.Peak(breakAt, Rate / 10)} at the break over music peaking at {musicPeak}");
    }

    [Fact]
    public void With_the_Music_switch_off_only_the_effects_sound()
    {
        var (tap, breakAt, musicFrom) = WallRun(sound: true, music: false);
        Assert.True(tap.Peak(breakAt, Rate / 20) > 16000, "the wall break is heard");
        int zeros = 0, span = tap.Now - musicFrom;
        // Counts samples that are exactly 0. Playing music leaves few of those even in quiet
        // passages, while effects alone leave long gaps, so more than a third of the span must be
        // zero.
        for (int i = musicFrom; i < tap.Now; i++) if (tap.Left[i] == 0) zeros++;
        Assert.True(zeros > span / 3, $"only {zeros} of {span} samples silent between the sounds: music is playing");
    }

    [Fact]
    public void With_both_switches_off_not_one_sample_sounds()
    {
        var (tap, _, _) = WallRun(sound: false, music: false);
        // Covers the track from the first stepped frame, so the splash and the start of the level
        // have to be silent as well.
        Assert.All(tap.Left, s => Assert.Equal(0, s));
    }

    [Fact]
    public void An_interstitial_silences_everything_while_it_is_up_and_the_sound_comes_back_after()
    {
        // The short load delay gets an interstitial ready within the 10 s wait, and the 3 s ad
        // outlasts the 3 + 120 frames stepped while it is up, so the silence is measured wholly
        // under the ad.
        using var g = GameFixture.WithLevels([["Starting", "Simple", "Simple", "Simple", "Ending"]], autoplay: true, offlineAudio: true,
            settingsJson: "{\"LocalAds\": {\"LoadDelay\": 0.2, \"AdLength\": 3}}");
        var tap = new Tap(g);
        var sdk = Assert.IsType<LocalAdMediationSdk>(GameContext.Sdk.Ads);
        Assert.True(g.Host.StepUntil(() => Sounds.Audio!.MusicPlaying && PlayerController.GameStarted
            && sdk.IsInterstitialReady(AdsManager.InterstitialAdUnitId), 10 * Fps), "the music plays and an interstitial has loaded");
        g.Frames(2 * Fps);
        Assert.True(tap.Rms(tap.Now - Rate / 2, Rate / 2) > 300, "sound before the ad");

        sdk.ShowInterstitial(AdsManager.InterstitialAdUnitId);
        g.Frames(3); // the fade
        int from = tap.Now;
        g.Frames(2 * Fps);
        // Shows that the ad is still up at the end of the measured window; without this, the zeros
        // could not be tied to it.
        Assert.Equal(LocalAdKind.Interstitial, sdk.Showing);
        for (int i = from; i < tap.Now; i++) Assert.Equal(0, tap.Left[i]);

        Assert.True(g.Host.StepUntil(() => sdk.Showing == null, 3 * Fps), "the ad closes by itself");
        // Steps a full second but measures only its second half, which gives the sound up to half
        // a second to return.
        g.Frames(Fps);
        Assert.True(tap.Rms(tap.Now - Rate / 2, Rate / 2) > 300, "the sound is back after the ad");
    }

    [Fact]
    public void A_panel_that_stops_the_game_pauses_its_sound_but_not_the_panel_clicks()
    {
        using var g = GameFixture.WithLevels([["Starting", "Simple", "Simple", "Ending"]], autoplay: true, offlineAudio: true);
        var tap = new Tap(g);
        Assert.True(g.Host.StepUntil(() => Sounds.Audio!.MusicPlaying, 8 * Fps));
        g.Frames(3 * Fps);
        // Stops game time directly instead of opening a panel. Two frames pass unmeasured so the
        // pause can take hold, and then a whole second must be zeros.
        g.Engine.Time.TimeScale = 0f;
        g.Frames(2);
        int from = tap.Now;
        g.Frames(Fps);
        Assert.All(tap.Left.Skip(from), s => Assert.Equal(0, s));
        Sounds.Click();
        g.Frames(1);
        // One frame is 735 samples at 44100 Hz, so the window is just the frame stepped after the
        // click. Time is still stopped here, which shows that mixing goes on and that clicks are
        // exempt from the pause.
        Assert.True(tap.Peak(tap.Now - Rate / 60, Rate / 60) > 5000, "a button still clicks");
        g.Engine.Time.TimeScale = 1f;
        g.Frames(Fps / 2);
        Assert.True(tap.Rms(tap.Now - Rate / 4, Rate / 4) > 300, "the music goes on");
    }

    [Fact]
    public void The_Music_switch_silences_the_music_by_the_next_frame_and_the_next_scene_keeps_it_off()
    {
        // With effects off from the start, the switch's own chirp stays out of the mix, so any
        // sample heard later is music.
        using var g = GameFixture.WithLevels([["Starting", "Simple", "Simple", "Ending"]], offlineAudio: true, seedStore: s => s.SetInt("SoundToggle", 0));
        var tap = new Tap(g);
        Assert.True(g.Host.StepUntil(() => Sounds.Audio!.MusicPlaying, 8 * Fps));
        g.Frames(3 * Fps);
        Assert.True(tap.Rms(tap.Now - Rate / 10, Rate / 10) > 300, "the music plays");

        Gulliver.UI.UIManager.inst!.toggleButtons[1].Click(); // the settings panel's Music switch
        // The default of 1 makes the check fail if the press saved nothing.
        Assert.Equal(0, g.Store.GetInt("MusicToggle", 1));
        // This frame may still carry some music; from the next one on, each sample must be 0.
        g.Frames(1);
        int from = tap.Now;
        g.Frames(1);
        Assert.All(tap.Left.Skip(from), s => Assert.Equal(0, s));

        // The starting position is kept across the reload, so the check below spans the old scene,
        // the load and two seconds of the new scene. Music that restarted without regard to the
        // saved switch would show up here.
        g.Engine.LoadScene(0);
        g.Frames(2 * Fps);
        Assert.All(tap.Left.Skip(from), s => Assert.Equal(0, s));
    }

    /// <summary>
    /// A settings switch pressed with the music off, so only the switch's own chirp can sound:
    /// how loud the chirp's second note was (a mute that comes a few milliseconds late lets the
    /// first instant through, never the whole chirp), and how loud a click and an effect are just after it.
    /// </summary>
    private static (int chirp, int clickAfter, int effectAfter) PressSwitch(int button, bool soundWasOn)
    {
        using var g = GameFixture.WithLevels([["Starting", "Simple", "Simple", "Ending"]], offlineAudio: true, seedStore: s =>
        {
            s.SetInt("SoundToggle", soundWasOn ? 1 : 0);
            s.SetInt("MusicToggle", 0);
        });
        var tap = new Tap(g);
        Assert.True(g.Host.StepUntil(() => !Gulliver.UI.UIManager.DisplayingSplashScreen, 8 * Fps), "the splash ends");
        g.Frames(2 * Fps); // the splash's chime rings out
        int from = tap.Now;
        Gulliver.UI.UIManager.inst!.toggleButtons[button].Click();
        g.Frames(Fps / 3);
        // Measures from 80 to 140 ms after the press, samples 3528 to 6174 at 44100 Hz. The 20
        // frames just stepped mix about 333 ms, so the window is full.
        int chirp = tap.Peak(from + Rate * 8 / 100, Rate * 6 / 100);
        from = tap.Now;
        Sounds.Click();
        Sounds.Play(Sfx.TruckHit);
        g.Frames(Fps / 2);
        // Both sounds start together. The click is read from the first 100 ms and the effect from
        // the whole half second, so the second figure is never below the first.
        return (chirp, tap.Peak(from, Rate / 10), tap.Peak(from, tap.Now - from));
    }

    [Theory]
    [InlineData(0, true, true, false)]  // Sound off: its chirp confirms it, and then everything is quiet
    [InlineData(0, false, true, true)]  // Sound on: its chirp and everything after it
    [InlineData(2, false, false, false)] // Vibration with the sound already off: not a sound
    public void A_switch_is_heard_as_it_is_pressed_only_if_sound_is_on_either_side_of_the_press(int button, bool soundWasOn, bool chirps, bool soundAfter)
    {
        var (chirp, clickAfter, effectAfter) = PressSwitch(button, soundWasOn);
        if (chirps) Assert.True(chirp > 5000, $"the chirp's second note peaked at only {chirp}");
        else Assert.Equal(0, chirp);
        // With sound off after the press, both peaks must be exactly 0; a faint remainder fails
        // too.
        if (soundAfter) Assert.True(clickAfter > 5000 && effectAfter > 5000, $"after the switch: click {clickAfter}, effect {effectAfter}");
        else Assert.Equal((0, 0), (clickAfter, effectAfter));
    }

    [Fact]
    public void A_minimised_app_is_silent_and_picks_the_music_up_again_on_return()
    {
        using var g = GameFixture.WithLevels([["Starting", "Simple", "Simple", "Ending"]], offlineAudio: true);
        var tap = new Tap(g);
        Assert.True(g.Host.StepUntil(() => Sounds.Audio!.MusicPlaying, 8 * Fps));
        g.Frames(3 * Fps);
        // One frame is left unmeasured for the pause to take hold. The host keeps stepping
        // afterwards, so the silence comes from the pause notice and not from a stopped clock.
        g.Engine.SendApplicationPause(true);
        g.Frames(1);
        int from = tap.Now;
        g.Frames(Fps);
        Assert.All(tap.Left.Skip(from), s => Assert.Equal(0, s));
        g.Engine.SendApplicationPause(false);
        g.Frames(Fps / 2);
        Assert.True(tap.Rms(tap.Now - Rate / 4, Rate / 4) > 300, "the music is back");
    }

    /// <summary>Left and right loudness of one truck hit placed relative to the camera (music off, nothing else sounding).</summary>
    private static (double left, double right) Heard(float across, float ahead)
    {
        using var g = GameFixture.WithLevels([["Starting", "Simple", "Ending"]], offlineAudio: true, seedStore: s => s.SetInt("MusicToggle", 0));
        var left = new List<short>();
        var right = new List<short>();
        g.Frames(Fps);
        // Attached after the first second, so both lists begin just before the hit. Each call
        // boots its own game, so one hit cannot ring on into the next measurement.
        g.Engine.Audio!.FrameMixed += samples =>
        {
            for (int i = 0; i < samples.Length; i += 2) { left.Add(samples[i]); right.Add(samples[i + 1]); }
        };
        var eye = Camera.FindMain(g.Engine.Scene)!.Transform;
        // The position is built from the camera's own axes, so a positive across is to the right
        // of the view and ahead is straight in front, whichever way the camera faces.
        Sounds.Play(Sfx.TruckHit, eye.Position + eye.Right * across + eye.Forward * ahead);
        g.Frames(Fps);
        // Averages over the whole second, including the quiet after the hit, so the figures only
        // mean something when compared with each other.
        static double Rms(List<short> s) => Math.Sqrt(s.Sum(x => (double)x * x) / s.Count);
        return (Rms(left), Rms(right));
    }

    [Fact]
    public void A_sound_is_heard_from_its_side_of_the_view_and_fainter_far_away()
    {
        var (l, r) = Heard(across: 6f, ahead: 12f);
        Assert.True(r > 2 * l, $"a sound on the right: left {l:0}, right {r:0}");
        var (l2, r2) = Heard(across: -6f, ahead: 12f);
        Assert.True(l2 > 2 * r2, $"a sound on the left: left {l2:0}, right {r2:0}");
        // Both hits are dead ahead and differ only in distance, 160 against 12, so panning plays
        // no part in the comparison.
        var (fl, fr) = Heard(across: 0f, ahead: 160f);
        var (nl, nr) = Heard(across: 0f, ahead: 12f);
        Assert.True(fl + fr < 0.25 * (nl + nr), $"far {fl + fr:0} against near {nl + nr:0}");
    }

    [Fact]
    public void Two_runs_with_the_same_seed_write_the_same_sound_and_game_time_sets_its_length()
    {
        var dir = Directory.CreateTempSubdirectory("gulliver-sound-");
        try
        {
            // Each run gets a data folder of its own, so saved progress from one cannot change
            // what the next one plays.
            string Run(string name, params string[] extra)
            {
                string wav = Path.Combine(dir.FullName, name + ".wav");
                string[] args = ["--headless", "--autoplay", "--seed", "5", "--frames", "900", "--audio-out", wav,
                    "--data-dir", Path.Combine(dir.FullName, name), "--config", GameFixture.OfflineConfigPath, .. extra];
                Assert.Equal(0, Program.Main(args));
                return wav;
            }
            var a = WavWriter.Read(Run("a"), out int channels, out int rate);
            var b = WavWriter.Read(Run("b"), out _, out _);
            Assert.Equal((2, 44100), (channels, rate));
            // 900 frames of 735 samples in two channels make 1,323,000 values. The length follows
            // from the frames stepped, however long the machine took.
            Assert.Equal(900 * 44100 / 60 * 2, a.Length); // 15 s of game time, 15 s of sound
            Assert.Equal(a, b);
            // Two silent files would be equal as well, so the match above needs this check to mean
            // anything.
            Assert.Contains(a, s => s != 0);

            var muted = WavWriter.Read(Run("m", "--mute"), out _, out _);
            Assert.All(muted, s => Assert.Equal(0, s));
            // The mute option applies to the run only and must not be saved as the player's own
            // Sound setting.
            Assert.DoesNotContain("\"SoundToggle\":0", File.ReadAllText(Path.Combine(dir.FullName, "m", "prefs.json")));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// One value is a number out of range and the other is of the wrong type, so both kinds of
    /// message are covered, each naming the file and the setting.
    /// </summary>
    [Theory]
    [InlineData("{\"Audio\": {\"master\": 1.5}}", "settings.json: Audio: master must be a volume from 0 to 1")]
    [InlineData("{\"Audio\": {\"music\": \"loud\"}}", "settings.json: Audio.music: must be a number, found \"loud\"")]
    public void Bad_volumes_stop_the_boot_with_a_clear_message(string settingsJson, string message)
    {
        var e = Assert.Throws<ContentException>(() => GameFixture.WithLevels([["Starting", "Ending"]], settingsJson: settingsJson, offlineAudio: true));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// On Linux no folder can be made under /proc, even by root, so the first path fails whichever
    /// user runs the tests; the second names an existing folder.
    /// </summary>
    [Theory]
    [InlineData("/proc/no-such-dir/a.wav", "cannot be written")]
    [InlineData(".", "that is a folder")]
    public void An_unwritable_sound_file_is_one_line_and_exit_code_two(string path, string says)
    {
        // a folder of its own: the data folder is locked for the run, and a shared one would meet other runs
        var dir = Directory.CreateTempSubdirectory("gulliver-sound-data-");
        try
        {
            var (code, lines) = Game.CommandLine.Launch("--headless", "--frames", "10", "--audio-out", path, "--config", GameFixture.OfflineConfigPath, "--data-dir", dir.FullName);
            Assert.Equal(2, code);
            Assert.Single(lines);
            Assert.StartsWith("gulliver: --audio-out", lines[0]);
            Assert.Contains(says, lines[0]);
        }
        finally { dir.Delete(true); }
    }

    // A window is one per process.
    [Collection(OneWindow.Name)]
    public class InAWindow
    {
        [WindowFact]
        [Trait("Category", "Window")]
        public void A_window_with_no_sound_card_runs_normally_and_says_so_once()
        {
            var dir = Directory.CreateTempSubdirectory("gulliver-nosound-");
            try
            {
                int code = Program.Main(["--frames", "60", "--data-dir", dir.FullName, "--config", GameFixture.OfflineConfigPath]);
                Assert.Equal(0, code);
                var said = File.ReadAllLines(Path.Combine(dir.FullName, "gulliver.log")).Count(l => l.EndsWith("no audio output: sound is off"));
                // Without a card the message must appear once. Otherwise the output may still fail
                // to open, so 0 or 1 passes, and a repeated message fails in both cases.
                if (NoSoundCard()) Assert.Equal(1, said);
                else Assert.InRange(said, 0, 1);
            }
            finally { dir.Delete(true); }
        }
    }

    /// <summary>
    /// Reads the sound card list that Linux keeps, where a missing file also counts as no card. On
    /// other systems false means only that the answer is unknown, which is why the caller then
    /// accepts either outcome.
    /// </summary>
    private static bool NoSoundCard()
    {
        const string cards = "/proc/asound/cards";
        if (!OperatingSystem.IsLinux()) return false;
        return !File.Exists(cards) || File.ReadAllText(cards).Contains("no soundcards");
    }
}
