/*
 * Copies an object tree in two passes that share one map from originals to copies. CopyTree builds
 * the objects with shallow component clones and fills the map; FixFields then goes over the
 * component fields and lets CopyValue decide for each value whether to redirect, share, copy or
 * drop it. The second pass needs the finished map, since a component may refer to an object that
 * is copied later. OnInstantiated runs next, and the final SetActive wakes the behaviours, so
 * Awake sees complete data. Field lists and attribute checks are cached per type and field across
 * calls.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Plinwick.Engine;

/// <summary>
/// Marks authored data that copies of a template share instead of copying
/// (meshes, clips, icons, curves held as assets, master data tables).
/// </summary>
public interface ISharedAsset { }

/// <summary>
/// Deep copy of an object tree. Components are copied field by field: references into the copied
/// tree are redirected to the copies, references outside it (other templates, assets, scene objects)
/// are kept, plain data (lists, arrays, nested records) is copied, delegates and fields marked
/// <see cref="NonSerializedAttribute"/> start empty.
/// </summary>
public static class Instantiation
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly Func<object, object> ShallowCopy = CreateShallowCopy();

    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        // Keys are compared by reference, so two separate records with equal contents get two
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // With no parent and no active scene, or under a parent that has no scene, this is null
        // and the copy stays a template.
        var targetScene = parent != null ? parent.gameObject.scene : Engine.CurrentOrNull?.scenes.activeScene;

        // Copies are built inactive so that no behaviour wakes up before every field is in place.
        var copy = CopyTree(original, map);
        var rootWasActive = original.activeSelf;
        // Switching off the root is enough, because activeInHierarchy checks the whole parent
        // chain. The children keep their own flags.
        copy.SetActiveRaw(false);

        if (parent != null)
        {
            if (targetScene != null) copy.AttachToSceneRaw(targetScene);
            copy.transform.SetParent(parent, worldPositionStays);
            if (!worldPositionStays)
            {
                // Gives the copy the original's local pose relative to the new parent: local (1,
                // 0, 0) under an unrotated, unscaled parent at (5, 0, 0) ends up at (6, 0, 0).
                copy.transform.SetLocalPositionAndRotation(original.transform.localPosition, original.transform.localRotation);
                copy.transform.localScale = original.transform.localScale;
            }
        }
        else if (targetScene != null)
        {
            copy.AttachToSceneRaw(targetScene);
        }

        // Works on a snapshot, because FixFields adds lists and records to the map. The snapshot
        // misses no component, as CopyTree has entered them all. Transforms are left out: their
        // pose and links are already set.
        foreach (var (from, to) in map.ToArray())
        {
            if (from is Component && from is not Transform) FixFields(from, to, map);
        }
        // A loop of its own, so that OnInstantiated can rely on the fields of the other copies
        // too.
        foreach (var value in map.Values.ToArray())
        {
            if (value is Component c && c is not Transform) c.OnInstantiated();
        }

        // If the original is inactive this changes nothing, and the copy gets no Awake until
        // someone activates it.
        copy.SetActive(rootWasActive);
        return copy;
    }

    public static GameObject Instantiate(GameObject original, Placement placement)
    {
        var copy = Instantiate(original);
        // The placement is applied after the copy has been activated, so Awake and OnEnable have
        // run with the original's local pose.
        copy.transform.SetPositionAndRotation(placement.position, placement.rotation);
        return copy;
    }

    /// <summary>Copies the component of type T on the root of the new tree.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var go = Instantiate(original.gameObject, parent);
        // CopyTree keeps the component order, with the transform first, so an index in the
        // original is valid in the copy.
        var index = IndexOf(original.gameObject, original);
        return (T)go.components[index];
    }

    private static int IndexOf(GameObject go, Component c)
    {
        for (var i = 0; i < go.components.Count; i++)
        {
            if (ReferenceEquals(go.components[i], c)) return i;
        }
        throw new ArgumentException("The component is not on its own object.");
    }

    /// <summary>
    /// Builds the copy in no scene, so nothing is registered or woken. Until FixFields runs, the
    /// clones still point at the lists and records of the originals.
    /// </summary>
    private static GameObject CopyTree(GameObject original, Dictionary<object, object> map)
    {
        var copy = GameObject.CreateTemplate(original.name);
        copy.layer = original.layer;
        copy.tag = original.tag;
        copy.SetActiveRaw(original.activeSelf);
        map[original] = copy;
        map[original.transform] = copy.transform;
        copy.transform.SetLocalPositionAndRotation(original.transform.localPosition, original.transform.localRotation);
        copy.transform.localScale = original.transform.localScale;

        foreach (var c in original.components)
        {
            if (c is Transform) continue;
            var clone = (Component)ShallowCopy(c);
            // The clone carries over the original's owner and lifecycle flags. Left as they are, a
            // copy of an awoken behaviour would never get its own Awake.
            clone.ResetForCopy();
            map[c] = clone;
            copy.AddComponentRaw(clone);
        }

        foreach (var child in original.transform.children)
        {
            var childCopy = CopyTree(child.gameObject, map);
            childCopy.transform.SetParentRaw(copy.transform);
        }
        return copy;
    }

    private static void FixFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var f in Fields(from.GetType()))
        {
            var value = f.GetValue(from);
            f.SetValue(to, Skip(f) ? Default(f.FieldType) : CopyValue(value, f.FieldType, map));
        }
    }

    /// <summary>
    /// No constructor or field initializer runs, so a skipped field holding a list is null in the
    /// copy even if its declaration creates one.
    /// </summary>
    private static object? Default(Type t) => t.IsValueType ? RuntimeHelpers.GetUninitializedObject(t) : null;

    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        if (value == null) return null;
        // Checked first, so that two fields sharing one list also share its copy. Composite
        // objects enter the map before their contents are copied, which lets a cycle find the copy
        // instead of recursing forever.
        if (map.TryGetValue(value, out var mapped)) return mapped;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || value is decimal) return value;
        if (value is Delegate) return null;
        // Objects of the copied tree were already redirected by the map lookup, so a GameObject or
        // Component that gets here lies outside the tree.
        if (value is GameObject || value is Component || value is ISharedAsset || value is Type || value is Engine) return value;
        if (type.IsValueType) return CopyStruct(value, type, map);

        if (value is Array array)
        {
            var elem = type.GetElementType()!;
            var copy = Array.CreateInstance(elem, array.Length);
            map[value] = copy;
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), elem, map), i);
            return copy;
        }

        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(type, ((ICollection)value).Count)!;
                map[value] = list;
                var elem = type.GetGenericArguments()[0];
                foreach (var item in (IEnumerable)value) list.Add(CopyValue(item, elem, map));
                return list;
            }
            if (def == typeof(Dictionary<,>))
            {
                var dict = (IDictionary)Activator.CreateInstance(type)!;
                map[value] = dict;
                var args = type.GetGenericArguments();
                // Keys are copied too, so a component of the tree used as a key is replaced by its
                // copy.
                foreach (DictionaryEntry e in (IDictionary)value) dict[CopyValue(e.Key, args[0], map)!] = CopyValue(e.Value, args[1], map);
                return dict;
            }
            // Compares the exact generic type by name. The new property starts with a copy of the
            // current value and without the original's subscribers.
            if (def.FullName == "R3.ReactiveProperty`1")
            {
                var current = type.GetProperty("Value")!.GetValue(value);
                var rp = Activator.CreateInstance(type, CopyValue(current, type.GetGenericArguments()[0], map))!;
                map[value] = rp;
                return rp;
            }
        }

        // Library objects (random sources, streams, locks) are runtime state, not authored data.
        if (type.Namespace != null && (type.Namespace.StartsWith("System", StringComparison.Ordinal) || type.Namespace.StartsWith("R3", StringComparison.Ordinal)))
        {
            // The original and the copy hold the same instance. The List and Dictionary cases must
            // come before this test, since their namespace starts with System as well.
            return value;
        }

        var obj = ShallowCopy(value);
        map[value] = obj;
        FixFields(value, obj, map);
        return obj;
    }

    /// <summary>
    /// A struct whose fields are value types or strings is returned as it is, such as a Vector3
    /// with its three floats. One with a list field is rebuilt field by field, so that the list is
    /// copied.
    /// </summary>
    private static object CopyStruct(object value, Type type, Dictionary<object, object> map)
    {
        var fields = Fields(type);
        var needsDeep = false;
        foreach (var f in fields)
        {
            if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) { needsDeep = true; break; }
        }
        if (!needsDeep) return value;
        // Must stay boxed as object: SetValue writes into the box, while writes through an unboxed
        // local would be lost.
        var boxed = RuntimeHelpers.GetUninitializedObject(type);
        foreach (var f in fields) f.SetValue(boxed, Skip(f) ? Default(f.FieldType) : CopyValue(f.GetValue(value), f.FieldType, map));
        return boxed;
    }

    private static readonly ConcurrentDictionary<FieldInfo, bool> SkipCache = new();

    private static bool Skip(FieldInfo f) => SkipCache.GetOrAdd(f, static x => x.IsDefined(typeof(NonSerializedAttribute), false));

    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Goes up type by type because reflection does not return private fields of base classes.
        // It stops before Component and GameBehaviour, so the owner and lifecycle flags cleared by
        // ResetForCopy are not overwritten.
        for (var cur = t; cur != null && cur != typeof(object) && cur != typeof(Component) && cur != typeof(GameBehaviour); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// MemberwiseClone is protected, so it is bound by reflection once. The delegate takes the
    /// object to clone as its argument, which avoids a reflective call per copy.
    /// </summary>
    private static Func<object, object> CreateShallowCopy()
    {
        var mi = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
        return (Func<object, object>)Delegate.CreateDelegate(typeof(Func<object, object>), mi);
    }
}

/// <summary>A world position and rotation to place a copy at.</summary>
public readonly record struct Placement(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation);
