using System.Runtime.CompilerServices;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// A behaviour with one persistent instance per running game. Reading <see cref="Instance"/> finds
/// the existing one (in the loaded scenes, then the persistent scene) or creates an object named
/// after <typeparamref name="T"/>; either way the object is moved to the persistent scene.
/// Instances are kept per engine, so tests with engines of their own never see each other's.
/// </summary>
public abstract class SingletonMonobehaviour<T> : GameBehaviour where T : SingletonMonobehaviour<T>, new()
{
    private static readonly ConditionalWeakTable<Engine, T> Instances = new();

    public static T Instance
    {
        get
        {
            var engine = Engine.Current;
            if (Instances.TryGetValue(engine, out var stored) && IsAlive(stored)) return stored;
            var found = engine.scenes.FindObjectOfType<T>(includeInactive: true);
            return found != null ? CreateInstance(found) : CreateInstance();
        }
        set
        {
            var engine = Engine.Current;
            if (value == null) Instances.Remove(engine);
            else Instances.AddOrUpdate(engine, value);
        }
    }

    /// <summary>Makes a fresh object and instance, replacing any stored one.</summary>
    public static void Init() => CreateInstance();

    /// <summary>Creates a new object named after the class with a <typeparamref name="T"/> on it, persistent, stored as the instance.</summary>
    public static T CreateInstance()
    {
        var go = new GameObject(typeof(T).Name);
        var component = go.AddComponent<T>();
        return CreateInstance(component);
    }

    /// <summary>Makes <paramref name="instance"/>'s object persistent and stores it as the instance.</summary>
    public static T CreateInstance(T instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var engine = Engine.Current;
        engine.scenes.DontDestroyOnLoad(instance.gameObject);
        Instances.AddOrUpdate(engine, instance);
        return instance;
    }

    private static bool IsAlive(T c) => c.isAttached && !c.gameObject.isDestroyed;
}
