using Korvane.Core;
using Korvane.ECS;
using Korvane.Tests.Core;
using Plinwick.Engine;
using Xunit.Abstractions;

namespace Korvane.Tests.Audio;

/// <summary>
/// What the farm sounds like: the game's own mix rendered with no device while the automatic player
/// plays the start of the tutorial on the real farm (a sheep bought, grass cut and carried, a sheep
/// fed and shorn, wool sold at the truck), then the volume sliders moved one by one.
/// </summary>
public sealed class FarmMixTests : IClassFixture<FarmMixTests.Session>
{
    private readonly Session _s;
    private readonly ITestOutputHelper _out;

    public FarmMixTests(Session session, ITestOutputHelper output)
    {
        _s = session;
        _out = output;
    }

    /// <summary>One played session, shared by the checks below (it takes a while to play).</summary>
    public sealed class Session : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-mix-" + Guid.NewGuid().ToString("N"));
        public readonly MixTap tap = new();
        private readonly RealFarm _farm;
        public readonly GameApplication app;
        public readonly AutoPlayer player;

        /// <summary>Frames of the played part (before the sliders are moved).</summary>
        public readonly long playedFrames;

        /// <summary>Frames the output limiter had to turn down while playing.</summary>
        public readonly long limitedWhilePlaying;

        /// <summary>Each slider setting tried: the slider, its value, and the frames it was held for.</summary>
        public readonly List<(AudioMixerEnum group, float value, float defaultValue, long from, long to)> settings = new();

        public Session()
        {
            _farm = new RealFarm(new RealFarmOptions { dir = _dir, seed = 11, beforeStart = a => a.engine.audio.output = tap });
            app = _farm.app;
            // Task 6 is the first sale: the wool goes to the truck.
            player = new AutoPlayer(app, 11, 6);
            tap.Advance(0f);
            for (var frame = 0; !player.finished && frame < 6 * 3600; frame++)
            {
                player.Frame();
                Step();
            }
            playedFrames = tap.frame;
            limitedWhilePlaying = tap.mixer.limitedFrames;
            TrySliders();
        }

        private void Step()
        {
            app.engine.Step(1f / 60f);
            tap.Advance(1f / 60f);
        }

        private void Run(float seconds)
        {
            for (var i = 0; i < seconds * 60f; i++) Step();
        }

        private SettingUi ui => app.farm!.scene.main.uiMasterComponent!.settingUi!;

        /// <summary>
        /// The panel opened (the farm stands still, the music goes on); for each setting a long effect
        /// is played at the farmer, the slider moved partway through it and put back after.
        /// </summary>
        private void TrySliders()
        {
            app.engine.PressBack();
            Run(1f);
            var cases = new (AudioMixerEnum group, float value)[]
            {
                (AudioMixerEnum.Master, -30f), (AudioMixerEnum.Master, -6f), (AudioMixerEnum.Master, 8f),
                (AudioMixerEnum.BGM, -30f), (AudioMixerEnum.BGM, 4f), (AudioMixerEnum.BGM, 8f),
                (AudioMixerEnum.SE, -20f), (AudioMixerEnum.SE, 4f), (AudioMixerEnum.SE, 16f),
            };
            var events = app.farm!.scene.main.masterSystem!.gameEvent;
            var farmer = app.farm!.scene.main.player!;
            foreach (var (group, value) in cases)
            {
                var slider = group switch { AudioMixerEnum.Master => ui.masterSlider!, AudioMixerEnum.BGM => ui.bgmSlider!, _ => ui.seSlider! };
                var before = slider.value;
                events.OnAudioPlay!(AudioEnum.AreaUpgradeSE, farmer.transform.position, null);
                Run(0.2f);
                var from = tap.frame;
                slider.value = value;
                Run(0.8f);
                var to = tap.frame;
                slider.value = before;
                Run(1f);
                settings.Add((group, value, before, from, to));
            }
        }

        public void Dispose()
        {
            app.Shutdown(timeoutSeconds: TestTimeouts.QuitSave);
            _farm.Dispose();
            MultiPlatformTouchUtils.Reset();
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    private static bool IsMusic(AudioClip clip) => clip.name == "mainBGM";

    private IEnumerable<MixTap.Call> Starts(string clip) =>
        _s.tap.calls.Where(c => c.kind == MixTap.Kind.Play && c.clip!.name == clip && c.frame < _s.playedFrames);

    [Fact]
    public void The_played_minutes_hold_a_payment_shearing_pile_pops_and_a_sale()
    {
        Assert.True(_s.player.finished, _s.player.doing);
        // Close to a minute of play up to the first sale (the tutorial is tuned to reach it in about that).
        Assert.InRange(_s.playedFrames / (double)_s.tap.rate, 40.0, 6 * 60.0);
        foreach (var clip in new[] { "mainBGM", "GoldSE", "clipperSE", "getItemSE", "CutGrassSE", "DropItemSE", "WalkSE" })
        {
            Assert.NotEmpty(Starts(clip));
        }
    }

    [Fact]
    public void Nothing_reaches_full_scale_and_the_mix_has_headroom_without_the_limiter()
    {
        var played = _s.tap.output[..(int)(_s.playedFrames * 2)];
        var peak = MixTap.Peak(played);
        _out.WriteLine($"peak {MixTap.Db(peak):F1} dBFS, limited frames {_s.limitedWhilePlaying}");
        Assert.True(peak < VoiceMixer.Ceiling, $"peak {peak}");
        Assert.True(peak > 0.05f, $"peak {peak}: the farm is nearly silent");
        // The limiter is the last guard, not the mix: in normal play it never has to act.
        Assert.Equal(0, _s.limitedWhilePlaying);
    }

    [Fact]
    public void At_the_defaults_the_tune_sits_within_a_few_decibels_of_the_effects()
    {
        var music = _s.tap.Replay(IsMusic);
        var effects = _s.tap.Replay(c => !IsMusic(c));
        var start = Starts("mainBGM").Single().frame;
        var tune = MixTap.Db(MixTap.Rms(music, start, _s.playedFrames));

        // An effect's level: its body, the first 0.2 s (or all of a shorter one), over the effects alone.
        var levels = new Dictionary<string, List<double>>();
        foreach (var c in _s.tap.calls.Where(c => c.kind == MixTap.Kind.Play && !IsMusic(c.clip!) && c.frame < _s.playedFrames))
        {
            var body = (long)(Math.Min(c.clip!.length, 0.2f) * _s.tap.rate);
            var db = MixTap.Db(MixTap.Rms(effects, c.frame, c.frame + body));
            if (!levels.TryGetValue(c.clip.name, out var list)) levels[c.clip.name] = list = new();
            list.Add(db);
        }
        var all = levels.Values.SelectMany(l => l).Order().ToList();
        var median = all[all.Count / 2];
        _out.WriteLine($"tune {tune:F1} dBFS rms, effects median {median:F1} dBFS rms over {all.Count}");
        foreach (var (name, l) in levels.OrderBy(k => k.Key)) _out.WriteLine($"  {name}: {l.Count} x, median {l.Order().ElementAt(l.Count / 2):F1}");
        Assert.InRange(tune - median, -4.0, 4.0);
        // Footsteps come all the time: they stay under the tune.
        var steps = levels["WalkSE"].Order().ElementAt(levels["WalkSE"].Count / 2);
        Assert.True(steps < tune, $"footsteps {steps:F1} dB, tune {tune:F1} dB");
    }

    [Fact]
    public void The_item_pop_starts_at_most_once_a_tenth_of_a_second()
    {
        var pops = Starts("getItemSE").Select(c => c.frame).ToList();
        Assert.True(pops.Count > 10, $"{pops.Count} pops");
        var gaps = pops.Zip(pops.Skip(1), (a, b) => (b - a) / (double)_s.tap.rate).ToList();
        // One frame of slack: the pacing counts game time, which moves a frame at a time.
        Assert.All(gaps, g => Assert.True(g >= AudioSystem.ItemSoundInterval - 1.0 / 60, $"two pops {g:F3} s apart"));
    }

    [Fact]
    public void Each_volume_setting_changes_what_is_heard_by_exactly_its_decibels()
    {
        var off = new List<string>();
        foreach (var (group, value, defaultValue, from, to) in _s.settings)
        {
            // Music for the music slider, effects for the effects slider, everything for the master.
            Func<AudioClip, bool> heard = group switch { AudioMixerEnum.BGM => IsMusic, AudioMixerEnum.SE => c => !IsMusic(c), _ => _ => true };
            var moved = _s.tap.Replay(heard);
            var kept = _s.tap.Replay(heard, c => c.frame < from || c.frame >= to);
            // After the gain has glided to its new value.
            var start = from + (long)(0.05f * _s.tap.rate);
            var change = MixTap.Db(MixTap.Rms(moved, start, to)) - MixTap.Db(MixTap.Rms(kept, start, to));
            var row = $"{group} {defaultValue:+0;-0;0} -> {value:+0;-0;0} dB: measured {change:+0.00;-0.00} dB";
            _out.WriteLine(row);
            if (Math.Abs(change - (value - defaultValue)) > 0.15) off.Add(row);
        }
        Assert.Empty(off);
    }
}
