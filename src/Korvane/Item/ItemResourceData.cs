using Plinwick.Engine;

namespace Korvane.ECS;

/// <summary>Item templates and icons of the resource catalogue.</summary>
public sealed partial class ResourcesData
{
    public EntityComponent? GrassItemPrefab;
    public EntityComponent? StrawItemPrefab;
    public EntityComponent? WoolItemPrefab;
    public EntityComponent? GoldenWoolPrefab;
    public EntityComponent? YarnPrefab;
    public EntityComponent? GoldenYarnPrefab;
    public EntityComponent? ProductionPrefab;
    public EntityComponent? MoneyPrefab;

    public Sprite? GrassItemSprite;
    public Sprite? StrawItemSprite;
    public Sprite? WoolItemSprite;
    public Sprite? GoldenWoolItemSprite;
    public Sprite? YarnItemSprite;
    public Sprite? GoldenYarnItemSprite;
    public Sprite? MoneyItemSprite;

    /// <summary>One icon per product.</summary>
    public List<Sprite> ProductionItemSprite = new();

    /// <summary>The template of a single item kind; none for <see cref="ItemType.None"/> and for sets of kinds.</summary>
    public EntityComponent? GetItemPrefab(ItemType type) => type switch
    {
        ItemType.Grass => GrassItemPrefab,
        ItemType.Straw => StrawItemPrefab,
        ItemType.Wool => WoolItemPrefab,
        ItemType.GoldenWool => GoldenWoolPrefab,
        ItemType.Yarn => YarnPrefab,
        ItemType.GoldenYarn => GoldenYarnPrefab,
        ItemType.Production => ProductionPrefab,
        ItemType.Money => MoneyPrefab,
        _ => null,
    };

    /// <summary>The icon of an item kind; <paramref name="index"/> picks the product and is used for Production only.</summary>
    public Sprite? GetItemSpriteByType(ItemType itemType, int index)
    {
        switch (itemType)
        {
            case ItemType.Grass: return GrassItemSprite;
            case ItemType.Straw: return StrawItemSprite;
            case ItemType.Wool: return WoolItemSprite;
            case ItemType.GoldenWool: return GoldenWoolItemSprite;
            case ItemType.Yarn: return YarnItemSprite;
            case ItemType.GoldenYarn: return GoldenYarnItemSprite;
            case ItemType.Money: return MoneyItemSprite;
            case ItemType.Production:
                // A product dearer than the dearest picture shows the dearest.
                if (ProductionItemSprite.Count == 0) return null;
                return ProductionItemSprite[Math.Clamp(index, 0, ProductionItemSprite.Count - 1)];
            default:
                return null;
        }
    }

    /// <summary>
    /// The icon of what a machine makes (its yarn, its first product), so that each machine's station reads as its
    /// own and not as the settings gear; a machine that makes nothing known gets the machine picture.
    /// </summary>
    public Sprite? GetMachineSprite(Entity? machine)
    {
        var made = machine?.GetComponent<Korvane.ItemChangeComponent>()?.returnType ?? ItemType.None;
        return GetItemSpriteByType(made, 0) ?? MachineSprite;
    }
}
