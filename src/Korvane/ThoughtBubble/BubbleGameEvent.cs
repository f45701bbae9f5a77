namespace Korvane.ECS;

public sealed partial class GameEvent
{
    public Action<BubbleComponent>? OnBubbleShowAction;

    /// <summary>Reserved.</summary>
    public Action<BubbleComponent>? OnBubbleHideAction;

    /// <summary>Fills a bubble's content.</summary>
    public Action<BubbleComponent>? InitializeBubbleContentAction;
}
