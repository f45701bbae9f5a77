namespace Korvane.ECS;

public sealed partial class GameEvent
{
    public Action<BubbleComponent>? OnBubbleShowAction;

    /// <summary>Reserved.</summary>
    public Action<BubbleComponent>? OnBubbleHideAction;

    /// <summary>Fills a bubble's content.</summary>
    public Action<BubbleComponent>? InitializeBubbleContentAction;

    /// <summary>Builds a thought bubble.</summary>
    public Action<ThoughtBubbleComponent>? InitializeThoughtBubbleAction;

    /// <summary>A thought bubble is built.</summary>
    public Action<ThoughtBubbleComponent>? InitializeThoughtBubbleCallback;
}
