using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// A crowded farm for measuring: the pasture at its top level holding a given number of sheep, and the grass
/// field grown to three tufts a sheep at the density of its top level. Everything comes from the farm's own
/// pools and events, so the sheep wander, get hungry and can be shorn as bought ones do.
/// </summary>
public static class StressFlock
{
    public const int TuftsPerSheep = 3;

    /// <summary>Adds the flock; answers the sheep added.</summary>
    public static IReadOnlyList<GameObject> Add(FarmScene.Built farm, int sheepCount)
    {
        var added = new List<GameObject>(Math.Max(0, sheepCount));
        if (sheepCount <= 0) return added;
        var master = farm.main.masterSystem ?? throw new InvalidOperationException("The farm is not set up yet.");
        var events = master.gameEvent;
        var functions = master.gameFunction;

        var pastureEntity = farm.pasture.GetComponent<EntityComponent>()!;
        var area = pastureEntity.components.OfType<AnimalAreaComponent>().Single();
        var pastureLevel = pastureEntity.components.OfType<MasterDataLevelComponent>().Single();
        var pastureRows = farm.main.animalAreaMasterData?.animalAreas.Count ?? 1;
        pastureLevel.level = Math.Max(pastureLevel.level, pastureRows);
        LevelSystem.RendererUpdate(pastureLevel);

        var fieldEntity = farm.grassArea.GetComponent<EntityComponent>()!;
        var fieldLevel = fieldEntity.components.OfType<MasterDataLevelComponent>().Single();
        var fieldRows = farm.main.grassAreaMasterData?.GrassAreas;
        fieldLevel.level = Math.Max(fieldLevel.level, fieldRows?.Count ?? 1);
        LevelSystem.RendererUpdate(fieldLevel);
        events.ParseAllMasterData?.Invoke();
        farm.map.Build();
        area.maxAnimalAmount = Math.Max(area.maxAnimalAmount, sheepCount);

        // Same tufts per square unit as the field's top level, over a bigger square.
        var spawn = fieldEntity.components.OfType<EvenlyRandomSpawnComponent>().Single();
        var top = fieldRows is { Count: > 0 } ? fieldRows[^1] : new GrassArea { areaLength = 8, grassAmount = 28 };
        var tufts = sheepCount * TuftsPerSheep;
        var side = top.areaLength * MathF.Sqrt(MathF.Max(1f, (float)tufts / top.grassAmount));
        var d = master.gameStat.BlockDistance;
        spawn.minX = -d;
        spawn.maxX = -d * side;
        spawn.minZ = d;
        spawn.maxZ = d * side;
        spawn.maxSpawnCount = Math.Max(spawn.maxSpawnCount, tufts);
        events.OnEvenlySpawn?.Invoke(spawn);

        var prefab = Singleton.instance?.resourceData?.SheepPrefab ?? throw new InvalidOperationException("No sheep template.");
        var centre = farm.pasture.transform.position;
        var size = FarmLayout.PastureSize(pastureLevel.level);
        var columns = (int)MathF.Ceiling(MathF.Sqrt(sheepCount));
        for (var i = 0; i < sheepCount; i++)
        {
            var sheep = functions.onSpawnEntityFromPool?.Invoke(prefab);
            if (sheep == null) return added;
            events.onSpawnedEntity?.Invoke(sheep);
            added.Add(sheep.gameObject);
            // The summon puts every sheep on the pasture's centre; spread them over the whole pasture.
            var u = (i % columns + 0.5f) / columns;
            var v = (i / columns + 0.5f) / columns;
            sheep.transform.position = centre + new Vector3(FarmLayout.PastureLeft + 0.5f + u * (size.X - 1f),
                0f, -FarmLayout.PastureDepth / 2f + 0.5f + v * (size.Y - 1f));
        }
        return added;
    }
}
