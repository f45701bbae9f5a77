namespace Korvane;

/// <summary>Parameter and state names of the sheep's and the consumers' animators.</summary>
public static class AnimalAnimationContainer
{
    public const string Idle = "Idle";
    public const string Walk = "Walk";
    public const string WalkSpeed = "WalkSpeed";
    public const string Turn = "Turn";
    public const string Eat = "Eat";
    public const string Medium_Run = "Medium Run";
    public const string MoveBlendTree = "MoveBlendTree";

    /// <summary>The quarter-turn clip for a turn by <paramref name="rotationY"/> degrees (negative turns right).</summary>
    public static string GetTurnName(float rotationY) => rotationY < 0f ? "turn_90_R" : "turn_90_L";
}

/// <summary>Parameter names and layers of the farmer's animator.</summary>
public static class PlayerAnimationContainer
{
    public const string WalkSpeed = "WalkSpeed";

    /// <summary>The layer that holds the shaving pose.</summary>
    public const int AnimalInteractLayer = 1;
}
