namespace Korvane.ECS;

public sealed partial class GameEvent
{
    /// <summary>Reserved: the farmer reached a sheep shop.</summary>
    public Action<AnimalBuyComponent>? OnInteractAnimalBuy;

    /// <summary>Reserved: the farmer left a sheep shop.</summary>
    public Action<AnimalBuyComponent>? AvoidAnimalBuy;

    /// <summary>Reserved: an animal is to be bought.</summary>
    public Action<AnimalBuyData>? OnAnimalBuy;

    /// <summary>Reserved: a purchase was refused.</summary>
    public Action<AnimalBuyData>? OnAnimalBuyFailCallback;
}
