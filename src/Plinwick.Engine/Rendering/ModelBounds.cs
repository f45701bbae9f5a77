using System.Numerics;

namespace Plinwick.Engine;

/// <summary>
/// The boxes of the models that the front end builds by name, in each model's own space. The game registers
/// its models' sizes; a <see cref="MeshRenderer"/> takes its bounds from here, so rules that measure bounds get
/// the same numbers with or without a window.
/// </summary>
public static class ModelBounds
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Bounds> Boxes = new(StringComparer.Ordinal);

    /// <summary>The box of a name nobody registered: a unit cube standing on the origin.</summary>
    public static readonly Bounds Unknown = new(new Vector3(0, 0.5f, 0), Vector3.One);

    /// <summary>Sets (or replaces) the box of a model.</summary>
    public static void Register(string model, Bounds localBounds)
    {
        ArgumentNullException.ThrowIfNull(model);
        lock (Gate) Boxes[model] = localBounds;
    }

    public static bool TryGetLocalBounds(string model, out Bounds bounds)
    {
        lock (Gate) return Boxes.TryGetValue(model, out bounds);
    }

    /// <summary>The registered box; <see cref="Unknown"/> for a name nobody registered.</summary>
    public static Bounds GetLocalBounds(string model) => TryGetLocalBounds(model, out var b) ? b : Unknown;
}
