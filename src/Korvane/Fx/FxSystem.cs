using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Plays visual effects as pooled entities placed one unit above the requested point. An effect runs
/// when the pool activates its object and lives for one run of it (looping ones forever).
/// </summary>
public sealed class FxSystem : AGameSystem
{
    /// <summary>Every effect appears this far above the point it was asked for.</summary>
    public Vector3 YOffset = new(0f, 1f, 0f);

    public override void SetupEvents()
    {
        gameEvent.OnFxPlay = OnFxPlay;
        gameEvent.onSpawnedEntity += OnSpawnedFxEntity;
    }

    public override void OnDestroy()
    {
        if (gameEvent.OnFxPlay == OnFxPlay) gameEvent.OnFxPlay = null;
        gameEvent.onSpawnedEntity -= OnSpawnedFxEntity;
    }

    /// <summary>An effect at a position; dropped while the saved world is being restored.</summary>
    public void OnFxPlay(FxEnum fxType, Vector3 position)
    {
        if (!gameStat.loadGame) return;
        var resources = Singleton.instance?.resourceData;
        if (resources == null) return;
        var template = resources.GetFxPrefab(fxType);
        if (template == null)
        {
            if (Enum.IsDefined(fxType)) Log.Warning($"The catalogue has no effect template for {fxType}.");
            return;
        }
        var entity = gameFunction.onSpawnEntityFromPool(template);
        entity.transform.position = position + YOffset;
        gameEvent.onSpawnedEntity?.Invoke(entity);
    }

    /// <summary>Sets an announced effect entity's lifetime to one run of its effect (−1 when looping).</summary>
    public void OnSpawnedFxEntity(Entity entity)
    {
        var life = entity.GetComponent<LifeTimeComponent>();
        if (life == null) return;
        var effect = entity.gameObject.GetComponent<ParticleEffect>();
        if (effect == null) return;
        life.lifetime = effect.loop ? -1f : effect.duration;
    }
}
