/*
 * Holds metadata that reflection can read from fields, methods and classes, plus two ways of
 * keeping a class choice as data. Attributes with arguments store them as given, except
 * RestrictViewAttribute, which builds a predicate object from the type it receives.
 * SelectableReference only carries a name and does no lookup, while TypeChoice turns its stored
 * qualified name into a Type when asked.
 */
namespace Korvane.Common;

// Decorations for authoring tools; they change nothing while the game runs.

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Method, AllowMultiple = true)]
public sealed class ButtonAttribute : Attribute
{
    public string label;
    public string method;

    public ButtonAttribute(string label, string method)
    {
        this.label = label;
        this.method = method;
    }
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class ComponentRestrictionAttribute : Attribute
{
    public Type type;
    public ComponentRestrictionAttribute(Type type) => this.type = type;
}

public enum HelpBoxType
{
    /// <summary>
    /// Numbering starts at 1, so a default (zero) value matches none of these names.
    /// </summary>
    INFO = 1,
    WARNING = 2,
    ERROR = 3,
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class HelpBoxAttribute : Attribute
{
    public HelpBoxType type;
    public float height;
    public string message;

    public HelpBoxAttribute(HelpBoxType type, float height, string message)
    {
        this.type = type;
        this.height = height;
        this.message = message;
    }
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class ObjectNameAttribute : Attribute { }

[AttributeUsage(AttributeTargets.Field)]
public sealed class ReadOnlyAttribute : Attribute { }

/// <summary>Decides whether an authoring tool shows a decorated field.</summary>
public abstract class ARestrictViewPredicate
{
    public abstract bool Check(object obj);
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class RestrictViewAttribute : Attribute
{
    public ARestrictViewPredicate? predicate;
    public float xOffset;

    public RestrictViewAttribute(Type type, float xOffset = 0f)
    {
        // Throws if the type is abstract or lacks a public parameterless constructor. A type that
        // can be created but does not derive from ARestrictViewPredicate leaves predicate null,
        // because of the "as" cast.
        predicate = Activator.CreateInstance(type) as ARestrictViewPredicate;
        this.xOffset = xOffset;
    }
}

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class)]
public sealed class ClassNameHistoryAttribute : Attribute
{
    public string[] oldClassNames;
    public ClassNameHistoryAttribute(params string[] oldClassNames) => this.oldClassNames = oldClassNames;
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class ElementNameByClassAttribute : Attribute { }

/// <summary>A reference to a class chosen by name in authored data.</summary>
public class SelectableReference
{
    public string className = string.Empty;
}

public class SelectableReference<T> : SelectableReference where T : class
{
    public T? item;
}

/// <summary>A class picked in authored data, resolved from its qualified name on first use.</summary>
public sealed class TypeChoice
{
    [NonSerialized] public Type? typeCache;
    public string typeName = string.Empty;
    public string assemblyQualifiedName = string.Empty;

    public Type? type
    {
        get
        {
            if (typeCache != null) return typeCache;
            if (string.IsNullOrEmpty(assemblyQualifiedName)) return null;
            // A name that cannot be found gives null rather than an exception. That null is not
            // remembered, so the next read searches again; a found type is kept, and later edits
            // to assemblyQualifiedName have no effect until typeCache is cleared.
            typeCache = Type.GetType(assemblyQualifiedName, throwOnError: false);
            return typeCache;
        }
    }
}
