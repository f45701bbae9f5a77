using System.Numerics;
using Korvane.ECS;
using Korvane.Tests.Core;
using Plinwick.Engine;

namespace Korvane.Tests.Commerce;

/// <summary>The real farm as the selling tests have always started it (seed 7); the helpers are <see cref="CommerceHelpers"/>.</summary>
internal sealed class CommerceFarm : RealFarm
{
    public CommerceFarm(int seed = 7) : base(new RealFarmOptions { seed = seed, name = "commerce" }) { }

    public StackComponent stack => pile;

    public static Entity EntityOf(GameObject go) => CommerceHelpers.EntityOf(go);
}

/// <summary>Handing the farmer goods, building machines and standing him in a station's zone, on any real farm.</summary>
internal static class CommerceHelpers
{
    public static Entity EntityOf(GameObject go) => go.GetComponent<EntityComponent>()!.ToEntity();

    /// <summary>Builds the machine up to a level, as a paid upgrade would, and re-reads its level row.</summary>
    public static Entity BuildMachine(this RealFarm f, GameObject go, int level = 1)
    {
        var machine = EntityOf(go);
        machine.GetComponent<MasterDataLevelComponent>()!.SetLevel(level);
        f.events.ParseMachineMasterData!();
        return machine;
    }

    /// <summary>Loose items of a kind at the farmer's feet; they fly onto his pile.</summary>
    public static List<Entity> GiveFarmer(this RealFarm f, ItemType type, int count, int? price = null)
    {
        var items = new List<Entity>();
        var player = f.player;
        for (var i = 0; i < count; i++)
        {
            var item = f.functions.onSpawnEntityFromPool(f.resources.GetItemPrefab(type)!);
            if (price is { } p) item.GetComponent<SellableItemComponent>()!.SetPrice(p);
            f.events.onSpawnedEntity!(item);
            item.transform.position = player.transform.position + new Vector3(0.3f, 0, 0);
            items.Add(item);
        }
        var stack = f.pile;
        GameRun.StepUntil(f.engine, () => stack.stacks.Count(s => s.itemType == type) >= count && stack.stacks.All(s => !s.owner.GetComponent<StackAbleComponent>()!.isStackMove));
        return items;
    }

    /// <summary>The farmer walks a step (zones wait for a first move) and stands still at a point.</summary>
    public static void StandAt(this RealFarm f, Vector3 at)
    {
        var player = f.player;
        var move = player.GetComponent<InputMoveComponent>()!;
        move.currentSpeed = 1f;
        f.engine.Step();
        move.currentSpeed = 0f;
        player.transform.position = at;
        f.engine.Step();
    }

    public static Vector3 ZoneOf(this RealFarm f, GameObject station) => EntityOf(station).GetComponent<InteractAreaComponent>()!.renderer!.transform.position;

    /// <summary>Steps frames (game time) until the condition holds, failing after <paramref name="seconds"/> of game time.</summary>
    public static void RunUntil(this RealFarm f, Func<bool> done, float seconds, string what)
    {
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames && !done(); i++) f.engine.Step();
        Assert.True(done(), "Not within " + seconds + " s: " + what);
    }
}
