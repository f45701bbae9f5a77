using System.Numerics;
using Raylib_cs;
using Plinwick.Engine;

namespace Plinwick.Desktop.Models;

/// <summary>The movable parts of a model; each part hangs on one of them.</summary>
internal enum Joint
{
    Root,
    Body,
    Head,
    ArmL,
    ArmR,
    LegL,
    LegR,
    LegBackL,
    LegBackR,
    Spin,
}

/// <summary>
/// A model built in code: one mesh whose vertices name their joint, and where the joints turn.
/// The shader turns each vertex about its joint's pivot by the copy's pose, so posed characters of one
/// model are still one draw. Legs and spinning parts hang on the root, head and arms on the body.
/// </summary>
internal sealed class ModelDef
{
    public const int JointCount = 10;

    public readonly string name;
    /// <summary>Place in the library's build order; copies of one model are drawn together.</summary>
    public int id;
    public Mesh mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            translucent = AnySeeThrough(value);
        }
    }
    private Mesh _mesh;

    /// <summary>True when some vertex colour is see-through: only such models are drawn with blending.</summary>
    public bool translucent { get; private set; }
    /// <summary>A coarser copy with the same joints, drawn when the model is small on screen; none for most models.</summary>
    public ModelDef? distant;
    /// <summary>True when some vertices hang on joints other than the root.</summary>
    public bool jointed;
    public readonly Vector3[] pivots = new Vector3[Enum.GetValues<Joint>().Length];
    /// <summary>Axis of the spinning part (wheels, rollers) in model space.</summary>
    public Vector3 spinAxis = Vector3.UnitZ;

    public ModelDef(string name) => this.name = name;

    private static unsafe bool AnySeeThrough(Mesh mesh)
    {
        if (mesh.Colors == null) return false;
        var c = mesh.ColorsAs<Raylib_cs.Color>();
        for (var i = 0; i < mesh.VertexCount; i++)
            if (c[i].A < 255) return true;
        return false;
    }
}
