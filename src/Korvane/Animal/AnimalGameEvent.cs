using Plinwick.Engine;

namespace Korvane.ECS;

public sealed partial class GameEvent
{
    public Action<AnimalComponent>? OnIdleAction;
    public Action<AnimalComponent>? OnWalkAroundAction;

    /// <summary>Reserved.</summary>
    public Action<AnimalComponent, Transform>? OnWalkToAction;

    /// <summary>Reserved.</summary>
    public Action<AnimalComponent, Entity>? OnRunAction;

    public Action<AnimalComponent>? OnHungryAction;
    public Action<AnimalComponent>? OnEatAction;
    public Action<AnimalComponent>? OnFullAction;

    /// <summary>Changes an animal's type.</summary>
    public Action<AnimalComponent, AnimalType>? OnSetAnimalType;
}

public sealed partial class GameFunction
{
    /// <summary>All animals.</summary>
    public Func<List<Entity>>? GetAnimalEntities;

    public Func<Entity?>? GetFeedBoxEntity;

    /// <summary>Turns an animal to face a point; completes when it does.</summary>
    public Func<AnimationComponent, System.Numerics.Vector3, LoopTask>? OnTurn;
}
