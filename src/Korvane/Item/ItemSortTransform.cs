using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Lays the children of a container (a machine's input or output tray) out in cells: <see cref="col"/> across,
/// rows going back, layers going up. The pitch comes from the first child's icon, and the whole tray is
/// re-packed whenever its children change, so items snap to their cells.
/// </summary>
public sealed class ItemSortTransform : GameBehaviour
{
    public int col;

    public int row;

    /// <summary>Horizontal pitch: half the first icon's world width.</summary>
    public float width;

    /// <summary>Vertical and depth pitch: half the first icon's world height.</summary>
    public float height;

    [NonSerialized] private Action<Transform>? _onChildrenChanged;
    [NonSerialized] private bool _warnedSize;

    /// <summary>The local position of cell <paramref name="index"/>.</summary>
    public Vector3 GetPosition(int index)
    {
        var c = Math.Max(col, 1);
        var r = Math.Max(row, 1);
        return new Vector3(
            width * (index % c),
            height * (index / (c * r)),
            -height * (index / r % c));
    }

    /// <summary>The cell of the last child, or the origin when the container is empty.</summary>
    public Vector3 GetLastPosition() => transform.childCount == 0 ? Vector3.Zero : GetPosition(transform.childCount - 1);

    /// <summary>Takes the pitch from the first child's icon and puts every child in its cell.</summary>
    public void SetWidthHeight()
    {
        var container = transform;
        if (container.childCount == 0) return;
        if ((col < 1 || row < 1) && !_warnedSize)
        {
            _warnedSize = true;
            Log.Warning($"{name}: a tray needs at least one column and one row (col {col}, row {row}); it is laid out as if each were at least 1.");
        }
        var icon = container.GetChild(0).gameObject.GetComponentInChildren<SpriteRenderer>(true);
        if (icon != null)
        {
            var size = icon.bounds.size;
            width = size.X * 0.5f;
            height = size.Y * 0.5f;
        }
        for (var i = 0; i < container.childCount; i++) container.GetChild(i).localPosition = GetPosition(i);
    }

    /// <summary>Builds the entity of every child whose entity does not exist yet.</summary>
    public void ToEntity()
    {
        var container = transform;
        for (var i = 0; i < container.childCount; i++)
        {
            var host = container.GetChild(i).gameObject.GetComponent<EntityComponent>();
            if (host != null && host.owner == null) host.ToEntity();
        }
    }

    protected override void Awake()
    {
        SetWidthHeight();
        _onChildrenChanged ??= OnChildrenChanged;
        transform.childrenChanged += _onChildrenChanged;
    }

    protected override void OnDestroy()
    {
        if (_onChildrenChanged != null) transform.childrenChanged -= _onChildrenChanged;
    }

    private void OnChildrenChanged(Transform container)
    {
        if (container.childCount == 0) return;
        SetWidthHeight();
        ToEntity();
    }
}
