/*
 * Keeps a tint plus optional named colours and numbers, and lets a block of overrides be laid over
 * them. Names and values sit in paired lists that are created on the first write and searched in
 * order. The block wraps a private material and writes its values into the target itself, so
 * clearing the block later does not undo them there.
 */
namespace Plinwick.Engine;

/// <summary>
/// The drawing values of one renderer: named colours and numbers. "_Color" is the tint the front
/// end multiplies into the model's own colours.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";

    /// <summary>The "_Color" value, kept apart because it is the one read for every draw.</summary>
    public Color color = Color.white;

    /// <summary>
    /// Each name list and its value list are created, extended and copied together: index i in one
    /// belongs to index i in the other, and a name appears once.
    /// </summary>
    private List<string>? _colorNames;
    private List<Color>? _colorValues;
    private List<string>? _floatNames;
    private List<float>? _floatValues;

    public Material() { }

    public Material(Material source) => CopyFrom(source);

    public void SetColor(string property, Color value)
    {
        // The tint goes to its own field and never enters the lists, so CopyNamedTo does not carry
        // it.
        if (property == ColorProperty)
        {
            color = value;
            return;
        }
        _colorNames ??= new List<string>();
        _colorValues ??= new List<Color>();
        var i = _colorNames.IndexOf(property);
        if (i >= 0) _colorValues[i] = value;
        else
        {
            _colorNames.Add(property);
            _colorValues.Add(value);
        }
    }

    /// <summary>The colour of the property; white for one never set, as an untinted material reads.</summary>
    public Color GetColor(string property)
    {
        if (property == ColorProperty) return color;
        var i = _colorNames?.IndexOf(property) ?? -1;
        return i >= 0 ? _colorValues![i] : Color.white;
    }

    public void SetFloat(string property, float value)
    {
        _floatNames ??= new List<string>();
        _floatValues ??= new List<float>();
        var i = _floatNames.IndexOf(property);
        if (i >= 0) _floatValues[i] = value;
        else
        {
            _floatNames.Add(property);
            _floatValues.Add(value);
        }
    }

    public float GetFloat(string property)
    {
        // A missing list and a missing name both give -1, which reads as 0.
        var i = _floatNames?.IndexOf(property) ?? -1;
        return i >= 0 ? _floatValues![i] : 0f;
    }

    /// <summary>
    /// True for "_Color" even when nobody set it, as the tint has a value from the start.
    /// </summary>
    public bool HasProperty(string property) =>
        property == ColorProperty || (_colorNames?.Contains(property) ?? false) || (_floatNames?.Contains(property) ?? false);

    /// <summary>
    /// Merges into the target: names it already has are overwritten, its other names stay. The tint
    /// is left to the caller.
    /// </summary>
    internal void CopyNamedTo(Material target)
    {
        if (_colorNames != null)
        {
            for (var i = 0; i < _colorNames.Count; i++) target.SetColor(_colorNames[i], _colorValues![i]);
        }
        if (_floatNames != null)
        {
            for (var i = 0; i < _floatNames.Count; i++) target.SetFloat(_floatNames[i], _floatValues![i]);
        }
    }

    /// <summary>
    /// Replaces everything, dropping names the source lacks. The lists are duplicated so that later
    /// writes to one material do not show in the other.
    /// </summary>
    public void CopyFrom(Material source)
    {
        color = source.color;
        _colorNames = source._colorNames == null ? null : new List<string>(source._colorNames);
        _colorValues = source._colorValues == null ? null : new List<Color>(source._colorValues);
        _floatNames = source._floatNames == null ? null : new List<string>(source._floatNames);
        _floatValues = source._floatValues == null ? null : new List<float>(source._floatValues);
    }
}

/// <summary>Values to lay over a renderer's material without touching the material's other values.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Material _values = new();
    /// <summary>
    /// Tells a tint that was set to white from one never set, since both read as white.
    /// </summary>
    private bool _hasColor;

    public void SetColor(string property, Color value)
    {
        if (property == Material.ColorProperty) _hasColor = true;
        _values.SetColor(property, value);
    }

    public Color GetColor(string property) => _values.GetColor(property);

    public void SetFloat(string property, float value) => _values.SetFloat(property, value);

    public float GetFloat(string property) => _values.GetFloat(property);

    public void Clear()
    {
        // Copying a fresh material drops the named lists and turns the tint white again.
        _values.CopyFrom(new Material());
        _hasColor = false;
    }

    internal void ApplyTo(Material target)
    {
        // Without the flag, a block holding only a number would repaint the target white.
        if (_hasColor) target.color = _values.color;
        _values.CopyNamedTo(target);
    }

    internal void ReadFrom(Material source)
    {
        // Discards what the block held. The flag is set so that applying the block afterwards
        // carries the source's tint along with its named values.
        _values.CopyFrom(source);
        _hasColor = true;
    }
}
