/*
 * Works out how long a state lasts, how fast it runs and which clips it shows, from the compiled
 * controller and the parameter values of the moment. Rate turns seconds into normalised time for
 * the tick, where 1 is one pass through the state. A blend tree's length and clip weights come
 * from BlendValue and BlendWeight, so they shift as its parameter changes. The instance methods
 * taking a layer and state expect a bound controller and valid indexes.
 */
namespace Plinwick.Engine;

/// <summary>Clips, lengths and speeds of states and blend trees.</summary>
public sealed partial class Animator
{
    private AnimatorStateInfo Info(int li, int state, float time)
    {
        var cl = _compiled!.layers[li];
        var s = cl.states[state];
        return new AnimatorStateInfo(s.name, cl.shortHash[state], cl.fullHash[state], cl.tagHash[state], time,
            Length(li, state), s.speed, Multiplier(li, state), Loops(li, state));
    }

    /// <summary>
    /// A negative index means the state has no speed parameter, which leaves its speed unchanged.
    /// </summary>
    private float Multiplier(int li, int state)
    {
        var p = _compiled!.layers[li].speedParameter[state];
        return p >= 0 ? _floats[p] : 1f;
    }

    /// <summary>
    /// Normalised time per second: speed 1, multiplier 2 and length 0.5 give 4, so a step of 0.1 s
    /// adds 0.4. Length never returns zero, so the division holds.
    /// </summary>
    private float Rate(int li, int state)
    {
        var s = _compiled!.layers[li].states[state];
        return s.speed * Multiplier(li, state) / Length(li, state);
    }

    /// <summary>
    /// The controller's choice comes first; the state's own clip is used when it gives none.
    /// </summary>
    private AnimationClip? Clip(AnimatorState s) => _controller?.ResolveClip(s) ?? s.clip;

    private float Length(int li, int state)
    {
        var s = _compiled!.layers[li].states[state];
        float len;
        if (s.blendTree is { motions.Count: > 0 } tree)
        {
            // The average of the clip lengths by weight: 1 s at 0.25 and 2 s at 0.75 give 1.75 s.
            len = 0f;
            var v = BlendValue(li, state);
            for (var i = 0; i < tree.motions.Count; i++) len += BlendWeight(tree, i, v) * tree.motions[i].clip.length;
        }
        else
        {
            len = Clip(s)?.length ?? 1f;
        }
        // An empty state, or a clip of no length, runs like a one-second clip.
        return len > 1e-5f ? len : 1f;
    }

    private bool Loops(int li, int state)
    {
        var s = _compiled!.layers[li].states[state];
        // The first motion decides for the whole tree, whatever the weights are.
        if (s.blendTree is { motions.Count: > 0 } tree) return tree.motions[0].clip.loop;
        return Clip(s)?.loop ?? false;
    }

    private float BlendValue(int li, int state)
    {
        var p = _compiled!.layers[li].blendParameter[state];
        return p >= 0 ? _floats[p] : 0f;
    }

    /// <summary>
    /// Shares the weight between the two motions whose thresholds enclose v; outside the range the
    /// end motion takes it all. Thresholds must ascend. With 0, 1 and 3 and v = 1.5, t is 0.25: the
    /// second motion gets 0.75, the third 0.25, the first 0.
    /// </summary>
    private static float BlendWeight(AnimatorBlendTree tree, int index, float v)
    {
        var m = tree.motions;
        if (m.Count == 1) return 1f;
        if (v <= m[0].threshold) return index == 0 ? 1f : 0f;
        if (v >= m[^1].threshold) return index == m.Count - 1 ? 1f : 0f;
        for (var i = 0; i < m.Count - 1; i++)
        {
            var a = m[i].threshold;
            var b = m[i + 1].threshold;
            if (v < a || v > b) continue;
            var t = b > a ? (v - a) / (b - a) : 0f;
            if (index == i) return 1f - t;
            if (index == i + 1) return t;
            return 0f;
        }
        return 0f;
    }

    private void AddClips(int li, int state, float time, float weight, List<AnimatorClipInfo> result)
    {
        if (weight <= 0f) return;
        var s = _compiled!.layers[li].states[state];
        if (s.blendTree is { motions.Count: > 0 } tree)
        {
            var v = BlendValue(li, state);
            for (var i = 0; i < tree.motions.Count; i++)
            {
                var w = BlendWeight(tree, i, v);
                // The blend share is scaled by the layer's fade share: 0.75 in a half-done fade
                // adds 0.375.
                if (w > 0f) result.Add(new AnimatorClipInfo(tree.motions[i].clip, w * weight, ClipTime(tree.motions[i].clip, time)));
            }
            return;
        }
        var clip = Clip(s);
        if (clip != null) result.Add(new AnimatorClipInfo(clip, weight, ClipTime(clip, time)));
    }

    private static float ClipTime(AnimationClip clip, float normalizedTime)
    {
        // At 2.25 a looping 2 s clip is at 0.5 s, while one that does not loop stays at its end, 2
        // s.
        var f = clip.loop ? normalizedTime - MathF.Floor(normalizedTime) : MathUtil.Clamp01(normalizedTime);
        return f * clip.length;
    }
}
