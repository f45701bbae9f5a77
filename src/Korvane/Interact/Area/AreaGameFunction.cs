/*
 * Offers area entity lookups through replaceable delegates.
 */
namespace Korvane.ECS;

public sealed partial class GameFunction
{
    /// <summary>
    /// Null until GrassAreaSystem.SetupEvents assigns it.
    /// </summary>
    public Func<Entity?>? GetGrassAreaEntity;
    public Func<Entity?>? GetAnimalAreaEntity;
}
