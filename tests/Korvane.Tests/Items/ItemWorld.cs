using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Items;

/// <summary>
/// A small farm: a <see cref="SystemWorld"/> with the item systems in their roster order, and helpers for item
/// templates, a farmer with a pile and receivers.
/// </summary>
public class ItemWorld : SystemWorld
{
    protected readonly PoolSystem pool = new();

    protected ItemWorld() : base("Farm")
    {
        // Straight flights with no lift keep expected positions simple; tests that need arcs set their own curves.
        resources.UsualObjectMoveCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        resources.UsualAdditionalMoveYCurve = AnimationCurve.Constant(0f, 1f, 0f);
        resources.UsualObjectMoveTime = 0.5f;
        ShareResources();
        AddGameStat();
        Build(Roster());
    }

    /// <summary>The systems under test, in the farm's roster order.</summary>
    protected virtual AGameSystem[] Roster() =>
    [
        pool, new StackAbleSystem(), new ItemSystem(), new SummonSystem(), new EaseSystem(), new AbsorbSystem(), new StackAbsorbSystem(),
    ];

    protected void Step(float seconds = Frame) => engine.Step(seconds);

    /// <summary>Steps a little past one flight.</summary>
    protected void FinishFlights() => StepFrames(40);

    /// <summary>An item template whose icon is 0.5 wide and <paramref name="height"/> tall.</summary>
    protected static EntityComponent ItemTemplate(ItemType type, float height = 0.5f, string? name = null, int price = 0)
    {
        var template = ItemPrefabFactory.Create(type, null, price, new Vector2(0.5f, height));
        if (name != null) template.gameObject.name = name;
        return template;
    }

    /// <summary>Takes an item from its pool, announces it and puts it on the ground.</summary>
    protected Entity SpawnItem(EntityComponent template, Vector3 position)
    {
        var entity = master.gameFunction.onSpawnEntityFromPool(template);
        events.onSpawnedEntity?.Invoke(entity);
        entity.transform.position = position;
        return entity;
    }

    protected Entity SpawnItem(EntityComponent template, float x = 1f, float z = 0f) => SpawnItem(template, new Vector3(x, 0f, z));

    /// <summary>A farmer at <paramref name="position"/> carrying up to <paramref name="capacity"/> items of <paramref name="accepts"/> on a point 1 unit up its back.</summary>
    protected StackComponent SpawnFarmer(Vector3 position, ItemType accepts = ItemType.Grass | ItemType.Wool, int capacity = 10)
    {
        var go = new GameObject("Farmer");
        go.transform.position = position;
        var back = new GameObject("Back").transform;
        back.SetParent(go.transform, false);
        back.localPosition = new Vector3(0f, 1f, -0.3f);
        var stack = new StackComponent { itemType = accepts, parent = back, maxStackCount = capacity };
        var host = go.AddComponent<EntityComponent>();
        host.components.Add(stack);
        events.onSpawnedEntity?.Invoke(host.ToEntity());
        return stack;
    }

    protected StackComponent SpawnFarmer(ItemType accepts = ItemType.Grass | ItemType.Wool, int capacity = 10) => SpawnFarmer(Vector3.Zero, accepts, capacity);

    /// <summary>A receiver standing at <paramref name="position"/>.</summary>
    protected AbsorbComponent SpawnReceiver(Vector3 position, ItemType accepts, int capacity, string name = "Receiver")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var absorb = new AbsorbComponent { absorbItemType = accepts, absorbItemMaxCount = capacity };
        var host = go.AddComponent<EntityComponent>();
        host.components.Add(absorb);
        events.onSpawnedEntity?.Invoke(host.ToEntity());
        return absorb;
    }

    protected static ItemComponent ItemOf(Entity entity) => entity.GetComponent<ItemComponent>()!;

    protected static StackAbleComponent StackAbleOf(Entity entity) => entity.GetComponent<StackAbleComponent>()!;

    protected static Vector3 Local(Entity entity) => entity.transform.localPosition;

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");
    }
}
