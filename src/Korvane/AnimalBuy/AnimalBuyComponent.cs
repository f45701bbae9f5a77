using Korvane.ECS;

namespace Korvane;

/// <summary>
/// A sheep shop: animals for sale whose price grows with the flock. Kept for a shop the farm does not have yet:
/// sheep are bought on payment areas, and nothing opens this one. Not one of the registered components: no entity
/// carries it.
/// </summary>
public sealed class AnimalBuyComponent
{
    [NonSerialized] public Entity? owner;

    public List<AnimalBuyData> animalBuyDataList = new();

    /// <summary>The price of the first animal; the n-th costs n times as much.</summary>
    public int animalPrice;

    public void AddAnimalBuyData(AnimalBuyData? data)
    {
        if (data == null || animalBuyDataList.Contains(data)) return;
        animalBuyDataList.Add(data);
    }

    public void RemoveAnimalBuyData(AnimalBuyData data) => animalBuyDataList.Remove(data);

    /// <summary>Every offer costs the base price times one more than the animals on the farm.</summary>
    public void UpdateAnimalBuyData(EntityManager entityManager)
    {
        var price = animalPrice * (entityManager.GetEntityNumbers<AnimalGroup>() + 1);
        foreach (var data in animalBuyDataList) data.animalPrice = price;
    }
}
