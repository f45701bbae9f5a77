/*
 * Checks how a mixer turns decibel parameters into linear group gains and how it answers names it
 * does not know. Most cases take a fresh mixer from TestMixers, set exposed parameters by name,
 * then read the gains back through the groups. A group's gain includes its parent's, so a change
 * to MasterVolume shows in BGM and SE as well. The engine is there to catch log entries.
 */
namespace Plinwick.Engine.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly List<LogEntry> _logs = new();

    public AudioMixerTests()
    {
        _engine.log.messageReceived += e => _logs.Add(e);
        _engine.scenes.CreateScene("Test");
    }

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(10f, 3.1623f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-79.9f, 0.000101f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(35f, 10f)] // boosts stop at +20 dB
    public void Decibels_map_to_linear_gain(float decibels, float gain)
    {
        // Four decimals are enough to tell -79.9 dB (0.0001) from the -80 dB floor, which gives
        // exact silence.
        Assert.Equal(gain, AudioMixer.DecibelsToGain(decibels), 4);
        var mixer = TestMixers.Create();
        Assert.True(mixer.SetFloat("SEVolume", decibels));
        Assert.Equal(gain, mixer.FindMatchingGroups("SE")[0].gain, 4);
    }

    [Fact]
    public void Effects_and_music_route_into_master()
    {
        var mixer = TestMixers.Create();
        var master = mixer.FindMatchingGroups("Master")[0];
        var bgm = mixer.FindMatchingGroups("BGM")[0];
        var se = mixer.FindMatchingGroups("SE")[0];
        Assert.Same(master, mixer.masterGroup);
        Assert.Same(master, bgm.parent);
        Assert.Same(master, se.parent);
        Assert.Equal("Master/SE", se.path);

        mixer.SetFloat("MasterVolume", -6.0206f);
        mixer.SetFloat("SEVolume", -6.0206f);
        // -6.0206 dB is a factor of 0.5, so SE gets 0.5 * 0.5 = 0.25 while BGM, still at its
        // default, gets only the master's 0.5.
        Assert.Equal(0.25f, se.gain, 4);
        Assert.Equal(0.5f, bgm.gain, 4);
        Assert.Equal(0.5f, master.gain, 4);

        mixer.SetFloat("MasterVolume", -80f);
        Assert.Equal(0f, se.gain);
        Assert.Equal(0f, bgm.gain);
        // Muting the master must not overwrite the child's own setting, or raising the master
        // again would lose the balance.
        Assert.True(mixer.GetFloat("SEVolume", out var seDb));
        Assert.Equal(-6.0206f, seDb, 4);
    }

    [Fact]
    public void Unknown_parameters_and_NaN_change_nothing_and_are_logged()
    {
        var mixer = TestMixers.Create();
        mixer.SetFloat("BGMVolume", -3f);

        Assert.False(mixer.SetFloat("MusicVolume", 5f));
        Assert.False(mixer.SetFloat("BGMVolume", float.NaN));
        Assert.False(mixer.GetFloat("MusicVolume", out _));

        Assert.True(mixer.GetFloat("BGMVolume", out var db));
        Assert.Equal(-3f, db);
        // Three calls above are refused, yet exactly two warnings are expected.
        Assert.Equal(2, _logs.Count(l => l.type == LogType.Warning));
    }

    [Fact]
    public void Groups_are_found_by_name_or_path_end()
    {
        var mixer = TestMixers.Create();
        Assert.Equal("Master/SE", Assert.Single(mixer.FindMatchingGroups("se")).path);
        Assert.Equal("Master/BGM", Assert.Single(mixer.FindMatchingGroups("Master/BGM")).path);
        Assert.Empty(mixer.FindMatchingGroups("Ambient"));
    }
}
