/*
 * Models a graph as a list of nodes, whose edges hold an integer nextID instead of a node
 * reference. Copying a CustomGraph<T> calls CreateCopy on each node, which gets a new instance
 * from the subclass and then fills in position and edges. Node order and nextID values carry over
 * unchanged.
 */
using System.Numerics;

namespace Korvane.Common;

public sealed class GraphEdgeData
{
    public int nextID;
    public GraphEdgeData() { }
    public GraphEdgeData(int nextID) => this.nextID = nextID;
}

public abstract class AGraphNodeData
{
    public Vector2 position;
    public List<GraphEdgeData> edges = new();

    /// <summary>
    /// A subclass returns a new instance with its own extra fields filled in; CreateCopy then
    /// overwrites position and edges.
    /// </summary>
    protected abstract AGraphNodeData CreateCopyData();

    public AGraphNodeData CreateCopy()
    {
        var copy = CreateCopyData();
        copy.position = position;
        copy.edges = new List<GraphEdgeData>(edges.Count);
        foreach (var e in edges) copy.edges.Add(new GraphEdgeData(e.nextID));
        return copy;
    }
}

public sealed class EntryNodeData : AGraphNodeData
{
    protected override AGraphNodeData CreateCopyData() => new EntryNodeData { position = position };
}

public sealed class ExitNodeData : AGraphNodeData
{
    protected override AGraphNodeData CreateCopyData() => new ExitNodeData { position = position };
}

public abstract class AGraphData
{
    public List<AGraphNodeData> nodes = new();
}

public class DefaultGraphData : AGraphData { }

/// <summary>A data asset holding a graph.</summary>
public class CustomGraph
{
    public virtual CustomGraph CopyGraph() => (CustomGraph)Activator.CreateInstance(GetType())!;
}

public class CustomGraph<T> : CustomGraph where T : AGraphData, new()
{
    public T graph = new();

    public override CustomGraph CopyGraph()
    {
        // GetType keeps the runtime subclass, which needs a public parameterless constructor.
        // Beyond the nodes nothing is carried over, so other fields start at their initial values.
        var copy = (CustomGraph<T>)Activator.CreateInstance(GetType())!;
        copy.graph = new T();
        foreach (var node in graph.nodes) copy.graph.nodes.Add(node.CreateCopy());
        return copy;
    }
}
