using System.Numerics;
using Korvane;
using Plinwick.Engine;

namespace Plinwick.Desktop.Rendering;

/// <summary>
/// A bubble that covers the farmer or his pile on the screen fades to a ghost while he is under it, and comes back
/// when he leaves, so neither he nor the zone he walks to is ever hidden by what labels it; so does a standing label
/// (a level sign, a count) that is nearer to the eye than he is. The fade is applied
/// to the bubble's pictures and texts for the drawing alone: <see cref="Apply"/> before them, <see cref="Restore"/>
/// after, within one frame, so the game's own colours are untouched.
/// </summary>
internal static class BubbleFade
{
    /// <summary>How see-through a bubble gets over the farmer.</summary>
    public const float Faded = 0.22f;

    /// <summary>Alpha steps per second of the fade.</summary>
    private const float Speed = 6f;

    private static readonly Dictionary<object, float> _alpha = new();
    private static readonly HashSet<TextLabel3D> _inBubbles = new();
    private static readonly List<(SpriteRenderer sprite, Color color)> _sprites = new(64);
    private static readonly List<(TextLabel3D label, Color color, Color outline)> _labels = new(32);
    private static readonly List<Transform> _walk = new(64);
    private static double _lastTime = double.NaN;

    /// <summary>Bubbles faded in the last frame (by at least half).</summary>
    public static int fadedCount { get; private set; }

    /// <param name="labels">The world labels drawn this frame: a standing one in front of the farmer fades as a bubble does.</param>
    public static void Apply(Korvane.ECS.MasterSystem? master, Camera cam, double time, List<TextLabel3D> labels)
    {
        _sprites.Clear();
        _labels.Clear();
        _inBubbles.Clear();
        fadedCount = 0;
        var dt = double.IsNaN(_lastTime) ? 1f : (float)Math.Clamp(time - _lastTime, 0, 0.25);
        _lastTime = time;
        var farmer = master?.gameFunction.GetPlayerEntity?.Invoke();
        if (master == null || farmer == null || !FarmerBox(cam, farmer, out var farmerBox)) return;
        var bubbles = master.entityManager.GetChunk<BubbleGroup>().groups;
        for (var i = 0; i < bubbles.Count; i++)
        {
            var record = bubbles[i];
            if (!record.isActivated) continue;
            var content = ((BubbleGroup)record).data1.summonedBubbleContent;
            if (content == null || !content.gameObject.activeInHierarchy) continue;
            var covers = Collect(cam, content.transform, out var box) && Overlap(box, farmerBox);
            var a = Step(content, covers, dt);
            if (a < 0.6f) fadedCount++;
            if (a >= 0.999f) continue;
            Dim(content.transform, a);
        }

        // Labels that stand up (level signs, counts) and lie nearer to the eye than he does.
        var eye = cam.transform.position;
        var farmerDepth = Vector3.DistanceSquared(eye, farmer.transform.position);
        var right = cam.transform.right;
        var up = cam.transform.up;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (!label.faceCamera || _inBubbles.Contains(label)) continue;
            var p = label.transform.position;
            var box = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            var half = right * (label.fontSize * 0.32f * label.text.Length) + up * (label.fontSize * 0.6f);
            var seen = Grow(cam, p - half, ref box) & Grow(cam, p + half, ref box);
            var covers = seen && Vector3.DistanceSquared(eye, p) < farmerDepth && Overlap(box, farmerBox);
            var a = Step(label, covers, dt);
            if (a >= 0.999f) continue;
            if (a < 0.6f) fadedCount++;
            DimLabel(label, a);
        }
    }

    /// <summary>Moves the alpha of <paramref name="key"/> a step towards faded (while it covers him) or back to full; the new alpha.</summary>
    private static float Step(object key, bool covers, float dt)
    {
        var was = _alpha.TryGetValue(key, out var a) ? a : 1f;
        var target = covers ? Faded : 1f;
        a = was < target ? MathF.Min(target, was + Speed * dt) : MathF.Max(target, was - Speed * dt);
        _alpha[key] = a;
        return a;
    }

    /// <summary>Keeps the label's colours for <see cref="Restore"/> and scales their alpha by <paramref name="a"/>.</summary>
    private static void DimLabel(TextLabel3D l, float a)
    {
        _labels.Add((l, l.color, l.outlineColor));
        l.color = new Color(l.color.r, l.color.g, l.color.b, l.color.a * a);
        l.outlineColor = new Color(l.outlineColor.r, l.outlineColor.g, l.outlineColor.b, l.outlineColor.a * a);
    }

    public static void Restore()
    {
        foreach (var (sprite, color) in _sprites) sprite.material.color = color;
        foreach (var (label, color, outline) in _labels)
        {
            label.color = color;
            label.outlineColor = outline;
        }
        _sprites.Clear();
        _labels.Clear();
    }

    /// <summary>The screen box (origin bottom-left) of the farmer from his feet to the top of his pile.</summary>
    private static bool FarmerBox(Camera cam, Korvane.ECS.Entity farmer, out Vector4 box)
    {
        var p = farmer.transform.position;
        var top = p.Y + 2f;
        var pile = farmer.GetComponent<StackComponent>();
        if (pile != null && pile.stacks.Count > 0 && pile.stacks[^1]?.owner is { } last) top = MathF.Max(top, last.transform.position.Y + 0.5f);
        box = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        var any = false;
        foreach (var corner in stackalloc Vector3[] { new(-0.45f, 0, -0.45f), new(0.45f, 0, 0.45f), new(-0.45f, 0, 0.45f), new(0.45f, 0, -0.45f) })
        {
            any |= Grow(cam, new Vector3(p.X + corner.X, p.Y, p.Z + corner.Z), ref box);
            any |= Grow(cam, new Vector3(p.X + corner.X, top, p.Z + corner.Z), ref box);
        }
        return any;
    }

    private static bool Grow(Camera cam, Vector3 world, ref Vector4 box)
    {
        if (!cam.TryWorldToScreenPoint(world, out var s)) return false;
        box = new Vector4(MathF.Min(box.X, s.X), MathF.Min(box.Y, s.Y), MathF.Max(box.Z, s.X), MathF.Max(box.W, s.Y));
        return true;
    }

    private static bool Overlap(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;

    /// <summary>The screen box of the bubble's pictures.</summary>
    private static bool Collect(Camera cam, Transform root, out Vector4 box)
    {
        box = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        var any = false;
        _walk.Clear();
        _walk.Add(root);
        for (var w = 0; w < _walk.Count; w++)
        {
            var t = _walk[w];
            if (!t.gameObject.activeSelf) continue;
            var comps = t.gameObject.components;
            for (var c = 0; c < comps.Count; c++)
            {
                if (comps[c] is TextLabel3D inside) _inBubbles.Add(inside);
                if (comps[c] is not SpriteRenderer { enabled: true } s) continue;
                var b = s.bounds;
                any |= Grow(cam, b.min, ref box);
                any |= Grow(cam, b.max, ref box);
                any |= Grow(cam, new Vector3(b.min.X, b.max.Y, b.min.Z), ref box);
                any |= Grow(cam, new Vector3(b.max.X, b.min.Y, b.max.Z), ref box);
            }
            for (var k = 0; k < t.childCount; k++) _walk.Add(t.GetChild(k));
        }
        return any;
    }

    private static void Dim(Transform root, float a)
    {
        _walk.Clear();
        _walk.Add(root);
        for (var w = 0; w < _walk.Count; w++)
        {
            var t = _walk[w];
            var comps = t.gameObject.components;
            for (var c = 0; c < comps.Count; c++)
            {
                switch (comps[c])
                {
                    case SpriteRenderer s:
                        var col = s.material.color;
                        _sprites.Add((s, col));
                        s.material.color = new Color(col.r, col.g, col.b, col.a * a);
                        break;
                    case TextLabel3D l:
                        DimLabel(l, a);
                        break;
                }
            }
            for (var k = 0; k < t.childCount; k++) _walk.Add(t.GetChild(k));
        }
    }
}
