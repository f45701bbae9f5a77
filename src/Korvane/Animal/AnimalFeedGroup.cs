using Korvane.ECS;

namespace Korvane;

/// <summary>Animals with their interactable part; data2 is empty on an animal without one.</summary>
public sealed class AnimalFeedGroup : ComponentGroup<AnimalFeedGroup, AnimalComponent, InteractAbleComponent>
{
}
