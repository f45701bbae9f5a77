using Korvane.ECS;

namespace Korvane;

/// <summary>Wires the grass field's level-up (re-read its row, then fill up to the new count) and answers where it is.</summary>
public sealed class GrassAreaSystem : AGameSystem
{
    private readonly Action<Entity> _onSpawned;
    private readonly Func<Entity?> _getGrassArea;

    public GrassAreaSystem()
    {
        _onSpawned = GrassAreaLevelUp;
        _getGrassArea = GetGrassAreaEntity;
    }

    public override void SetupEvents()
    {
        gameEvent.onSpawnedEntity += _onSpawned;
        gameFunction.GetGrassAreaEntity = _getGrassArea;
    }

    public override void OnDestroy()
    {
        gameEvent.onSpawnedEntity -= _onSpawned;
        if (gameFunction.GetGrassAreaEntity == _getGrassArea) gameFunction.GetGrassAreaEntity = null;
    }

    public Entity? GetGrassAreaEntity() => entityManager.GetFirst<GrassAreaGroup>();

    public void GrassAreaLevelUp(Entity entity)
    {
        var area = entity.GetComponent<EvenlyRandomSpawnComponent>();
        var keep = entity.GetComponent<KeepEntityCountComponent>();
        var level = entity.GetComponent<MasterDataLevelComponent>();
        if (area == null || keep == null || level == null) return;
        level.upgradeAction = UpgradeAction(area);
    }

    // Its own method: made in the spawn handler, the closure would be allocated on every spawn of every entity.
    private Action UpgradeAction(EvenlyRandomSpawnComponent area) => () =>
    {
        gameEvent.ParseGrassMasterData?.Invoke();
        gameEvent.OnEvenlySpawn?.Invoke(area);
    };
}
