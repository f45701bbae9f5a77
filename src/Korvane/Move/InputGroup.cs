using Korvane.ECS;

namespace Korvane;

/// <summary>The pad-driven walker.</summary>
public sealed class InputGroup : ComponentGroup<InputGroup, InputMoveComponent>
{
}
