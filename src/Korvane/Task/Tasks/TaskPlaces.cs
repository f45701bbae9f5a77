using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>The places the tasks point the camera and the arrow at, found through the function hub.</summary>
public static class TaskPlaces
{
    public static Transform? Farmer(GameFunction f) => f.GetPlayerEntity?.Invoke()?.transform;

    public static Entity? FirstAnimal(GameFunction f)
    {
        var animals = f.GetAnimalEntities?.Invoke();
        return animals is { Count: > 0 } ? animals[0] : null;
    }

    /// <summary>The marker of an entity's zone, or the entity itself when it has none.</summary>
    public static Transform? ZoneMarker(Entity? entity)
    {
        if (entity == null) return null;
        var zone = entity.GetComponent<InteractAreaComponent>();
        return zone?.renderer != null ? zone.renderer.transform : entity.transform;
    }

    public static bool Has(ItemType type, ItemType bit) => (type & bit) != 0;

    /// <summary>The kind of an item entity; none for an entity that is not an item.</summary>
    public static ItemType TypeOf(Entity? item) => item?.GetComponent<ItemComponent>()?.itemType ?? ItemType.None;
}
