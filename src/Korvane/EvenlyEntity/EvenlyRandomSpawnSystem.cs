using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Fills areas evenly at random with copies of their template. During play a new copy rises out of the ground
/// (one unit a second, on fixed steps) and is announced only when it is fully up.
/// </summary>
public sealed class EvenlyRandomSpawnSystem : AGameSystem
{
    private readonly Action _onGameStart;
    private readonly Action<EvenlyRandomSpawnComponent> _fill;
    private readonly Action<EvenlyRandomSpawnComponent> _spawnOne;
    private readonly Action<EvenlyRandomSpawnComponent, Transform> _add;
    private readonly Action<EvenlyRandomSpawnComponent, Transform> _remove;
    private readonly Action<KeepEntitySummonGroup> _fillGroup;

    public EvenlyRandomSpawnSystem()
    {
        _onGameStart = OnEvenlyRandomSpawnEntity;
        _fill = OnEvenlySpawnRandom;
        _spawnOne = SpawnOne;
        _add = AddEntity;
        _remove = RemoveEntity;
        _fillGroup = g => OnEvenlySpawnRandom(g.data1);
    }

    public override void SetupEvents()
    {
        gameEvent.OnEvenlySpawn = _fill;
        gameEvent.OnSpawnEvenlyOneEntity = _spawnOne;
        gameEvent.OnGameStart += _onGameStart;
        gameEvent.OnEvenlyListAdd += _add;
        gameEvent.OnEvenlyRemove += _remove;
    }

    public override void OnDestroy()
    {
        if (gameEvent.OnEvenlySpawn == _fill) gameEvent.OnEvenlySpawn = null;
        if (gameEvent.OnSpawnEvenlyOneEntity == _spawnOne) gameEvent.OnSpawnEvenlyOneEntity = null;
        gameEvent.OnGameStart -= _onGameStart;
        gameEvent.OnEvenlyListAdd -= _add;
        gameEvent.OnEvenlyRemove -= _remove;
    }

    /// <summary>The initial fill of every spawning area.</summary>
    public void OnEvenlyRandomSpawnEntity() => entityManager.Foreach(_fillGroup);

    /// <summary>Spawns until the area holds its target count; gives up after ten tries per wanted entity.</summary>
    public void OnEvenlySpawnRandom(EvenlyRandomSpawnComponent area)
    {
        if (area == null) return;
        var tries = 10 * area.maxSpawnCount;
        for (var i = 0; i < tries && area.SpawnObjects.Count < area.maxSpawnCount; i++) SpawnOne(area);
    }

    private void SpawnOne(EvenlyRandomSpawnComponent area) => SummonEntity(area).Forget();

    /// <summary>Spawns one copy at a random spot of the area's box; it counts at once, and is announced once it stands.</summary>
    public async LoopTask SummonEntity(EvenlyRandomSpawnComponent area)
    {
        if (area?.owner == null) return;
        if (area.entityPrefab == null)
        {
            Log.Error($"{area.owner.gameObject.name} has no template to spawn.");
            return;
        }
        // The grass box runs from -d to -d x L, so a box may be given with its ends the other way round.
        var x = Draw(area.minX, area.maxX);
        var y = Draw(area.minY, area.maxY);
        var z = Draw(area.minZ, area.maxZ);

        var entity = gameFunction.onSpawnEntityFromPool(area.entityPrefab);
        if (entity == null) return;
        var t = entity.transform;
        t.SetParent(area.owner.transform, false);
        t.localPosition = new Vector3(x, y, z);
        t.localRotation = MathUtil.Euler(0f, GameRandom.Range(0, 360), 0f);
        gameEvent.OnEvenlyListAdd?.Invoke(area, t);

        if (!gameStat.loadGame)
        {
            gameEvent.onSpawnedEntity?.Invoke(entity);
            return;
        }

        // Grows out of the ground; it can be cut only once it is announced.
        var p = t.localPosition;
        p.Y -= 1f;
        t.localPosition = p;
        while (p.Y < y)
        {
            p.Y = MathF.Min(y, p.Y + Time.deltaTime);
            t.localPosition = p;
            await GameTask.WaitForFixedUpdate();
            p = t.localPosition;
        }
        gameEvent.onSpawnedEntity?.Invoke(entity);
    }

    private static float Draw(float a, float b) => a <= b ? GameRandom.Range(a, b) : GameRandom.Range(b, a);

    public void AddEntity(EvenlyRandomSpawnComponent area, Transform t) => area.SpawnObjects.Add(t);

    public void RemoveEntity(EvenlyRandomSpawnComponent area, Transform t) => area.SpawnObjects.Remove(t);
}
