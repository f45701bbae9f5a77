using System.Reflection;

namespace Korvane.Common;

/// <summary>
/// The classes the program knows, in registration order: the game's own assembly in the order its
/// classes were compiled, then anything registered by hand.
/// </summary>
public static class TypeRegistry
{
    private static readonly List<Type> Extra = new();
    private static Type[]? _game;

    public static void Register(Type type)
    {
        lock (Extra)
        {
            if (!Extra.Contains(type)) Extra.Add(type);
        }
    }

    public static IEnumerable<Type> All
    {
        get
        {
            _game ??= typeof(TypeRegistry).Assembly.GetTypes();
            foreach (var t in _game) yield return t;
            Type[] extra;
            lock (Extra) extra = Extra.ToArray();
            foreach (var t in extra) yield return t;
        }
    }
}

public static class TypeExtensions
{
    /// <summary>Concrete, non-generic classes that derive from or implement <paramref name="parentType"/>, without the excluded ones.</summary>
    public static List<Type> GetSubClasses(this Type parentType, params Type[] excludeTypes)
    {
        var result = new List<Type>();
        foreach (var t in TypeRegistry.All)
        {
            if (t == parentType || !t.IsClass || t.IsAbstract || t.IsGenericTypeDefinition || t.ContainsGenericParameters) continue;
            if (Array.IndexOf(excludeTypes, t) >= 0) continue;
            if (!parentType.IsAssignableFrom(t)) continue;
            if (t.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() != null) continue;
            result.Add(t);
        }
        return result;
    }
}
