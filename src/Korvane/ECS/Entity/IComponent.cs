namespace Korvane.ECS;

/// <summary>
/// Data of an entity. Components are plain classes authored in an <see cref="EntityComponent"/>'s list;
/// behaviour lives in the game systems.
/// </summary>
public interface IComponent
{
    /// <summary>
    /// The entity this component belongs to. Implementations mark the backing field
    /// <c>[field: NonSerialized]</c> so that a copy of a template starts without one.
    /// </summary>
    Entity owner { get; set; }
}
