using System.Numerics;

namespace Plinwick.Engine;

/// <summary>World physics settings the game reads.</summary>
public static class Physics
{
    public static Vector3 gravity = new(0f, -9.81f, 0f);
}
