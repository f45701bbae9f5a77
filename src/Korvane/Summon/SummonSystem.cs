using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>Spawns what summoners produce (grass from a cut tuft, wool from a shorn sheep, a machine's output).</summary>
public sealed class SummonSystem : AGameSystem
{
    public override void SetupEvents()
    {
        gameEvent.AddSummonData += AddSummonData;
        gameEvent.SetSummonData += SetSummonData;
        // The one handler of summoning.
        gameEvent.OnSummon = SummonEntity;
    }

    public override void OnDestroy()
    {
        gameEvent.AddSummonData -= AddSummonData;
        gameEvent.SetSummonData -= SetSummonData;
        if (gameEvent.OnSummon == SummonEntity) gameEvent.OnSummon = null;
    }

    public void AddSummonData(SummonComponent summonComponent, SummonData data) => summonComponent.AddSummonData(data);

    public void SetSummonData(SummonComponent summonComponent, SummonData[] datas) => summonComponent.SetSummonData(datas);

    /// <summary>Spawns one template drawn by weight, announces it, then puts it at the summon point.</summary>
    public void SummonEntity(SummonComponent? summonComponent)
    {
        if (summonComponent == null) return;
        var template = summonComponent.GetRandomSummonEntity();
        if (template == null)
        {
            Log.Warning($"{summonComponent.owner?.ToString() ?? "A summoner"} has nothing to summon: no entry has a positive weight and a template.");
            return;
        }

        var entity = gameFunction.onSpawnEntityFromPool(template);
        // Spawn handlers see the entity where the pool left it.
        gameEvent.onSpawnedEntity?.Invoke(entity);

        var point = summonComponent.summonTransform;
        if (point == null)
        {
            if (summonComponent.owner != null) entity.transform.position = summonComponent.owner.transform.position;
        }
        else
        {
            entity.transform.SetParent(point, true);
            entity.transform.localPosition = Vector3.Zero;
        }
        gameEvent.OnSummonCallback?.Invoke(summonComponent, entity);
    }
}
