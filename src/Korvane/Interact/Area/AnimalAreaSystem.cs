using Korvane.ECS;

namespace Korvane;

/// <summary>Wires the pasture's level-up, answers where the pasture is and keeps its sheep count label current.</summary>
public sealed class AnimalAreaSystem : AGameSystem, IUpdateSystem
{
    private readonly Action<Entity> _onSpawned;
    private readonly Action _parseAnimalMasterData;
    private Entity? _pasture;
    private readonly Func<Entity?> _getPasture;

    public AnimalAreaSystem()
    {
        _onSpawned = SheepAreaLevelUp;
        _parseAnimalMasterData = () => gameEvent.ParseAnimalMasterData?.Invoke();
        _getPasture = () => _pasture;
    }

    public override void SetupEvents() => gameEvent.onSpawnedEntity += _onSpawned;

    public override void OnDestroy()
    {
        gameEvent.onSpawnedEntity -= _onSpawned;
        if (gameFunction.GetAnimalAreaEntity == _getPasture) gameFunction.GetAnimalAreaEntity = null;
    }

    /// <summary>A pasture re-reads its level row after each level-up; the last one wired is the one the hub answers.</summary>
    public void SheepAreaLevelUp(Entity entity)
    {
        if (!entity.HasComponent<AnimalAreaComponent>()) return;
        var level = entity.GetComponent<MasterDataLevelComponent>();
        if (level == null) return;
        level.upgradeAction = _parseAnimalMasterData;
        _pasture = entity;
        gameFunction.GetAnimalAreaEntity = _getPasture;
    }

    public void OnUpdate(float deltaTime)
    {
        var count = entityManager.GetEntityNumbers<AnimalGroup>();
        var areas = entityManager.GetChunk<AnimalAreaGroup>().groups;
        var n = areas.Count;
        for (var i = 0; i < n; i++)
        {
            var record = areas[i];
            if (!record.isActivated) continue;
            var area = ((AnimalAreaGroup)record).data1;
            area.SetAnimalCountText(count, area.maxAnimalAmount);
        }
    }
}
