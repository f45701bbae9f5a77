namespace Plinwick.Engine;

/// <summary>Layers and states: weights, what plays, and switching or fading to another state.</summary>
public sealed partial class Animator
{
    public string GetLayerName(int layerIndex) => ValidLayer(layerIndex) ? _compiled!.layers[layerIndex].source.name : string.Empty;

    public int GetLayerIndex(string layerName)
    {
        if (!EnsureBound()) return -1;
        for (var i = 0; i < _compiled!.layers.Length; i++)
        {
            if (_compiled.layers[i].source.name == layerName) return i;
        }
        return -1;
    }

    public float GetLayerWeight(int layerIndex) => ValidLayer(layerIndex) ? _weights[layerIndex] : 0f;

    /// <summary>Sets how much a layer shows (0..1). The layer keeps running at weight 0.</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (!ValidLayer(layerIndex))
        {
            WarnOnce(layerIndex * 7919 + 1, $"Animator \"{Label()}\" has no layer {layerIndex}.");
            return;
        }
        _weights[layerIndex] = MathUtil.Clamp01(weight);
    }

    // ---- states ----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (!ValidLayer(layerIndex) || _compiled!.layers[layerIndex].states.Length == 0) return default;
        var l = _layers[layerIndex];
        return Info(layerIndex, l.current, l.time);
    }

    /// <summary>The state being faded into; invalid when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        if (!ValidLayer(layerIndex) || _layers[layerIndex].next < 0) return default;
        var l = _layers[layerIndex];
        return Info(layerIndex, l.next, l.nextTime);
    }

    public bool IsInTransition(int layerIndex) => ValidLayer(layerIndex) && _layers[layerIndex].next >= 0;

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layerIndex)
    {
        if (!IsInTransition(layerIndex)) return default;
        var l = _layers[layerIndex];
        return new AnimatorTransitionInfo(l.duration > 0 ? MathUtil.Clamp01(l.elapsed / l.duration) : 1f, l.duration);
    }

    public bool HasState(int layerIndex, int stateHash) => ValidLayer(layerIndex) && FindState(layerIndex, stateHash) >= 0;

    /// <summary>The clips that make up a layer's pose now, with their weights (a cross-fade or a blend gives several).</summary>
    public void GetCurrentAnimatorClipInfo(int layerIndex, List<AnimatorClipInfo> result)
    {
        result.Clear();
        if (!ValidLayer(layerIndex) || _compiled!.layers[layerIndex].states.Length == 0) return;
        var l = _layers[layerIndex];
        var blend = l.next >= 0 ? (l.duration > 0 ? MathUtil.Clamp01(l.elapsed / l.duration) : 1f) : 0f;
        AddClips(layerIndex, l.current, l.time, 1f - blend, result);
        if (l.next >= 0) AddClips(layerIndex, l.next, l.nextTime, blend, result);
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        PlayHash(StringToHash(stateName), layer, normalizedTime, stateName);

    /// <summary>Switches to a state at once. Without a time, a state that is already playing goes on and another starts at 0.</summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        PlayHash(stateNameHash, layer, normalizedTime, null);

    /// <summary>Fades into a state over <paramref name="normalizedTransitionDuration"/> of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!Locate(StringToHash(stateName), ref layer, stateName, out var state)) return;
        var l = _layers[layer];
        StartFade(layer, state, normalizedTransitionDuration * Length(layer, l.current), normalizedTimeOffset);
    }

    /// <summary>Fades into a state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!Locate(StringToHash(stateName), ref layer, stateName, out var state)) return;
        StartFade(layer, state, seconds, normalizedTimeOffset);
    }

    /// <summary>Starts over from the controller's defaults: default states, default parameter values, default weights.</summary>
    public void Rebind()
    {
        _compiled = null;
        EnsureBound();
    }

    /// <summary>The first copy of a state behaviour of type T this animator runs.</summary>
    public T? GetBehaviour<T>() where T : AnimatorStateBehaviour
    {
        if (!EnsureBound()) return null;
        foreach (var layer in _behaviours)
        {
            foreach (var state in layer)
            {
                foreach (var b in state)
                {
                    if (b is T t) return t;
                }
            }
        }
        return null;
    }
}
