using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Builds the item templates of the resource catalogue: an entity root with the item, pick-up and price
/// components, and a child "Icon" holding the camera-facing picture whose height sets the item's slot in a pile.
/// </summary>
public static class ItemPrefabFactory
{
    public const string IconName = "Icon";

    public const int WoolPrice = 10;
    public const int GoldenWoolPrice = 250;
    public const int YarnPrice = 25;
    public const int GoldenYarnPrice = 500;

    /// <summary>A product's price before its golden yarns are added.</summary>
    public const int ProductionBasePrice = 80;

    public const int MoneyPrice = 1;

    public static readonly ItemType[] ItemTypes =
    {
        ItemType.Grass, ItemType.Straw, ItemType.Wool, ItemType.GoldenWool,
        ItemType.Yarn, ItemType.GoldenYarn, ItemType.Production, ItemType.Money,
    };

    /// <summary>The authored price of an item kind; grass and straw are worth nothing.</summary>
    public static int DefaultPrice(ItemType type) => type switch
    {
        ItemType.Wool => WoolPrice,
        ItemType.GoldenWool => GoldenWoolPrice,
        ItemType.Yarn => YarnPrice,
        ItemType.GoldenYarn => GoldenYarnPrice,
        ItemType.Production => ProductionBasePrice,
        ItemType.Money => MoneyPrice,
        _ => 0,
    };

    /// <summary>The template's object name, which also names its pool: one per kind.</summary>
    public static string TemplateName(ItemType type) => type + "Item";

    /// <summary>
    /// A template of one item kind. <paramref name="iconSize"/> is the picture's size in world units; zero takes
    /// the sprite's own size.
    /// </summary>
    public static EntityComponent Create(ItemType type, Sprite? sprite, int price, Vector2 iconSize = default)
    {
        var root = GameObject.CreateTemplate(TemplateName(type));
        var iconObject = GameObject.CreateTemplate(IconName);
        iconObject.transform.SetParent(root.transform, false);
        var icon = iconObject.AddComponent<SpriteRenderer>();
        icon.sprite = sprite;
        icon.size = iconSize;
        icon.faceCamera = true;

        var host = root.AddComponent<EntityComponent>();
        host.components.Add(new ItemComponent { itemType = type, renderer = icon });
        host.components.Add(new StackAbleComponent { renderer = icon });
        host.components.Add(new SellableItemComponent { price = price });
        return host;
    }

    /// <summary>The icon of a kind in the catalogue (the first product picture for products); none when it is missing.</summary>
    public static Sprite? IconOf(ResourcesData data, ItemType type) =>
        type == ItemType.Production
            ? (data.ProductionItemSprite.Count > 0 ? data.ProductionItemSprite[0] : null)
            : data.GetItemSpriteByType(type, 0);

    /// <summary>Puts a template of every kind, with the catalogue's icons and the authored prices, into the catalogue's template fields.</summary>
    public static void FillItemPrefabs(ResourcesData data, Vector2 iconSize = default)
    {
        foreach (var type in ItemTypes)
        {
            var template = Create(type, IconOf(data, type), DefaultPrice(type), iconSize);
            switch (type)
            {
                case ItemType.Grass: data.GrassItemPrefab = template; break;
                case ItemType.Straw: data.StrawItemPrefab = template; break;
                case ItemType.Wool: data.WoolItemPrefab = template; break;
                case ItemType.GoldenWool: data.GoldenWoolPrefab = template; break;
                case ItemType.Yarn: data.YarnPrefab = template; break;
                case ItemType.GoldenYarn: data.GoldenYarnPrefab = template; break;
                case ItemType.Production: data.ProductionPrefab = template; break;
                case ItemType.Money: data.MoneyPrefab = template; break;
            }
        }
    }
}
