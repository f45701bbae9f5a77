/*
 * Drives the audio system through the game's events and checks what reaches the recording output,
 * the spawned source and the pool. A sound that is accepted starts inside the event call, so tests
 * look at it straight away; Run then steps the engine and the master loop to let lifetimes pass.
 * The clips have the lengths set in AudioTestWorld (0.5 s, 0.2 s and 2 s), which the expected
 * times rest on. Effects need stat.loadGame to be true before the request, and changes to the
 * catalogue come before the event that uses them.
 */
using Korvane.Tests.ECS;
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Audio;

public sealed class AudioSystemTests : AudioTestWorld
{
    private static readonly Vector3 Point = new(4f, 0f, -2f);

    /// <summary>
    /// Spawned counts pooled entities too, so this fails when a second copy has been made, even if
    /// one of them is inactive.
    /// </summary>
    private Entity SingleAudioEntity() => Assert.Single(Spawned(AudioResourceFactory.AudioSourceTemplateName));

    [Fact]
    public void Sounds_and_effects_asked_for_while_loading_are_dropped_for_good()
    {
        stat.loadGame = false;
        events.OnAudioPlay?.Invoke(AudioEnum.GoldSE, Point);
        events.OnFxPlay?.Invoke(FxEnum.GetMoneyFx, Point);
        stat.loadGame = true;
        // A second of play after loading shows that the requests were not queued for later: no
        // play, no pool and no living entity.
        Run(1f);

        Assert.Equal(0, output.plays);
        Assert.Empty(pool.pool);
        Assert.Empty(entityManager().GetChunk<LifeTimeGroup>().groups);

        // Once loaded the same request plays.
        events.OnAudioPlay?.Invoke(AudioEnum.GoldSE, Point);
        Assert.Equal(1, output.plays);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(false)]
    public void A_one_shot_plays_at_its_point_on_the_effects_group_and_is_pooled_after_its_clip(bool? isLoop)
    {
        stat.loadGame = true;
        events.OnAudioPlay?.Invoke(AudioEnum.GoldSE, Point, isLoop);

        var entity = SingleAudioEntity();
        var source = entity.gameObject.GetComponent<AudioSource>()!;
        Assert.True(source.isPlaying);
        Assert.False(source.loop);
        Assert.Same(catalogue.GoldSE, source.clip);
        Assert.Equal("Master/SE", source.outputAudioMixerGroup!.path);
        Assert.Equal(Point, entity.transform.position);
        Assert.Equal(1f, source.spatialBlend);
        // The lifetime is the length of the clip, 0.5 s, whether the loop flag is missing or
        // false.
        Assert.Equal(0.5f, entity.GetComponent<LifeTimeComponent>()!.lifetime);

        // At 0.45 s the clip is still inside its 0.5 s; the next 0.1 s takes it past the end and
        // the entity returns to the pool.
        Run(0.45f);
        Assert.True(entity.gameObject.activeSelf);
        Run(0.1f);
        Assert.False(entity.gameObject.activeSelf);
        Assert.Equal(1, pool.PoolOf(catalogue.AudioSourcePrefab!)!.CountInactive);
        Assert.Empty(output.playing);

        // The pooled entity serves the next sound.
        events.OnAudioPlay?.Invoke(AudioEnum.WalkSE, Point);
        Assert.Same(entity, SingleAudioEntity());
        // The reused entity gets the 0.2 s of its new clip; keeping the old 0.5 s would hold it
        // out of the pool too long.
        Assert.Equal(0.2f, entity.GetComponent<LifeTimeComponent>()!.lifetime);
    }

    [Fact]
    public void A_looping_sound_never_expires()
    {
        stat.loadGame = true;
        events.OnAudioPlay?.Invoke(AudioEnum.WalkSE, Point, true);
        var entity = SingleAudioEntity();
        // A lifetime of -1 marks an entity that doesn't run out; the 10 s below are fifty times
        // the length of the clip.
        Assert.Equal(-1f, entity.GetComponent<LifeTimeComponent>()!.lifetime);

        Run(10f);
        Assert.True(entity.gameObject.activeSelf);
        Assert.True(entity.gameObject.GetComponent<AudioSource>()!.isPlaying);
        Assert.Single(output.playing);
    }

    [Fact]
    public void Music_starts_on_game_load_even_while_loading_as_a_flat_endless_loop_on_the_music_group()
    {
        stat.loadGame = false;
        // -6.0206 dB is a gain of 10^(-6.0206/20) = 0.5, the value expected at the output below.
        // It is set before the music starts, so the first settings sent must already carry it.
        stat.audioMixer!.SetFloat("BGMVolume", -6.0206f);
        events.OnGameLoad?.Invoke();

        var entity = SingleAudioEntity();
        var source = entity.gameObject.GetComponent<AudioSource>()!;
        Assert.Same(catalogue.mainBGM, source.clip);
        Assert.True(source.loop);
        Assert.Equal(0f, source.spatialBlend);
        Assert.Equal(Vector3.Zero, entity.transform.position);
        Assert.Equal(-1f, entity.GetComponent<LifeTimeComponent>()!.lifetime);
        var (clip, settings) = Assert.Single(output.playing).Value;
        Assert.Same(catalogue.mainBGM, clip);
        Assert.True(settings.loop);
        Assert.Equal(0.5f, settings.gain, 4);

        // Five seconds take the 2 s clip past its end twice.
        Run(5f);
        Assert.True(source.isPlaying);
        Assert.True(entity.gameObject.activeSelf);
    }

    [Fact]
    public void Without_an_audio_template_music_warns_and_effects_stay_silent()
    {
        stat.loadGame = true;
        catalogue.audioSourcePrefab = null;
        events.OnAudioPlay?.Invoke(AudioEnum.GoldSE, Point);
        // A missing template is silent for an effect; only the music request that follows adds a
        // warning.
        Assert.Empty(Messages(LogType.Warning));

        events.OnBGMPlay?.Invoke(BGMEnum.MainBGM, true);
        Assert.Equal(new[] { "Failed to spawn audio entity for BGM." }, Messages(LogType.Warning));
        Assert.Equal(0, output.plays);
    }

    [Fact]
    public void A_template_without_an_audio_source_warns_for_music_and_its_copies_go_back_to_the_pool()
    {
        stat.loadGame = true;
        // The template is swapped after the systems are built, so this relies on the catalogue
        // being read at each request.
        catalogue.audioSourcePrefab = MakeTemplate("Mute", new LifeTimeComponent());
        events.OnBGMPlay?.Invoke(BGMEnum.MainBGM, true);
        Assert.Single(Messages(LogType.Warning));
        for (var i = 0; i < 5; i++) events.OnAudioPlay?.Invoke(AudioEnum.GoldSE, Point);

        Assert.Single(Messages(LogType.Warning));
        Assert.Equal(0, output.plays);
        var copies = pool.Named("Mute");
        // Six requests, one for music and five for effects, are served by a single copy with no
        // frame between them: each copy is back in the pool before the next request.
        Assert.Equal(1, copies.CountAll);
        Assert.Equal(1, copies.CountInactive);
    }

    [Fact]
    public void A_value_outside_the_enumeration_plays_nothing_and_its_entity_goes_back_at_once()
    {
        stat.loadGame = true;
        events.OnAudioPlay?.Invoke((AudioEnum)99, Point);
        Assert.Contains("Audio type 99 not handled in GetAudioClip.", Messages(LogType.Warning));
        var entity = SingleAudioEntity();
        Assert.False(entity.gameObject.GetComponent<AudioSource>()!.isPlaying);
        // The entity is taken even though no clip is found for it, and a single frame is enough to
        // send it back.
        Run(Frame);
        Assert.False(entity.gameObject.activeSelf);
        Assert.Equal(0, output.plays);
    }

    private EntityManager entityManager() => master.entityManager;

    /// <summary>Requests of the item pop at these frames; the frames it started at and with what volume.</summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, new[] { 0 }, new[] { 0.7f })]
    [InlineData(new[] { 0, 3, 6, 9 }, new[] { 0, 6 }, new[] { 0.7f, 1f })]
    [InlineData(new[] { 0, 30, 60 }, new[] { 0, 30, 60 }, new[] { 0.7f, 0.7f, 0.7f })]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }, new[] { 0, 6, 12 }, new[] { 0.7f, 1f, 1f })]
    public void The_item_pop_starts_at_most_once_a_tenth_of_a_second_and_a_run_of_items_plays_it_louder(int[] asked, int[] started, float[] volumes)
    {
        catalogue.getItemSE = Clip("pop", 0.05f);
        stat.loadGame = true;
        var heard = new List<(int frame, float volume)>();
        // Every frame is run, asked or not, so the pacing sees game time pass. With requests at 0,
        // 3, 6 and 9, frame 0 plays at 0.7, 3 comes too soon, 6 plays at 1 because the run goes
        // on, and 9 is again too soon. Requests 30 frames apart each count as a new run and stay
        // at 0.7.
        for (var frame = 0; frame <= asked.Max(); frame++)
        {
            var before = output.plays;
            if (asked.Contains(frame)) events.OnAudioPlay?.Invoke(AudioEnum.GetItemSE, Point);
            if (output.plays > before)
            {
                // The new source is the one still at time zero, so it has to be found before Run
                // moves it on; older pops may still be playing.
                var source = Spawned(AudioResourceFactory.AudioSourceTemplateName).Select(e => e.gameObject.GetComponent<AudioSource>()!).Single(s => s.isPlaying && s.time == 0f);
                heard.Add((frame, source.volume));
            }
            Run(Frame);
        }
        Assert.Equal(started, heard.Select(h => h.frame));
        Assert.Equal(volumes, heard.Select(h => h.volume));
    }

    [Fact]
    public void Other_sounds_are_not_paced_and_play_at_full_volume_after_a_quiet_pop()
    {
        catalogue.getItemSE = Clip("pop", 0.05f);
        stat.loadGame = true;
        events.OnAudioPlay?.Invoke(AudioEnum.GetItemSE, Point);
        // The pop ends and its entity goes back to the pool, so a following footstep can be given
        // a source last used at 0.7 and must have its volume set again.
        Run(1f);
        events.OnAudioPlay?.Invoke(AudioEnum.WalkSE, Point);
        events.OnAudioPlay?.Invoke(AudioEnum.WalkSE, Point);
        // One pop and two footsteps: the second footstep is not held back although it comes in the
        // same frame as the first.
        Assert.Equal(3, output.plays);
        Assert.All(Spawned(AudioResourceFactory.AudioSourceTemplateName).Select(e => e.gameObject.GetComponent<AudioSource>()!).Where(s => s.isPlaying), s => Assert.Equal(1f, s.volume));
    }
}
