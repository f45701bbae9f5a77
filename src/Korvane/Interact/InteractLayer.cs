namespace Korvane;

/// <summary>What an interactor may act on, as bit flags.</summary>
[Flags]
public enum InteractLayer
{
    None = 0,
    Player = 1,
    Grass = 2,
    FeedBox = 4,
    Animal = 8,
    Machine = 16,
}

public static class InteractLayerExtensions
{
    /// <summary>The layer's display name in the game's original language.</summary>
    public static string ToJapaneseString(this InteractLayer layer) => layer switch
    {
        InteractLayer.Player => "プレイヤー",
        InteractLayer.Grass => "牧草",
        InteractLayer.FeedBox => "餌箱",
        InteractLayer.Animal => "動物",
        InteractLayer.Machine => "機械",
        _ => layer.ToString(),
    };
}
