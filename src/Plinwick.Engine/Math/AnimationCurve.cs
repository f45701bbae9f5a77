/*
 * Interpolates a float over time through keys that must stay sorted by time. The sorting
 * constructor and AddKey keep that order, and Evaluate relies on it for its end checks and its
 * search for the surrounding pair. The key list is public, so code that edits it directly has to
 * keep the order itself.
 */
namespace Plinwick.Engine;

/// <summary>One key of a curve: time, value and the slopes going in and out.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>
/// A curve through keyframes, evaluated as a cubic Hermite spline between neighbouring keys.
/// Before the first key and after the last one the end values are held.
/// </summary>
public sealed class AnimationCurve
{
    public List<Keyframe> keys = new();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys.AddRange(keys);
        // List.Sort is not stable, so keys with equal times can end up in either order.
        this.keys.Sort(static (a, b) => a.time.CompareTo(b.time));
    }

    public int length => keys.Count;

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // From (0, 0) to (2, 10) the slope is 5; with it on both inner tangents the cubic becomes
        // a straight line. Equal times give 0 instead of a division by zero.
        var slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>
    /// Zero tangents flatten both ends: from 0 to 1, a quarter of the way in yields about 0.156.
    /// </summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    public void AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void AddKey(Keyframe key)
    {
        // A key whose time is already present goes in front of the existing one.
        var i = 0;
        while (i < keys.Count && keys[i].time < key.time) i++;
        keys.Insert(i, key);
    }

    public float Evaluate(float time)
    {
        var n = keys.Count;
        if (n == 0) return 0f;
        if (n == 1 || time <= keys[0].time) return keys[0].value;
        if (time >= keys[n - 1].time) return keys[n - 1].value;

        var hi = 1;
        while (keys[hi].time < time) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        var dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        var t = (time - a.time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2 * t3 - 3 * t2 + 1;
        var h10 = t3 - 2 * t2 + t;
        var h01 = -2 * t3 + 3 * t2;
        var h11 = t3 - t2;
        // Returning here also keeps an infinite tangent out of the sum, where infinity times a
        // zero weight would give NaN.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value; // stepped key
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
