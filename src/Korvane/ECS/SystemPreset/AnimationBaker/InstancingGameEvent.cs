using Plinwick.Engine;

namespace Korvane.ECS;

public sealed partial class GameEvent
{
    /// <summary>Advances one instanced mesh's baked animation (the instancing system is not on the farm's roster).</summary>
    public Action<MeshRenderer>? onUpdateInstancingDeltaTime;

    /// <summary>Starts a baked animation on instanced meshes, by clip index.</summary>
    public Action<MeshRenderer[], int>? onPlayInstancingAnimation;
}
