using Korvane.ECS;

namespace Korvane;

public static class ItemObjectExtensions
{
    /// <summary>The item template of a single kind from the running game's resource catalogue; none for other values.</summary>
    public static EntityComponent? GetItemType(this ItemType itemType) => Singleton.instance?.resourceData?.GetItemPrefab(itemType);
}
