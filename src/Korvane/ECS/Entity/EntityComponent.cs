using Plinwick.Engine;

namespace Korvane.ECS;

/// <summary>
/// Sits on the root object of every entity template and holds the entity's authored data.
/// The entity itself is built on the first <see cref="ToEntity"/>.
/// </summary>
public sealed class EntityComponent : Component
{
    /// <summary>The entity's data, in authored order.</summary>
    public List<IComponent> components = new();

    /// <summary>The entity built from this object; a copy of a template builds its own.</summary>
    [NonSerialized] public Entity? owner;

    /// <summary>The entity of this scene object, built on the first call.</summary>
    public Entity ToEntity()
    {
        if (owner != null) return owner;
        var entity = new Entity(gameObject);
        owner = entity;
        foreach (var component in components)
        {
            if (component == null) continue;
            entity.AddComponent(component);
            component.owner = entity;
        }
        return entity;
    }
}
