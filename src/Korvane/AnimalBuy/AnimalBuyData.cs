using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>One animal for sale: what is summoned, its name and picture, and its current price.</summary>
public sealed class AnimalBuyData
{
    public EntityComponent? targetAnimalPrefab;
    public string animalName = "";
    public Sprite? animalIcon;
    public int animalPrice;
}
