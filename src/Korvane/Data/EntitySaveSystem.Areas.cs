using Korvane.ECS;

namespace Korvane;

// The grass field and the pasture: their levels, restored the moment they are announced.
public sealed partial class EntitySaveSystem
{
    /// <summary>The grass field takes its saved level at once and keeps it in the record.</summary>
    public void OnSummonedGrassAreaEntity(Entity entity)
    {
        var level = entity.GetComponent<MasterDataLevelComponent>();
        if (level == null || !entity.HasComponent<EvenlyRandomSpawnComponent>() || !entity.HasComponent<KeepEntityCountComponent>()) return;
        var life = Claim(entity, Part.GrassArea);
        if (life == null) return;
        level.SetLevel(Math.Max(1, record.grassAreaLevel));
        WatchGrassAreaLevel(life, level);
    }

    private void WatchGrassAreaLevel(Life life, MasterDataLevelComponent level) =>
        Watch(life, () => level.level, v => record.grassAreaLevel = v, loadedOnly: false, skipFirst: true);

    /// <summary>The pasture takes its saved level at once and keeps it in the record.</summary>
    public void OnSummonedAnimalAreaEntity(Entity entity)
    {
        var level = entity.GetComponent<MasterDataLevelComponent>();
        if (level == null || !entity.HasComponent<AnimalAreaComponent>()) return;
        var life = Claim(entity, Part.Pasture);
        if (life == null) return;
        level.SetLevel(Math.Max(1, record.animalAreaLevel));
        WatchPastureLevel(life, level);
    }

    private void WatchPastureLevel(Life life, MasterDataLevelComponent level) =>
        Watch(life, () => level.level, v => record.animalAreaLevel = v, loadedOnly: false, skipFirst: true);

    // The tables are read by the time the save is loaded: a saved level they brought down to the top stays so in
    // the record, and the next start has nothing to say about it.
    private void KeepAreaLevels()
    {
        entityManager.Foreach<GrassAreaGroup>(g =>
        {
            if (g.data3 is { } level) record.grassAreaLevel = level.level;
        });
        entityManager.Foreach<AnimalAreaGroup>(g =>
        {
            if (g.entity.GetComponent<MasterDataLevelComponent>() is { } level) record.animalAreaLevel = level.level;
        });
    }
}
