using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>Authors the sound and effect part of the resource catalogue in code.</summary>
public static class AudioResourceFactory
{
    /// <summary>Name of the audio entity template (and so of its pool).</summary>
    public const string AudioSourceTemplateName = "AudioSourceEntity";

    /// <summary>Units from the farmer within which an effect is at full volume.</summary>
    public const float NearDistance = 4f;

    /// <summary>Units from the farmer at which an effect is at its softest.</summary>
    public const float FarDistance = 30f;

    /// <summary>
    /// Fills the clip fields (synthesising them when <paramref name="sounds"/> is none), the audio
    /// entity template and the ten effect templates. Yields the sound bank used.
    /// </summary>
    public static FarmSoundBank Fill(ResourcesData resources, FarmSoundBank? sounds = null)
    {
        var bank = sounds ?? FarmSoundBank.Create();
        resources.clipperSE = bank.clipper;
        resources.getItemSE = bank.getItem;
        resources.GoldSE = bank.gold;
        resources.WalkSE = bank.walk;
        resources.CutGrassSE = bank.cutGrass;
        resources.EatGrassSE = bank.eatGrass;
        resources.DropItemSE = bank.dropItem;
        resources.MachineUpgradeSE = bank.machineUpgrade;
        resources.AreaUpgradeSE = bank.areaUpgrade;
        resources.sheepCrySE = bank.sheepCry;
        resources.taskStartSE = bank.taskStart;
        resources.mainBGM = bank.mainBGM;
        resources.audioSourcePrefab = AudioSourceTemplate();
        FxResourceFactory.Fill(resources);
        return bank;
    }

    /// <summary>
    /// The audio entity: a positioned source and a lifetime that the audio system sets to the clip's length.
    /// It is heard from the farmer: fully within <see cref="NearDistance"/> (the pile, the clippers, a zone
    /// the farmer stands in), easing down to a quarter (-12 dB) at <see cref="FarDistance"/> (across the farm).
    /// </summary>
    public static EntityComponent AudioSourceTemplate()
    {
        var go = GameObject.CreateTemplate(AudioSourceTemplateName);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.minDistance = NearDistance;
        source.maxDistance = FarDistance;
        var entity = go.AddComponent<EntityComponent>();
        entity.components.Add(new LifeTimeComponent());
        return entity;
    }
}
