using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>A sheep: its type, its wool look, and its wandering and hunger states.</summary>
public sealed class AnimalComponent : IComponent
{
    public AnimalType animalType = AnimalType.Normal;

    /// <summary>Wool mesh scale as a function of the shorn fraction.</summary>
    public AnimationCurve? woolScaleCurve;

    /// <summary>Tint of full wool.</summary>
    public Color woolColor;

    /// <summary>Tint of shorn wool.</summary>
    public Color skinColor;

    /// <summary>How many wool items a full fleece yields.</summary>
    public int itemSummonCount;

    public float walkSpeed = 0.5f;
    public AnimalMoveState animalMoveState = AnimalMoveState.Idle;

    /// <summary>Radius for random wander targets.</summary>
    public float moveRadius = 5f;

    public AnimalState animalState = AnimalState.Full;

    /// <summary>Name of the navigation-mesh area that sheep may walk on.</summary>
    public string NavArea_AnimalOnly = "AnimalOnly";

    [field: NonSerialized] public Entity owner { get; set; } = null!;
}
