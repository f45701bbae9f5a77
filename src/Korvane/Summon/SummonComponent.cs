using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>Spawns one of a weighted set of templates on request.</summary>
public sealed class SummonComponent : IComponent
{
    public List<SummonData> summonDatas = new();

    /// <summary>Where spawned entities are placed; the owner's position when absent.</summary>
    public Transform? summonTransform;

    [field: NonSerialized] public Entity owner { get; set; } = null!;

    public List<SummonData> SummonDatas => summonDatas;

    public Transform? SummonTransform => summonTransform;

    public void AddSummonData(SummonData data) => summonDatas.Add(data);

    public void SetSummonData(SummonData[] datas) => summonDatas = new List<SummonData>(datas);

    public int GetTotalSummonPercent()
    {
        var total = 0;
        for (var i = 0; i < summonDatas.Count; i++) total += summonDatas[i].summonPercent;
        return total;
    }

    /// <summary>A template drawn by weight with the game's random source; none when no entry has a positive weight.</summary>
    public EntityComponent? GetRandomSummonEntity() => GetRandomSummonEntity(GameRandom.source);

    public EntityComponent? GetRandomSummonEntity(IRandomSource random)
    {
        var total = GetTotalSummonPercent();
        var roll = total > 0 ? random.Range(0, total) : 0;
        return GetSummonEntityAt(roll);
    }

    /// <summary>The template whose share of the running weight sum holds <paramref name="roll"/> (0 &lt;= roll &lt; total).</summary>
    public EntityComponent? GetSummonEntityAt(int roll)
    {
        var sum = 0;
        for (var i = 0; i < summonDatas.Count; i++)
        {
            var data = summonDatas[i];
            sum += data.summonPercent;
            if (roll < sum) return data.entityComponent;
        }
        return null;
    }
}
