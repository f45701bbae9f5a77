/*
 * Marks its owner entity as the counter and carries no other data.
 */
using Korvane.ECS;

namespace Korvane;

/// <summary>The consumers' counter.</summary>
public sealed class SellAreaComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;
}
