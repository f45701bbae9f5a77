/*
 * Holds one template per visual effect and maps an FxEnum value to its field.
 * FxResourceFactory.Fill sets the fields, and FxSystem calls GetFxPrefab before spawning from the
 * pool. A new effect needs an enum member, a field, a case and a line in Fill.
 */
using Plinwick.Engine;

namespace Korvane.ECS;

/// <summary>Effect templates of the resource catalogue.</summary>
public sealed partial class ResourcesData
{
    public EntityComponent? healthFxPrefab;
    public EntityComponent? grassCutFxPrefab;
    public EntityComponent? getGoldFxPrefab;
    public EntityComponent? getSheepSummonFxPrefab;
    public EntityComponent? sheepGoldenFxPrefab;
    public EntityComponent? taskCompleteFxPrefab;
    public EntityComponent? woolCutFxPrefab;
    public EntityComponent? goldenWoolFxPrefab;
    public EntityComponent? groundDustFxPrefab;
    public EntityComponent? levelUpFxPrefab;

    /// <summary>The template of an effect; a value the catalogue does not map logs a warning and yields none.</summary>
    public EntityComponent? GetFxPrefab(FxEnum fxType)
    {
        switch (fxType)
        {
            case FxEnum.healFx: return healthFxPrefab;
            case FxEnum.grassCutFx: return grassCutFxPrefab;
            case FxEnum.GetMoneyFx: return getGoldFxPrefab;
            case FxEnum.SheepSummonFx: return getSheepSummonFxPrefab;
            case FxEnum.SheepGoldenFx: return sheepGoldenFxPrefab;
            case FxEnum.TaskCompleteFx: return taskCompleteFxPrefab;
            case FxEnum.WoolCutFx: return woolCutFxPrefab;
            case FxEnum.GoldenWoolCutFx: return goldenWoolFxPrefab;
            case FxEnum.GroundDustFx: return groundDustFxPrefab;
            case FxEnum.LevelUpFx: return levelUpFxPrefab;
            default:
                // Only an unmapped value gets here: for 42 this logs and FxSystem, finding it
                // undefined in the enum, adds no second warning. A mapped but empty field returns
                // null silently, and FxSystem logs that instead.
                Log.Warning($"Fx type {fxType} not handled in GetFxPrefab.");
                return null;
        }
    }
}
