using System.Numerics;
using Plinwick.Engine;

namespace Korvane.ECS;

/// <summary>The sources that play one clip, and when it last started.</summary>
public sealed class SoundFXPool
{
    public List<AudioSource> sources = new();

    /// <summary>Seconds since the scene loaded.</summary>
    public float lastPlayedTime;
}

/// <summary>
/// The framework's older sound player: plays an entity's spawn sound on a pool of sources per clip,
/// at most once per <see cref="minSoundFrameInterval"/> for the same clip, and keeps the three volumes.
/// </summary>
public sealed class SoundSystem : AGameSystem
{
    public AudioSource bgmSound;
    public AudioSource ambientSound;

    /// <summary>Copied for every new effect source.</summary>
    public AudioSource soundFXModel;

    /// <summary>By the clip's hash code.</summary>
    public Dictionary<int, SoundFXPool> soundFXPools = new();

    public float soundFXVolume = 1f;
    public float ambientSoundVolume = 1f;
    public float bgmSoundVolume = 1f;

    /// <summary>Seconds: the same clip asked for again sooner is dropped.</summary>
    public float minSoundFrameInterval = 0.1f;

    public SoundSystem(AudioSource bgm, AudioSource ambient, AudioSource soundFX)
    {
        bgmSound = bgm;
        ambientSound = ambient;
        soundFXModel = soundFX;
    }

    public override void SetupEvents()
    {
        gameEvent.onSpawnedEntity += OnSpawnedEntity;
        gameEvent.onChangeSoundFXVolume += OnChangedSoundFXVolume;
        gameEvent.onChangeBGMVolume += OnChangedBGMVolume;
        gameEvent.onChangeAmbientSoundVolume += OnChangeAmbientSoundVolume;
    }

    public override void OnDestroy()
    {
        gameEvent.onSpawnedEntity -= OnSpawnedEntity;
        gameEvent.onChangeSoundFXVolume -= OnChangedSoundFXVolume;
        gameEvent.onChangeBGMVolume -= OnChangedBGMVolume;
        gameEvent.onChangeAmbientSoundVolume -= OnChangeAmbientSoundVolume;
    }

    public void OnSpawnedEntity(Entity entity)
    {
        var spawn = entity.GetComponent<SpawnSoundComponent>();
        if (spawn?.spawnSound == null) return;
        PlaySoundOneShot(spawn.spawnSound, entity.transform.position);
    }

    public void PlaySoundOneShot(AudioClip clip, Vector3 position)
    {
        var key = clip.GetHashCode();
        var now = (float)(Engine.CurrentOrNull?.time.timeSinceLevelLoad ?? 0d);
        if (!soundFXPools.TryGetValue(key, out var pool))
        {
            pool = new SoundFXPool { lastPlayedTime = now };
            soundFXPools.Add(key, pool);
            pool.sources.Add(PlayOn(NewSource(), clip, position));
            return;
        }
        if (now - pool.lastPlayedTime < minSoundFrameInterval) return;
        pool.lastPlayedTime = now;

        foreach (var source in pool.sources)
        {
            // A source is free again once it is switched off or its last play has ended.
            if (source.gameObject.activeSelf && source.isPlaying) continue;
            source.gameObject.SetActive(true);
            PlayOn(source, clip, position);
            return;
        }
        pool.sources.Add(PlayOn(NewSource(), clip, position));
    }

    public void OnChangedSoundFXVolume(float volume) => soundFXVolume = volume;

    public void OnChangedBGMVolume(float volume)
    {
        bgmSoundVolume = volume;
        SetAudioSourceVolulme(bgmSound, volume);
    }

    public void OnChangeAmbientSoundVolume(float volume)
    {
        ambientSoundVolume = volume;
        SetAudioSourceVolulme(ambientSound, volume);
    }

    public static void SetAudioSourceVolulme(AudioSource source, float volume) => source.volume = volume;

    private AudioSource NewSource()
    {
        var copy = GameObject.Instantiate(soundFXModel.gameObject);
        copy.SetActive(true);
        return copy.GetComponent<AudioSource>()!;
    }

    private AudioSource PlayOn(AudioSource source, AudioClip clip, Vector3 position)
    {
        source.volume = soundFXVolume;
        source.transform.position = position;
        source.clip = clip;
        source.loop = false;
        source.Play();
        return source;
    }
}
