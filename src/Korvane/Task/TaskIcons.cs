using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// The task table names its icons by the resource catalogue's picture fields ("SheepSprite",
/// "YarnItemSprite"); this swaps each named picture for the catalogue's own, so the task line
/// draws the real icon.
/// </summary>
public static class TaskIcons
{
    public static Sprite? Resolve(string? name, ResourcesData resources) => name switch
    {
        nameof(ResourcesData.SheepSprite) => resources.SheepSprite,
        nameof(ResourcesData.MachineSprite) => resources.MachineSprite,
        nameof(ResourcesData.PlayerSprite) => resources.PlayerSprite,
        nameof(ResourcesData.GrassItemSprite) => resources.GrassItemSprite,
        nameof(ResourcesData.StrawItemSprite) => resources.StrawItemSprite,
        nameof(ResourcesData.WoolItemSprite) => resources.WoolItemSprite,
        nameof(ResourcesData.GoldenWoolItemSprite) => resources.GoldenWoolItemSprite,
        nameof(ResourcesData.YarnItemSprite) => resources.YarnItemSprite,
        nameof(ResourcesData.GoldenYarnItemSprite) => resources.GoldenYarnItemSprite,
        nameof(ResourcesData.MoneyItemSprite) => resources.MoneyItemSprite,
        nameof(ResourcesData.ProductionItemSprite) => resources.ProductionItemSprite.Count > 0 ? resources.ProductionItemSprite[0] : null,
        _ => null,
    };

    /// <summary>Resolves every record's icon; a name the catalogue lacks keeps its record's picture and is logged.</summary>
    public static void ResolveAll(TaskMasterData data, ResourcesData? resources)
    {
        if (resources == null) return;
        foreach (var record in data.TaskList)
        {
            var name = record.taskIcon?.name;
            if (name == null) continue;
            var icon = Resolve(name, resources);
            if (icon != null) record.taskIcon = icon;
            else if (!IsCatalogued(name, resources)) Log.Warning($"Task {record.taskId} names the icon {name}, which the resources do not have.");
        }
    }

    // A record that already holds one of the catalogue's pictures is fine.
    private static bool IsCatalogued(string name, ResourcesData r) =>
        name == r.SheepSprite?.name || name == r.MachineSprite?.name || name == r.GrassItemSprite?.name || name == r.WoolItemSprite?.name
        || name == r.YarnItemSprite?.name || name == r.MoneyItemSprite?.name || r.ProductionItemSprite.Exists(s => s.name == name);
}
