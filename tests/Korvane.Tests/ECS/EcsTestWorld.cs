using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.ECS;

/// <summary>An engine with one scene and the registry built; helpers to make entities and templates.</summary>
public class EcsTestWorld : SystemWorld
{
    protected EcsTestWorld() : base("Test") { }

    /// <summary>A scene object with an authored component list, built into an entity.</summary>
    protected static Entity MakeEntity(string name, Vector3 position, params IComponent[] components) => Make(name, position, components);

    protected static Entity MakeEntity(string name, params IComponent[] components) => Make(name, Vector3.Zero, components);

    /// <summary>An entity template in no scene.</summary>
    protected static EntityComponent MakeTemplate(string name, params IComponent[] components) => Template(name, components);
}
