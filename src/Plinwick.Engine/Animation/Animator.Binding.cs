/*
 * Binds the animator to the compiled form of its controller and fills the arrays the rest of the
 * class indexes by layer, state and parameter. EnsureBound is the gate: it compares the
 * controller's compiled object with the bound one and calls Bind or Unbind when they differ. Code
 * that uses _compiled or those arrays has to pass it first, directly or through ValidLayer. Rebind
 * forgets _compiled but not _sizedFor, so Bind can then refill the arrays it has.
 */
namespace Plinwick.Engine;

/// <summary>Binding the controller: compiled layers, parameter defaults and state behaviours.</summary>
public sealed partial class Animator
{
    /// <summary>
    /// EnsureBound must come first: it may replace _layers, and the index is checked against the
    /// new length.
    /// </summary>
    private bool ValidLayer(int layerIndex) => EnsureBound() && layerIndex >= 0 && layerIndex < _layers.Length;

    private bool EnsureBound()
    {
        var root = _controller?.rootController;
        if (root == null)
        {
            if (_compiled != null) Unbind();
            return false;
        }
        var compiled = root.compiled;
        // Compared by reference, so repeated calls cost little. A different object means the old
        // indexes no longer fit, and binding resets parameters and states.
        if (ReferenceEquals(compiled, _compiled)) return true;
        Bind(compiled);
        return true;
    }

    private void Unbind()
    {
        _compiled = null;
        // Forgotten too, or binding the same controller later would reuse the empty arrays set
        // below.
        _sizedFor = null;
        _layers = Array.Empty<LayerRun>();
        _behaviours = Array.Empty<AnimatorStateBehaviour[][]>();
        _floats = Array.Empty<float>();
        _ints = Array.Empty<int>();
        _bools = Array.Empty<bool>();
        _weights = Array.Empty<float>();
    }

    private void Bind(AnimatorCompiled c)
    {
        // A pooled object's animator starts over at every enable: bound again to the same controller, it fills the
        // arrays it has (state behaviours are still made anew).
        var again = ReferenceEquals(c, _sizedFor);
        _compiled = c;
        _sizedFor = c;
        var n = c.parameters.Length;
        if (!again)
        {
            // Each parameter has a slot in all three arrays, so one index serves whichever type it
            // has.
            _floats = new float[n];
            _ints = new int[n];
            _bools = new bool[n];
            _layers = new LayerRun[c.layers.Length];
            _weights = new float[c.layers.Length];
        }
        for (var i = 0; i < n; i++)
        {
            var p = c.parameters[i];
            _floats[i] = p.defaultFloat;
            _ints[i] = p.defaultInt;
            // Triggers share _bools but start unset, whatever their defaultBool says.
            _bools[i] = p.type == AnimatorParameterType.Bool && p.defaultBool;
        }
        var anyBehaviour = false;
        for (var li = 0; li < c.layers.Length; li++)
        {
            var cl = c.layers[li];
            _weights[li] = MathUtil.Clamp01(cl.source.defaultWeight);
            (_layers[li] ??= new LayerRun()).Reset(cl.defaultState, cl.states.Length > 0);
            foreach (var state in cl.states) anyBehaviour |= state.behaviours.Count > 0;
        }
        // Bound to this controller before: its problems were warned then.
        if (again && !anyBehaviour) return;
        // Indexed by layer, state, then behaviour. A state without behaviours gets an empty array,
        // so callers need no null check.
        _behaviours = new AnimatorStateBehaviour[c.layers.Length][][];
        for (var li = 0; li < c.layers.Length; li++)
        {
            var cl = c.layers[li];
            _behaviours[li] = new AnimatorStateBehaviour[cl.states.Length][];
            for (var si = 0; si < cl.states.Length; si++)
            {
                var authored = cl.states[si].behaviours;
                var copies = new AnimatorStateBehaviour[authored.Count];
                for (var k = 0; k < copies.Length; k++) copies[k] = authored[k].CreateInstance();
                _behaviours[li][si] = copies;
            }
        }
        // Keyed by the problem's text. Unbind leaves _warned alone, so binding again does not
        // repeat a warning.
        foreach (var problem in c.problems) WarnOnce(StringToHash(problem), $"Animator \"{Label()}\": {problem}");
    }

    private void WarnOnce(int key, string message)
    {
        _warned ??= new HashSet<int>();
        if (_warned.Add(key)) Log.Warning(message);
    }

    private string Label() => isAttached ? name : _controller?.name ?? "?";
}
