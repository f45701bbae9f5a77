/*
 * Copies the table row that matches an entity's current level into that entity's components. The
 * tables arrive through the constructor; SetupEvents then ties one pass per kind of entity to the
 * game events, and OnParseMasterData runs the four passes in turn at game start or when
 * ParseAllMasterData is called. A pass without its table, or with an empty one, changes nothing.
 * The player pass also installs an upgrade action that leads back to itself, so a level-up applies
 * the next row.
 */
using Korvane.Core;
using Korvane.ECS;

namespace Korvane;

/// <summary>
/// Applies the per-level tuning tables to the levelled entities: the farmer's speed, attack and
/// carrying capacity, the machines' capacity and conversion time, the grass field's size and the
/// pasture's capacity and pieces, and every level component's maximum level and next price.
/// </summary>
public sealed class MasterDataLoadSystem : AGameSystem
{
    public PlayerStatusMasterData? playerStatusMasterData;
    public WoolToYarnMasterData? woolToYarnMasterData;
    public YarnToProductMasterData? yarnToProductMasterData;
    public GrassAreaMasterData? grassAreaMasterData;
    public AnimalAreaMasterData? animalAreaMasterData;

    public MasterDataLoadSystem(params AMasterData?[] masterDatas)
    {
        foreach (var data in masterDatas)
        {
            // The runtime type picks the field, so the argument order is free. A null entry
            // matches no case and is skipped; of two tables of one type the later one stays.
            switch (data)
            {
                case PlayerStatusMasterData p: playerStatusMasterData = p; break;
                case WoolToYarnMasterData w: woolToYarnMasterData = w; break;
                case YarnToProductMasterData y: yarnToProductMasterData = y; break;
                case GrassAreaMasterData g: grassAreaMasterData = g; break;
                case AnimalAreaMasterData a: animalAreaMasterData = a; break;
            }
        }
    }

    public override void SetupEvents()
    {
        // Assigned, not added: this handler replaces one set before, while the events below keep
        // their other subscribers.
        gameEvent.ParseAllMasterData = OnParseMasterData;
        gameEvent.OnGameStart += OnParseMasterData;
        gameEvent.ParsePlayerMasterData += OnParsePlayerStatusMasterData;
        gameEvent.ParseMachineMasterData += OnParseMachineMasterData;
        gameEvent.ParseGrassMasterData += OnParseGrassAreaMasterData;
        gameEvent.ParseAnimalMasterData += OnParseAnimalAreaMasterData;
    }

    public override void OnDestroy()
    {
        // Delegates are equal when target and method are, so the slot is cleared only while it
        // still holds this instance's handler.
        if (gameEvent.ParseAllMasterData == OnParseMasterData) gameEvent.ParseAllMasterData = null;
        gameEvent.OnGameStart -= OnParseMasterData;
        gameEvent.ParsePlayerMasterData -= OnParsePlayerStatusMasterData;
        gameEvent.ParseMachineMasterData -= OnParseMachineMasterData;
        gameEvent.ParseGrassMasterData -= OnParseGrassAreaMasterData;
        gameEvent.ParseAnimalMasterData -= OnParseAnimalAreaMasterData;
    }

    public void OnParseMasterData()
    {
        OnParsePlayerStatusMasterData();
        OnParseMachineMasterData();
        OnParseGrassAreaMasterData();
        OnParseAnimalAreaMasterData();
    }

    public void OnParsePlayerStatusMasterData()
    {
        var table = playerStatusMasterData?.playerStatusList;
        if (table == null || table.Count == 0) return;
        entityManager.Foreach<InputGroup>(group =>
        {
            var entity = group.entity;
            var level = entity.GetComponent<MasterDataLevelComponent>();
            if (level == null) return;
            // Must come before the row is picked, since it can lower the level: with five rows a
            // stored level 7 becomes 5 and then reads index 4.
            level.SetMaxLevel(table.Count);
            // Levels count from 1 here and rows from 0, so level 3 reads index 2. Level 0 would
            // give -1, which the clamp lifts to the first row.
            var row = table[Math.Clamp(level.level - 1, 0, table.Count - 1)];
            level.SetUpgradePrice(row.upgradePrice);
            // Set, not added, because this pass runs again after a level-up and added copies would
            // pile up. LevelSystem invokes the action once the level has been raised, and the
            // event in it brings control back here.
            level.SetUpgradeAction(() =>
            {
                gameEvent.SetUpgradeUI?.Invoke(level);
                gameEvent.ParsePlayerMasterData?.Invoke();
            });
            var input = entity.GetComponent<InputMoveComponent>();
            if (input != null) input.moveSpeed = row.moveSpeed;
            var interact = entity.GetComponent<InteractComponent>();
            if (interact != null) interact.attack = row.attack;
            var stack = entity.GetComponent<StackComponent>();
            if (stack != null) stack.maxStackCount = row.stackAbleCount;
        });
    }

    public void OnParseMachineMasterData()
    {
        entityManager.Foreach<ItemChangeMachineGroup>(group =>
        {
            var absorb = group.data1;
            var change = group.data2;
            var level = group.data3;
            if (change == null || level == null) return;

            // The top is set before the row is picked: a level above it is brought down first.
            int price, capacity;
            float createTime;
            // One shared bit is enough: the two wool kinds make the mask 12, so Wool (4) gives 4
            // and takes the wool table, while Yarn (16) gives 0 and takes the other.
            var isWoolMachine = (change.insertType & (ItemType.Wool | ItemType.GoldenWool)) != 0;
            if (isWoolMachine)
            {
                var rows = woolToYarnMasterData?.woolToYarnList;
                if (rows == null || rows.Count == 0) return;
                // Machines start at level 0, so the level is itself the index and the top is the
                // last row's level, not the row count. The rows must therefore be in level order
                // from 0: with levels 0 to 3, the top is 3 and reads index 3.
                level.SetMaxLevel(rows[^1].level);
                var row = rows[Math.Clamp(level.level, 0, rows.Count - 1)];
                (price, capacity, createTime) = (row.upgradePrice, row.insertStackCount, row.createTime);
            }
            else
            {
                var rows = yarnToProductMasterData?.yarnToProducts;
                if (rows == null || rows.Count == 0) return;
                level.SetMaxLevel(rows[^1].level);
                var row = rows[Math.Clamp(level.level, 0, rows.Count - 1)];
                (price, capacity, createTime) = (row.upgradePrice, row.insertStackCount, row.createTime);
            }

            level.SetUpgradePrice(price);
            absorb.absorbItemMaxCount = capacity;

            // Restored contents are shown only while the saved world is being rebuilt.
            if (!gameStat.loadGame) ShowRestoredContents(absorb, change);

            change.itemChangeTime = createTime;
        });
    }

    /// <summary>
    /// Appends each absorbed kind to the insert list and does not clear it first, so a repeated
    /// call lists the contents again. A kind without a prefab is still listed, only not shown.
    /// </summary>
    private void ShowRestoredContents(AbsorbComponent absorb, ItemChangeComponent change)
    {
        var resources = Singleton.instance?.resourceData;
        foreach (var kind in absorb.absorbItemList)
        {
            change.currentInsertList.Add(kind);
            var prefab = resources?.GetItemPrefab(kind);
            if (prefab == null || gameFunction.onSpawnEntityFromPool == null) continue;
            var item = gameFunction.onSpawnEntityFromPool(prefab);
            // Parented before the spawn event, because ItemSystem then sets a world rotation
            // towards the camera; parenting afterwards with local values kept would turn the item
            // with its tray.
            if (change.insertSortItemTransform != null) item.transform.SetParent(change.insertSortItemTransform, false);
            gameEvent.onSpawnedEntity?.Invoke(item);
            var stackable = item.GetComponent<StackAbleComponent>();
            if (stackable != null) stackable.isStackAble = false;
        }
    }

    public void OnParseGrassAreaMasterData()
    {
        var table = grassAreaMasterData?.GrassAreas;
        if (table == null || table.Count == 0) return;
        var d = gameStat.BlockDistance;
        entityManager.Foreach<GrassAreaGroup>(group =>
        {
            var level = group.data3;
            if (level == null) return;
            level.SetMaxLevel(table.Count);
            var row = table[Math.Clamp(level.level - 1, 0, table.Count - 1)];
            level.SetUpgradePrice(row.upgradePrice);
            var spawn = group.data1;
            // The field stretches towards negative X and positive Z, so minX is the end nearer
            // zero: a distance of 2 and a length of 5 give X from -2 to -10 and Z from 2 to 10.
            spawn.minX = -d;
            spawn.maxX = -d * row.areaLength;
            spawn.minZ = d;
            spawn.maxZ = d * row.areaLength;
            spawn.maxSpawnCount = row.grassAmount;
        });
    }

    public void OnParseAnimalAreaMasterData()
    {
        var table = animalAreaMasterData?.animalAreas;
        if (table == null || table.Count == 0) return;
        entityManager.Foreach<AnimalAreaGroup>(group =>
        {
            var area = group.data1;
            var level = group.entity.GetComponent<MasterDataLevelComponent>();
            if (level == null) return;
            level.SetMaxLevel(table.Count);
            var row = table[Math.Clamp(level.level - 1, 0, table.Count - 1)];
            level.SetUpgradePrice(row.upgradePrice);
            area.maxAnimalAmount = row.maxAnimalAmount;
            // Level 1 moves no piece, level 2 moves index 0, level 3 moves 0 and 1; the list's
            // length is the other limit. World positions are kept, so repeating the pass shifts
            // nothing.
            for (var i = 0; i <= level.level - 2 && i < area.levelAreas.Count; i++)
            {
                if (area.navTransform != null) area.levelAreas[i].SetParent(area.navTransform, true);
            }
            // Comes after the loop so that the rebake starts with the pieces already under their
            // new parent.
            area.ReBakeNavMesh();
        });
    }
}
