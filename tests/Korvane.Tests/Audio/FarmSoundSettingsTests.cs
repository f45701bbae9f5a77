/*
 * Checks on the real farm how the place of a sound becomes gain and pan, and how saved volumes
 * reach the sliders and the mixer. Each test builds its own RealFarm. The first swaps in a
 * RecordingOutput before asking for sounds; the second has to write the save before the farm is
 * built, as the volumes are loaded from it.
 */
using System.Numerics;
using Korvane.Core;
using Korvane.Tests.Core;
using Plinwick.Engine;

namespace Korvane.Tests.Audio;

/// <summary>How the real farm places its sounds and loads its volume settings.</summary>
public sealed class FarmSoundSettingsTests
{
    [Fact]
    public void An_effect_across_the_farm_is_heard_clearly_softer_than_one_at_the_farmer_and_to_its_side()
    {
        using var farm = new RealFarm();
        var output = new RecordingOutput();
        farm.engine.audio.output = output;
        var at = farm.player.transform.position;
        var seGain = farm.farm.main.gameStat!.audioMixer!.FindMatchingGroups("SE")[0].gain;

        float GainAt(Vector3 p)
        {
            var before = output.plays;
            farm.events.OnAudioPlay!(AudioEnum.CutGrassSE, p, null);
            Assert.Equal(before + 1, output.plays);
            // RecordingOutput numbers its voices upwards, so the highest key is the sound just
            // asked for; the check above makes sure that there is one.
            return output.playing[output.playing.Keys.Max()].settings.gain;
        }

        var near = GainAt(at + new Vector3(1f, 0f, 0f));
        var across = GainAt(at + new Vector3(18f, 0f, 0f));
        var far = GainAt(at + new Vector3(0f, 0f, 40f));
        // At the farmer's feet an effect is exactly at the effects' level; across the pasture well under it.
        Assert.Equal(seGain, near, seGain * 1e-3f);
        // The range is a ratio of about 0.32 to 0.63.
        Assert.InRange(20 * MathF.Log10(across / near), -10f, -4f);
        // -12 dB is a quarter of the near gain: 20 * log10(0.25) = -12.04, within the tolerance of
        // 0.1.
        Assert.Equal(-12f, 20 * MathF.Log10(far / near), 0.1f);
        // The last voice but one is the sound 18 units along x, which has to lean to the positive
        // side; the last one lies along z.
        Assert.True(output.playing[output.playing.Keys.Max() - 1].settings.pan > 0.2f);
    }

    /// <summary>
    /// In the third row the music and effects sliders stop at their bottoms, -36 and -30, and there
    /// the mixer gets MinDecibels instead of the number on the slider.
    /// </summary>
    public static TheoryData<int, int, int, float, float, float, float, float, float> SavedVolumes => new()
    {
        // Saved master, music, effects; then the sliders; then what the mixer gets.
        { 0, 0, 10, 0f, 0f, 10f, 0f, 0f, 10f },
        { -12, 5, 14, -12f, 5f, 14f, -12f, 5f, 14f },
        // Older games let every slider go from -80 to +20 dB.
        { 20, -80, -60, 8f, -36f, -30f, 8f, AudioMixer.MinDecibels, AudioMixer.MinDecibels },
        { 12, 20, 20, 8f, 8f, 16f, 8f, 8f, 16f },
    };

    [Theory]
    [MemberData(nameof(SavedVolumes))]
    public void Saved_volumes_load_into_the_sliders_range_and_the_mixer_plays_what_the_sliders_show(
        int master, int music, int effects, float masterSlider, float musicSlider, float effectsSlider, float masterDb, float musicDb, float effectsDb)
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinwick-volumes-" + Guid.NewGuid().ToString("N"));
        SavedFarm.Write(dir, r => (r.masterSoundVolume, r.masterBgmVolume, r.masterSeVolume) = (master, music, effects));
        using var farm = new RealFarm(dir: dir);
        var ui = farm.farm.main.uiMasterComponent!.settingUi!;
        var mixer = farm.farm.main.gameStat!.audioMixer!;
        Assert.Equal((masterSlider, musicSlider, effectsSlider), (ui.masterSlider!.value, ui.bgmSlider!.value, ui.seSlider!.value));
        // A parameter the mixer doesn't know becomes NaN, which matches no expected value and so
        // fails the comparison.
        float Get(string p) => mixer.GetFloat(p, out var v) ? v : float.NaN;
        Assert.Equal((masterDb, musicDb, effectsDb), (Get("MasterVolume"), Get("BGMVolume"), Get("SEVolume")));
        // The record keeps what was saved until the player moves a slider.
        var record = farm.farm.main.SaveDataStore!.GetSaveData<PlinwickSaveData>()!;
        Assert.Equal((master, music, effects), (record.masterSoundVolume, record.masterBgmVolume, record.masterSeVolume));
        var turnedDown = farm.Messages(LogType.Log).Where(m => m.Contains("above the slider's top", StringComparison.Ordinal)).ToList();
        // One message is expected for each volume cut down to its top of 8, 8 or 16: the row 20,
        // -80, -60 gives one and 12, 20, 20 gives three. Values raised to a slider's bottom are
        // not counted.
        Assert.Equal((master > 8 ? 1 : 0) + (music > 8 ? 1 : 0) + (effects > 16 ? 1 : 0), turnedDown.Count);
    }
}
