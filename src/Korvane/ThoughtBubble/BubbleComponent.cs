using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>A world-space bubble over an entity, shown while the farmer is near.</summary>
public sealed class BubbleComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    /// <summary>Show regardless of distance.</summary>
    public bool isAlwaysActive;

    /// <summary>Horizontal distance from the farmer within which the bubble shows.</summary>
    public float activeDistance;

    /// <summary>Where the content is created.</summary>
    public Transform? bubbleContentParent;

    /// <summary>The content template.</summary>
    public BubbleContentBase? bubbleContent;

    /// <summary>The content made from the template; empty until made.</summary>
    [NonSerialized] public BubbleContentBase? summonedBubbleContent;

    /// <summary>Kept hidden whatever the distance, while the owner has nothing to show (a consumer on its way).</summary>
    [NonSerialized] public bool isSuppressed;

    public bool IsAlwaysActive => isAlwaysActive;
    public float ActiveDistance => activeDistance;
    public Transform? BubbleContentParent => bubbleContentParent;
    public BubbleContentBase? BubbleContent => bubbleContent;
    public BubbleContentBase? SummonedBubbleContent => summonedBubbleContent;

    public bool IsBubbleContentActive => summonedBubbleContent != null && summonedBubbleContent.gameObject.activeSelf;

    public void SetBubbleContent(BubbleContentBase? content) => summonedBubbleContent = content;

    public void SetAlwaysActive(bool value) => isAlwaysActive = value;

    public void SetActiveDistance(float distance) => activeDistance = distance;

    public void ActiveContent(bool active)
    {
        if (summonedBubbleContent == null)
        {
            Log.Warning("SummonedBubbleContent is null, cannot set active state.");
            return;
        }
        if (summonedBubbleContent.gameObject.activeSelf != active) summonedBubbleContent.gameObject.SetActive(active);
    }
}
