namespace Korvane.ECS;

/// <summary>Thresholds shared by the framework's movement code.</summary>
public static class Definition
{
    public const float vectorCutoffSize = 0.1f;
    public const float cutOffSpeed = 0.001f;
}
