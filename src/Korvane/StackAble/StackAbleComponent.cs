using Korvane.ECS;

namespace Korvane;

/// <summary>An item that can be picked up onto a pile.</summary>
public sealed class StackAbleComponent : IComponent
{
    /// <summary>The item may be picked up now.</summary>
    public bool isStackAble = true;

    /// <summary>The item is flying onto a pile.</summary>
    public bool isStackMove;

    [field: NonSerialized] public Entity owner { get; set; } = null!;
}
