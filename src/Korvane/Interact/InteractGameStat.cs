namespace Korvane.ECS;

/// <summary>Reach of the farmer's interaction scan.</summary>
public sealed partial class GameStat
{
    /// <summary>How far the farmer reaches, in world units.</summary>
    public float InteractDistance = 5f;

    /// <summary>Full opening angle of the farmer's reach, in degrees.</summary>
    public float InteractAngle = 45f;

    public float BlockDistance = 1f;
}
