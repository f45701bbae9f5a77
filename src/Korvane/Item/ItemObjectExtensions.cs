using Korvane.ECS;

namespace Korvane;

public static class ItemObjectExtensions
{
    /// <summary>The running game's resource catalogue, none before the boot has loaded it.</summary>
    public static ResourcesData? CurrentResources => Singleton.instance?.resourceData;

    /// <summary>The item template of a single kind from the running game's resource catalogue; none for other values.</summary>
    public static EntityComponent? GetItemType(this ItemType itemType) => CurrentResources?.GetItemPrefab(itemType);
}
