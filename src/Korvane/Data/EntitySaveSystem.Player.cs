using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

// The farmer: the pile and the level, watched and restored.
public sealed partial class EntitySaveSystem
{
    /// <summary>The farmer: the pile's contents and the level.</summary>
    public void OnSpawnedPlayerEntity(Entity entity)
    {
        var stack = entity.GetComponent<StackComponent>();
        var level = entity.GetComponent<MasterDataLevelComponent>();
        if (!entity.HasComponent<InputMoveComponent>() || stack == null || level == null) return;
        var life = Claim(entity, Part.Player);
        if (life == null) return;
        WatchPlayer(life, stack, level);
    }

    // The watches' closures are made in methods of their own: made in the spawn handlers, they would be
    // allocated on every spawn of every entity (every item picked up), long before the checks turn it away.
    private void WatchPlayer(Life life, StackComponent stack, MasterDataLevelComponent level)
    {
        Watch(life, () => stack.stacks.Count, _ => WriteStack(stack), loadedOnly: true, skipFirst: true);
        Watch(life, () => level.level, v => playerSaveData.level = v, loadedOnly: true, skipFirst: true);
    }

    private void WriteStack(StackComponent stack)
    {
        var list = playerSaveData.stackItemList;
        var n = 0;
        foreach (var item in stack.stacks)
        {
            if (item == null) continue;
            _savedItems.Put(list, n++, item);
        }
        _savedItems.Trim(list, n);
    }

    private void RestorePlayer()
    {
        var players = new List<Entity>(1);
        entityManager.Foreach<InputGroup>(g => players.Add(g.entity));
        foreach (var player in players)
        {
            if (player.HasComponent<StackComponent>())
            {
                // A copy: the watch may rewrite the record's list while the items land.
                foreach (var saved in playerSaveData.stackItemList.ToArray())
                {
                    var item = OnSummonItem(saved);
                    if (item == null) continue;
                    item.transform.position = player.transform.position;
                    // Landing on the pile again is no new pick-up: no task counts it and it makes no sound.
                    item.GetComponent<StackAbleComponent>()?.SetRestoring(true);
                }
            }
            var level = player.GetComponent<MasterDataLevelComponent>();
            if (level == null) continue;
            level.SetLevel(Math.Max(playerSaveData.level, 1));
            // A level brought down to the top stays so in the record: the next start has nothing to say about it.
            playerSaveData.level = level.level;
        }
    }
}
