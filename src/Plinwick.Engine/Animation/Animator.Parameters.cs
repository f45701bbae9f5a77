/*
 * Reads and writes the controller's parameters in the arrays that the transition conditions test.
 * Names are hashed and take the same path as ids, through Parameter, which binds if needed and
 * checks that the parameter exists with the wanted type. When it does not, a setter changes
 * nothing, a getter returns 0 or false, and a warning is logged once. Bools and triggers share
 * _bools and are told apart only by their declared type.
 */
namespace Plinwick.Engine;

/// <summary>The parameters: floats, integers, bools and triggers, by name or hash.</summary>
public sealed partial class Animator
{
    /// <summary>
    /// The name is passed along only so that a warning can show it instead of the hash.
    /// </summary>
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    public float GetFloat(string name) => GetFloat(StringToHash(name), name);
    public float GetFloat(int id) => GetFloat(id, null);
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    public int GetInteger(string name) => GetInteger(StringToHash(name), name);
    public int GetInteger(int id) => GetInteger(id, null);
    public void SetBool(string name, bool value) => SetFlag(StringToHash(name), value, AnimatorParameterType.Bool, name);
    public void SetBool(int id, bool value) => SetFlag(id, value, AnimatorParameterType.Bool, null);
    public bool GetBool(string name) => GetFlag(StringToHash(name), AnimatorParameterType.Bool, name);
    public bool GetBool(int id) => GetFlag(id, AnimatorParameterType.Bool, null);
    /// <summary>
    /// Stays set across ticks until a transition that requires it is taken, ResetTrigger is called
    /// or the animator is bound afresh.
    /// </summary>
    public void SetTrigger(string name) => SetFlag(StringToHash(name), true, AnimatorParameterType.Trigger, name);
    public void SetTrigger(int id) => SetFlag(id, true, AnimatorParameterType.Trigger, null);
    public void ResetTrigger(string name) => SetFlag(StringToHash(name), false, AnimatorParameterType.Trigger, name);
    public void ResetTrigger(int id) => SetFlag(id, false, AnimatorParameterType.Trigger, null);

    /// <summary>True while the trigger is set and no transition has used it yet.</summary>
    public bool IsTriggerSet(string name) => GetFlag(StringToHash(name), AnimatorParameterType.Trigger, name);

    /// <summary>
    /// Looks at the name alone: a parameter of any type counts, and a missing one is not warned
    /// about.
    /// </summary>
    public bool HasParameter(string name) => EnsureBound() && _compiled!.FindParameter(StringToHash(name)) >= 0;

    private void SetFloat(int id, float value, string? name)
    {
        var i = Parameter(id, AnimatorParameterType.Float, name);
        if (i >= 0) _floats[i] = value;
    }

    private float GetFloat(int id, string? name)
    {
        var i = Parameter(id, AnimatorParameterType.Float, name);
        return i >= 0 ? _floats[i] : 0f;
    }

    private void SetInteger(int id, int value, string? name)
    {
        var i = Parameter(id, AnimatorParameterType.Int, name);
        if (i >= 0) _ints[i] = value;
    }

    private int GetInteger(int id, string? name)
    {
        var i = Parameter(id, AnimatorParameterType.Int, name);
        return i >= 0 ? _ints[i] : 0;
    }

    /// <summary>
    /// Serves bools and triggers alike; the type passed in keeps SetBool from writing a trigger,
    /// and SetTrigger from writing a bool.
    /// </summary>
    private void SetFlag(int id, bool value, AnimatorParameterType type, string? name)
    {
        var i = Parameter(id, type, name);
        if (i >= 0) _bools[i] = value;
    }

    private bool GetFlag(int id, AnimatorParameterType type, string? name)
    {
        var i = Parameter(id, type, name);
        return i >= 0 && _bools[i];
    }

    /// <summary>
    /// Returns the index into the value arrays, or -1 after a warning. Because binding happens
    /// here, before the caller writes, a value set ahead of the first tick lands on top of the
    /// defaults instead of being overwritten by them.
    /// </summary>
    private int Parameter(int id, AnimatorParameterType type, string? name)
    {
        if (!EnsureBound())
        {
            // Locate uses key 0 for the same message, so an animator without a controller warns
            // once for both.
            WarnOnce(0, $"Animator \"{Label()}\" has no controller.");
            return -1;
        }
        var i = _compiled!.FindParameter(id);
        if (i < 0)
        {
            WarnOnce(id, $"Animator \"{Label()}\" has no parameter \"{name ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)}\".");
            return -1;
        }
        var actual = _compiled.parameters[i].type;
        if (actual != type)
        {
            // The wanted type is mixed into the key, so this warning is kept apart from those for
            // the same parameter used as another type.
            WarnOnce(id ^ (int)type, $"Animator \"{Label()}\": parameter \"{_compiled.parameters[i].name}\" is a {actual}, not a {type}.");
            return -1;
        }
        return i;
    }
}
