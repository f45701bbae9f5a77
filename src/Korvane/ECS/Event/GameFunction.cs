using Plinwick.Engine;

namespace Korvane.ECS;

/// <summary>
/// The function hub: queries and factories with one provider each, set by assignment. A field is
/// called only once its provider has set it. Each feature declares its own fields in a slice.
/// </summary>
public sealed partial class GameFunction
{
    /// <summary>An entity for a template; the pool system replaces the default with a pooled one.</summary>
    public Func<EntityComponent, Entity> onSpawnEntityFromPool;

    /// <summary>A plain scene object for a template, under a parent.</summary>
    public Func<GameObject, Transform, GameObject> onSpawnGameObjectFromPool;

    /// <summary>The summoned player.</summary>
    public Func<Entity?>? GetPlayerEntity;

    public GameFunction()
    {
        onSpawnEntityFromPool = DefaultSpawnEntity;
        onSpawnGameObjectFromPool = DefaultSpawnGameObject;
    }

    /// <summary>A fresh copy of the template, as an entity (not yet announced).</summary>
    public static Entity DefaultSpawnEntity(EntityComponent template) => Instantiation.Instantiate(template).ToEntity();

    public static GameObject DefaultSpawnGameObject(GameObject template, Transform parent) => GameObject.Instantiate(template, parent);
}
