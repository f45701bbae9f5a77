/*
 * Checks the weighted choice of what a summoner spawns, where the new entity is put, and how
 * entries are changed through events. ScriptedRandom stands in for the engine's random source, so
 * a test decides the roll; Weighted builds a summoner with two entries, A and B. Choice tests call
 * GetRandomSummonEntity directly, while the others raise OnSummon and follow onSpawnedEntity and
 * then OnSummonCallback, so engine.random must be replaced before OnSummon is raised.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Items;

/// <summary>Yields the given integers in turn and remembers the ranges it was asked for.</summary>
internal sealed class ScriptedRandom(params int[] rolls) : IRandomSource
{
    private int _next;

    public List<(int min, int max)> asked { get; } = new();

    public int Range(int minInclusive, int maxExclusive)
    {
        asked.Add((minInclusive, maxExclusive));
        // Starts over after the last roll, so at least one roll is needed. The bounds are recorded
        // but not applied, so a test must pass rolls that fit them.
        return rolls[_next++ % rolls.Length];
    }

    public float Range(float minInclusive, float maxInclusive) => minInclusive;

    public float value => 0f;
}

public sealed class SummonTests : ItemWorld
{
    private readonly EntityComponent _a = ItemTemplate(ItemType.Grass, name: "A");
    private readonly EntityComponent _b = ItemTemplate(ItemType.Wool, name: "B");

    private SummonComponent Weighted(int first, int second) => new()
    {
        summonDatas = { new SummonData { entityComponent = _a, summonPercent = first }, new SummonData { entityComponent = _b, summonPercent = second } },
    };

    [Theory]
    [InlineData(70, 30, 0, "A")]
    [InlineData(70, 30, 69, "A")]
    [InlineData(70, 30, 70, "B")]
    [InlineData(70, 30, 99, "B")]
    [InlineData(0, 5, 0, "B")]
    [InlineData(0, 5, 4, "B")]
    public void A_roll_picks_the_first_entry_whose_running_weight_exceeds_it(int first, int second, int roll, string expected)
    {
        var summoner = Weighted(first, second);
        var random = new ScriptedRandom(roll);

        // With weights 70 and 30 the running sums are 70 and 100: roll 69 is below 70 and gives A,
        // while roll 70 is not and falls to B. With weights 0 and 5, roll 0 does not lie below 0,
        // so an entry without weight is passed over.
        Assert.Equal(expected, summoner.GetRandomSummonEntity(random)?.gameObject.name);
        // One draw is made, over the sum of the weights; the upper bound is exclusive, so the
        // highest roll is 99 for 70 and 30.
        Assert.Equal(new[] { (0, first + second) }, random.asked);
    }

    [Fact]
    public void No_entry_with_weight_gives_nothing()
    {
        Assert.Null(new SummonComponent().GetRandomSummonEntity(new ScriptedRandom(0)));
        Assert.Null(Weighted(0, 0).GetRandomSummonEntity(new ScriptedRandom(0)));
        // Weights are relative shares and need not add up to 100.
        Assert.Equal(105, Weighted(100, 5).GetTotalSummonPercent());
    }

    [Fact]
    public void Summoning_without_a_point_announces_the_entity_where_the_pool_left_it_then_puts_it_at_the_owner()
    {
        engine.random = new ScriptedRandom(75);
        var summoner = Weighted(70, 30);
        var host = new GameObject("Sheep");
        host.transform.position = new Vector3(3f, 0f, 4f);
        host.AddComponent<EntityComponent>().components.Add(summoner);
        // Building the entity ties the summoner to its host, whose position is used when no summon
        // point is set.
        host.GetComponent<EntityComponent>()!.ToEntity();
        var seen = new List<string>();
        events.onSpawnedEntity += e => seen.Add($"spawned {e.gameObject.name} at {e.transform.position.X}");
        events.OnSummonCallback += (s, e) => seen.Add($"summoned {e.gameObject.name} at {e.transform.position.X}");

        events.OnSummon?.Invoke(summoner);

        // The roll of 75 picks B. Listeners of the first event see it before it is moved, so the
        // owner's position can be relied on from OnSummonCallback onwards.
        Assert.Equal(new[] { "spawned B at 0", "summoned B at 3" }, seen);
    }

    [Fact]
    public void Summoning_to_a_point_makes_the_entity_its_child_at_the_point_itself()
    {
        engine.random = new ScriptedRandom(10);
        var summoner = Weighted(70, 30);
        var tray = new GameObject("Tray").transform;
        // Away from the origin, so a zero local position shows that the entity sits at the tray
        // and did not keep its world position.
        tray.position = new Vector3(-2f, 1f, 5f);
        summoner.summonTransform = tray;
        Entity? summoned = null;
        events.OnSummonCallback += (s, e) =>
        {
            Assert.Same(summoner, s);
            summoned = e;
        };

        events.OnSummon?.Invoke(summoner);

        Assert.NotNull(summoned);
        Assert.Equal("A", summoned.gameObject.name);
        Assert.Same(tray, summoned.transform.parent);
        Assert.Equal(Vector3.Zero, summoned.transform.localPosition);
    }

    [Fact]
    public void A_summoner_with_nothing_to_give_warns_and_spawns_nothing()
    {
        var spawned = 0;
        events.onSpawnedEntity += _ => spawned++;

        events.OnSummon?.Invoke(Weighted(0, 0));
        // A null summoner must neither throw nor spawn; the two calls together leave a single
        // warning.
        master.gameEvent.OnSummon?.Invoke(null!);

        Assert.Equal(0, spawned);
        Assert.Single(Messages(LogType.Warning));
    }

    [Fact]
    public void Entries_are_added_and_replaced_through_the_hub()
    {
        var summoner = Weighted(1, 2);
        var original = summoner.summonDatas;
        var extra = new SummonData { entityComponent = _a, summonPercent = 7 };

        events.AddSummonData?.Invoke(summoner, extra);
        // The entry is added to the existing ones: 1 + 2 + 7 = 10.
        Assert.Equal(10, summoner.GetTotalSummonPercent());

        var replacement = new[] { new SummonData { entityComponent = _b, summonPercent = 4 } };
        events.SetSummonData?.Invoke(summoner, replacement);

        Assert.NotSame(original, summoner.summonDatas);
        Assert.Equal(replacement, summoner.summonDatas);
        // Changing the caller's array afterwards must not reach the summoner, which holds its own
        // list, so its weight stays 4 and does not become 7.
        replacement[0] = extra;
        Assert.Equal(4, summoner.summonDatas[0].summonPercent);
    }
}
