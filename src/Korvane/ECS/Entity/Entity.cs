using Plinwick.Engine;

namespace Korvane.ECS;

/// <summary>
/// One scene object seen as a table of components indexed by component id. It lives as long as its
/// scene object; pooled objects keep theirs across reuse.
/// </summary>
public sealed class Entity
{
    public GameObject gameObject;
    public Transform transform;

    /// <summary>Indexed by component id; an empty cell means the entity lacks that component.</summary>
    public IComponent?[] components;

    /// <summary>Indexed by group slot: the index of this entity's record in that slot's chunk.</summary>
    public int[] groupIds;

    /// <summary>Bit set of the ids of the components held.</summary>
    public ulong bits;

    /// <summary>
    /// Counts the entity's removals from the world. A pooled entity comes back as the same object, so a step that
    /// was started for it (a wander loop, a hunger watch, a timer) remembers this number and stops once it moved on:
    /// the step belongs to an earlier life. The entity manager moves it, before any system hears of the removal.
    /// </summary>
    public int life { get; private set; }

    internal void EndLife() => life++;

    public Entity(GameObject gameObject)
    {
        this.gameObject = gameObject;
        transform = gameObject.transform;
        components = new IComponent?[ECSDefinition.TypeNumbers];
        groupIds = new int[ECSDefinition.groupNumbers];
        bits = 0;
    }

    /// <summary>Stores the component in its class's cell, replacing one of the same class.</summary>
    public void AddComponent(IComponent component)
    {
        var type = component.GetType();
        var id = ECSDefinition.GetComponentId(type);
        if (id < 0)
        {
            Log.Error($"{type.Name} is not a registered component class; {gameObject.name} does not take it.");
            return;
        }
        if (id >= components.Length)
        {
            Log.Error($"{gameObject.name} was built before the component registry and cannot hold {type.Name}.");
            return;
        }
        components[id] = component;
        bits |= 1UL << id;
    }

    /// <summary>The component in T's cell, or none.</summary>
    public T? GetComponent<T>() where T : class, IComponent
    {
        var id = ECSDefinition.GetComponentId<T>();
        return (uint)id < (uint)components.Length ? components[id] as T : null;
    }

    public bool HasComponent<T>() where T : class, IComponent
    {
        var bit = ECSDefinition.GetComponentBit<T>();
        return bit != 0 && (bits & bit) == bit;
    }

    /// <summary>True when the entity holds every listed component class; an empty list is true.</summary>
    public bool HasComponents(params Type[] types)
    {
        ulong mask = 0;
        foreach (var t in types)
        {
            var bit = ECSDefinition.GetComponentBit(t);
            if (bit == 0) return false;
            mask |= bit;
        }
        return (bits & mask) == mask;
    }

    public override string ToString() => gameObject.name;
}
