namespace Korvane;

/// <summary>The kinds of items, as bit flags: a set of kinds is their bitwise or.</summary>
[Flags]
public enum ItemType
{
    None = 0,
    Grass = 1,
    Straw = 2,
    Wool = 4,
    GoldenWool = 8,
    Yarn = 16,
    GoldenYarn = 32,
    Production = 64,
    Money = 128,
}

public static class ItemTypeExtensions
{
    /// <summary>The item kind's display name in the game's original language.</summary>
    public static string ToJapaneseString(this ItemType itemType) => itemType switch
    {
        ItemType.Grass => "草",
        ItemType.Straw => "わら",
        ItemType.Wool => "羊毛",
        ItemType.GoldenWool => "金の羊毛",
        ItemType.Yarn => "糸",
        ItemType.GoldenYarn => "金の糸",
        ItemType.Production => "製品",
        ItemType.Money => "お金",
        _ => itemType.ToString(),
    };

    /// <summary>
    /// True when every kind in <paramref name="itemType"/> is in <paramref name="accepted"/>. An item without a kind
    /// fits nowhere, so a receiver closed to every type takes nothing.
    /// </summary>
    public static bool FitsIn(this ItemType itemType, ItemType accepted) =>
        itemType != ItemType.None && (itemType & ~accepted) == 0;
}
