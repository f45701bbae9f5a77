namespace Korvane;

public enum AnimalType
{
    Normal = 0,
    Golden = 1,
}

/// <summary>The hunger cycle of an animal.</summary>
public enum AnimalState
{
    Full = 0,
    Hungry = 1,
    Eat = 2,
}

/// <summary>The wandering state of an animal; nothing enters WalkTo or Run yet.</summary>
public enum AnimalMoveState
{
    Idle = 0,
    WalkAround = 1,
    WalkTo = 2,
    Run = 3,
}
