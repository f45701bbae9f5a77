using Korvane.ECS;

namespace Korvane;

/// <summary>Things that can be acted on.</summary>
public sealed class InteractAbleGroup : ComponentGroup<InteractAbleGroup, InteractAbleComponent>
{
}
