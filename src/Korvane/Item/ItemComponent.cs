using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>An item of some kind, drawn as a camera-facing icon.</summary>
public sealed class ItemComponent : IComponent, IItem
{
    public ItemType itemType;

    /// <summary>A receiver has taken the item: it is on its way there, and belongs to nothing else until its pool has it.</summary>
    [NonSerialized] public bool isAbsorbed;

    /// <summary>The item's icon (a sprite renderer on the item templates).</summary>
    public Renderer? renderer;

    [field: NonSerialized] public Entity owner { get; set; } = null!;

    public ItemType Type => itemType;

    public Renderer? Renderer => renderer;

    public void SetItemType(ItemType type) => itemType = type;

    /// <summary>Changes the icon's picture; an item drawn otherwise keeps its look.</summary>
    public void SetSprite(Sprite? sprite)
    {
        if (renderer is SpriteRenderer icon) icon.sprite = sprite;
    }
}
