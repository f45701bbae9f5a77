using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Plays sound effects and music as pooled audio entities: takes one from the pool, gives it the
/// catalogue's clip and a mixer group, and announces it; once announced the entity starts playing and
/// lives for its clip's length (looping ones forever), after which the lifetime system pools it again.
/// </summary>
public sealed class AudioSystem : AGameSystem
{
    /// <summary>Not read: sounds go through <see cref="GameStat.AudioMixer"/>.</summary>
    public AudioMixer? audioMixer;

    public override void SetupEvents()
    {
        gameEvent.OnAudioPlay += OnAudioPlay;
        gameEvent.OnBGMPlay += OnBGMPlay;
        gameEvent.onSpawnedEntity += OnSpawnedAudioEntity;
        gameEvent.OnGameLoad += StartBMG;
    }

    public override void OnDestroy()
    {
        gameEvent.OnAudioPlay -= OnAudioPlay;
        gameEvent.OnBGMPlay -= OnBGMPlay;
        gameEvent.onSpawnedEntity -= OnSpawnedAudioEntity;
        gameEvent.OnGameLoad -= StartBMG;
    }

    /// <summary>Seconds between two starts of the item pop: items fly to and from the pile one a frame.</summary>
    public const float ItemSoundInterval = 0.1f;

    /// <summary>Volume of a lone item pop; one that stands for a run of items plays at full volume.</summary>
    public const float ItemSoundVolume = 0.7f;

    private readonly SoundPacer _itemSound = new(ItemSoundInterval);
    private double _itemSoundHeldBackAt = double.NegativeInfinity;

    /// <summary>
    /// A sound effect at a position; dropped while the saved world is being restored. The item pop is
    /// paced: within <see cref="ItemSoundInterval"/> of the last one a request only makes the next one louder.
    /// </summary>
    public void OnAudioPlay(AudioEnum audioType, Vector3 position, bool? isLoop = null)
    {
        if (!gameStat.loadGame) return;
        var volume = 1f;
        if (audioType == AudioEnum.GetItemSE)
        {
            var now = Time.time;
            if (!_itemSound.Ready(now))
            {
                _itemSoundHeldBackAt = now;
                return;
            }
            // Still in a run of items: this pop stands for several.
            volume = now - _itemSoundHeldBackAt <= 2 * ItemSoundInterval ? 1f : ItemSoundVolume;
        }
        var entity = GetAudioEntity();
        if (entity == null) return;
        var source = entity.gameObject.GetComponent<AudioSource>();
        if (source == null)
        {
            GiveBack(entity);
            return;
        }

        source.clip = Singleton.instance?.resourceData?.GetAudioClip(audioType);
        source.loop = isLoop ?? false;
        source.volume = volume;
        // The template decides how positioned effects are (music on the same template is made flat).
        source.spatialBlend = TemplateSource()?.spatialBlend ?? source.spatialBlend;
        source.outputAudioMixerGroup = FindGroup(AudioMixerEnum.SE);
        entity.transform.position = position;
        gameEvent.onSpawnedEntity?.Invoke(entity);
    }

    /// <summary>Music, heard the same everywhere. Not gated by loading.</summary>
    public void OnBGMPlay(BGMEnum bgmType, bool isLoop)
    {
        var entity = GetAudioEntity();
        if (entity == null)
        {
            Log.Warning("Failed to spawn audio entity for BGM.");
            return;
        }
        var source = entity.gameObject.GetComponent<AudioSource>();
        if (source == null)
        {
            Log.Warning($"The audio entity {entity.gameObject.name} has no audio source; the BGM is not played.");
            GiveBack(entity);
            return;
        }
        source.clip = Singleton.instance?.resourceData?.GetBGMClip(bgmType);
        source.loop = isLoop;
        source.volume = 1f;
        source.spatialBlend = 0f;
        source.outputAudioMixerGroup = FindGroup(AudioMixerEnum.BGM);
        entity.transform.position = Vector3.Zero;
        gameEvent.onSpawnedEntity?.Invoke(entity);
    }

    /// <summary>The music of the farm, started once the game has loaded.</summary>
    public void StartBMG() => gameEvent.OnBGMPlay?.Invoke(BGMEnum.MainBGM, true);

    /// <summary>An audio entity from the pool, or none when the catalogue has no audio template.</summary>
    public Entity? GetAudioEntity()
    {
        var template = Singleton.instance?.resourceData?.AudioSourcePrefab;
        return template == null ? null : gameFunction.onSpawnEntityFromPool(template);
    }

    /// <summary>Starts an announced audio entity and sets its lifetime to its clip (−1 when looping).</summary>
    public void OnSpawnedAudioEntity(Entity entity)
    {
        var life = entity.GetComponent<LifeTimeComponent>();
        if (life == null) return;
        var source = entity.gameObject.GetComponent<AudioSource>();
        if (source == null) return;
        source.Play();
        life.lifetime = source.loop ? -1f : source.clip?.length ?? 0f;
    }

    /// <summary>
    /// Returns an entity that cannot play to its pool: left out, every request would leave one more
    /// live copy of a broken template in the scene.
    /// </summary>
    private void GiveBack(Entity entity) => gameEvent.onRemovedEntity?.Invoke(entity);

    private static AudioSource? TemplateSource() =>
        Singleton.instance?.resourceData?.AudioSourcePrefab?.gameObject.GetComponent<AudioSource>();

    /// <summary>The first group of the scene's mixer whose name matches the enumeration value's name.</summary>
    private AudioMixerGroup? FindGroup(AudioMixerEnum group)
    {
        var mixer = gameStat.AudioMixer;
        if (mixer == null) return null;
        // Found once per mixer: every effect played asks, and the search builds a name and two lists.
        if (!ReferenceEquals(mixer, _groupsOf)) _foundGroups.Clear();
        _groupsOf = mixer;
        if (_foundGroups.TryGetValue(group, out var known)) return known;
        var found = mixer.FindMatchingGroups(group.ToString());
        var first = found.Length > 0 ? found[0] : null;
        if (first != null) _foundGroups[group] = first;
        return first;
    }

    private readonly Dictionary<AudioMixerEnum, AudioMixerGroup> _foundGroups = new();
    private AudioMixer? _groupsOf;
}
