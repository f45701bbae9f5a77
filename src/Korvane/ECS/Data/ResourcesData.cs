using Plinwick.Engine;

namespace Korvane.ECS;

/// <summary>
/// The resource catalogue: every entity template, sound clip, effect and icon that systems spawn or
/// show. It is authored data, shared by reference. Item, effect and task entries live in their
/// features' slices.
/// </summary>
public sealed partial class ResourcesData : ISharedAsset
{
    public EntityComponent? PlayerPrefab;
    public EntityComponent? SheepPrefab;
    public EntityComponent? GrassPrefab;
    public EntityComponent? ConsumerPrefab;
    public EntityComponent? WoolToYarnPrefab;
    public EntityComponent? audioSourcePrefab;
    public EntityComponent? paymentAreaComponentPrefab;
    public EntityComponent? paymentCostViewPrefab;
    public EntityComponent? ThoughtBubblePrefab;
    public EntityComponent? ThoughtDataPrefab;

    public EntityComponent? AudioSourcePrefab => audioSourcePrefab;

    // Motion defaults.
    public AnimationCurve? UsualObjectMoveCurve;
    public AnimationCurve? UsualAdditionalMoveYCurve;
    public AnimationCurve? UsualSummonScaleCurve;

    /// <summary>Seconds.</summary>
    public float UsualObjectMoveTime = 0.5f;

    /// <summary>Milliseconds.</summary>
    public int UsualObjectMoveIntTime = 500;

    /// <summary>Seconds.</summary>
    public float UsualSummonTime = 2.0f;

    public AudioClip? clipperSE;
    public AudioClip? getItemSE;
    public AudioClip? GoldSE;
    public AudioClip? WalkSE;
    public AudioClip? CutGrassSE;
    public AudioClip? EatGrassSE;
    public AudioClip? DropItemSE;
    public AudioClip? MachineUpgradeSE;
    public AudioClip? AreaUpgradeSE;
    public AudioClip? sheepCrySE;
    public AudioClip? taskStartSE;
    public AudioClip? mainBGM;

    public Sprite? buySheepPaymentAreaIcon;
    public Sprite? PlayerSprite;
    public Sprite? SheepSprite;
    public Sprite? MachineSprite;

    public AnimationClip? consumerWalkAnimationClip;
    public AnimationClip? consumerMoveBackAnimationClip;

    /// <summary>The clip of a sound effect; a value the catalogue does not map logs a warning and yields none.</summary>
    public AudioClip? GetAudioClip(AudioEnum audioType)
    {
        switch (audioType)
        {
            case AudioEnum.clipperSE: return clipperSE;
            case AudioEnum.GetItemSE: return getItemSE;
            case AudioEnum.GoldSE: return GoldSE;
            case AudioEnum.WalkSE: return WalkSE;
            case AudioEnum.CutGrassSE: return CutGrassSE;
            case AudioEnum.EatGrassSE: return EatGrassSE;
            case AudioEnum.DropItemSE: return DropItemSE;
            case AudioEnum.MachineUpgradeSE: return MachineUpgradeSE;
            case AudioEnum.AreaUpgradeSE: return AreaUpgradeSE;
            case AudioEnum.SheepCrySE: return sheepCrySE;
            case AudioEnum.TaskStartSE: return taskStartSE;
            default:
                Log.Warning($"Audio type {audioType} not handled in GetAudioClip.");
                return null;
        }
    }

    /// <summary>The clip of a piece of music; a value the catalogue does not map logs a warning and yields none.</summary>
    public AudioClip? GetBGMClip(BGMEnum bgmType)
    {
        if (bgmType == BGMEnum.MainBGM) return mainBGM;
        Log.Warning($"BGM type {bgmType} not handled in GetBGM.");
        return null;
    }
}
