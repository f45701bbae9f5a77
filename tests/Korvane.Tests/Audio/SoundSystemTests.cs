/*
 * Drives the sound system through the hub's events and checks it against a recording audio output.
 * The constructor wires the output, music, ambient and effect sources before Build joins the
 * system to a pool system; Spawn then announces an entity carrying the shared clip. Tests move the
 * engine clock between spawns, because both the repeat limit and the reuse of sources depend on
 * elapsed time.
 */
using System.Numerics;
using Korvane.ECS;
using Korvane.Tests.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Audio;

public sealed class SoundSystemTests : EcsTestWorld
{
    private readonly RecordingOutput _output = new();
    private readonly SoundSystem _sounds;
    private readonly MasterSystem _master;
    private readonly AudioSource _bgm;
    /// <summary>
    /// 100 samples at 100 per second make a clip of one second, which the waits below are measured
    /// against.
    /// </summary>
    private readonly AudioClip _clip = new("moo", 1f) { sampleRate = 100, samples = new float[100] };

    public SoundSystemTests()
    {
        engine.audio.output = _output;
        _bgm = new GameObject("bgm").AddComponent<AudioSource>();
        var ambient = new GameObject("ambient").AddComponent<AudioSource>();
        var model = GameObject.CreateTemplate("fx").AddComponent<AudioSource>();
        _sounds = new SoundSystem(_bgm, ambient, model);
        _master = Build(new PoolSystem(), _sounds);
    }

    private void Spawn(Vector3 at) => _master.gameEvent.onSpawnedEntity?.Invoke(MakeEntity("cow", at, new SpawnSoundComponent { spawnSound = _clip }));

    [Theory]
    [InlineData(0.05f, 1)]
    [InlineData(0.15f, 2)]
    public void The_same_clip_plays_at_most_once_a_tenth_of_a_second(float apart, int plays)
    {
        Spawn(Vector3.Zero);
        engine.Step(apart);
        // A different position shows that the limit goes by clip, not by place: 0.05 s apart is
        // dropped, 0.15 s is heard.
        Spawn(Vector3.One);
        Assert.Equal(plays, _output.plays);
    }

    [Fact]
    public void A_finished_source_is_reused_and_a_busy_one_is_not()
    {
        Spawn(Vector3.Zero);
        // 0.2 s is past the repeat limit but well short of the clip's one second, so the first
        // source is still busy.
        engine.Step(0.2f);
        Spawn(new Vector3(5f, 0f, 0f));   // the first is still playing: a second source
        var pool = Assert.Single(_sounds.soundFXPools).Value;
        Assert.Equal(2, pool.sources.Count);
        Assert.Equal(new Vector3(5f, 0f, 0f), pool.sources[1].transform.position);

        // 1.2 s outlasts both clips, so the third spawn finds two idle sources and takes the
        // first.
        engine.RunFor(1.2f, 0.1f);
        Spawn(new Vector3(9f, 0f, 0f));
        Assert.Equal(2, pool.sources.Count);
        Assert.Equal(new Vector3(9f, 0f, 0f), pool.sources[0].transform.position);
        Assert.True(pool.sources[0].isPlaying);
        Assert.Equal(3, _output.plays);
    }

    [Fact]
    public void Volumes_apply_to_music_at_once_and_to_effects_from_the_next_play()
    {
        _master.gameEvent.onChangeBGMVolume?.Invoke(0.3f);
        _master.gameEvent.onChangeSoundFXVolume?.Invoke(0.6f);
        // No frame has run since the event, so the music volume must be set inside the call.
        Assert.Equal(0.3f, _bgm.volume);
        Spawn(Vector3.Zero);
        Assert.Equal(0.6f, _sounds.soundFXPools.Single().Value.sources[0].volume);
        Assert.Equal(0.6f, _output.playing.Single().Value.settings.gain, 4);
    }

    [Fact]
    public void Entities_without_a_spawn_sound_are_ignored()
    {
        _master.gameEvent.onSpawnedEntity?.Invoke(MakeEntity("rock", Vector3.Zero, new SpawnSoundComponent()));
        _master.gameEvent.onSpawnedEntity?.Invoke(MakeEntity("tree", Vector3.Zero));
        Assert.Empty(_sounds.soundFXPools);
        Assert.Equal(0, _output.plays);
    }
}
