using Korvane.ECS;

namespace Korvane.Tests.ECS;

internal static class PoolLookup
{
    /// <summary>The one pool whose template has this name.</summary>
    public static ObjectPool<Entity> Named(this PoolSystem system, string templateName) =>
        system.pool.Single(p => p.Key.gameObject.name == templateName).Value;
}
