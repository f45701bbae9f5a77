using Korvane.ECS;

namespace Korvane;

/// <summary>Animated characters with their walking part; data2 is empty on those that do not walk on the navigation mesh.</summary>
public sealed class MoveableAnimationGroup : ComponentGroup<MoveableAnimationGroup, AnimationComponent, MoveAbleComponent>
{
}
