using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>The level of an upgradable entity and what the next level costs.</summary>
public sealed class MasterDataLevelComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    public int level;
    public int MaxLevel;

    /// <summary>Price of the next level.</summary>
    public int upgradePrice;

    /// <summary>Models by level: index 0 the base model, index n the one added at level n.</summary>
    public List<GameObject> renderObjects = new();

    /// <summary>Runs after each level-up.</summary>
    public Action? upgradeAction;
}
