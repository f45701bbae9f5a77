using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>A buyer's bubble: one row "X {count}" with the kind's picture for every wish, gone when the wish is met.</summary>
public sealed class WantItemBubbleContent : BubbleContentBase
{
    /// <summary>Holds the rows; its first child is the row template's place and stays.</summary>
    public Transform? wantItemParent;

    /// <summary>A row: a picture and a text label.</summary>
    public GameObject? wantItemPrefab;

    /// <summary>Height of one row, world units.</summary>
    public float rowHeight = 0.62f;

    /// <summary>The background, stretched to the rows.</summary>
    public SpriteRenderer? bubbleBG;

    private sealed class Row
    {
        public BuyItem entry = null!;
        public GameObject row = null!;
        public TextLabel3D? text;
        public int shown;
    }

    // Copies of the template start with no rows of their own.
    [NonSerialized] private List<Row>? _rows;

    private List<Row> rows => _rows ??= new List<Row>();
    [NonSerialized] private Vector2 _bgSize;

    public override void InitializeBubbleContent(IReadOnlyList<IComponent?> components)
    {
        // The old rows and their watches go, whoever they were for.
        foreach (var r in rows)
        {
            if (!r.row.isDestroyed) GameObject.Destroy(r.row);
        }
        rows.Clear();
        if (wantItemParent != null)
        {
            for (var i = wantItemParent.childCount - 1; i >= 1; i--) GameObject.Destroy(wantItemParent.GetChild(i).gameObject);
        }
        if (!FindComponent(components, out BuyItemComponent? buyer) || buyer == null || wantItemParent == null || wantItemPrefab == null) return;
        foreach (var entry in buyer.buyItemList)
        {
            var row = GameObject.Instantiate(wantItemPrefab, wantItemParent);
            var image = row.GetComponentInChildren<SpriteRenderer>(true);
            if (image != null) image.sprite = ItemSprite(entry.itemType);
            var text = row.GetComponentInChildren<TextLabel3D>(true);
            var count = entry.itemCount.Value;
            text?.SetText(Format("X {0}", count));
            row.SetActive(true);
            rows.Add(new Row { entry = entry, row = row, text = text, shown = count });
        }
        Layout();
    }

    public override void Watch(float deltaTime)
    {
        var camera = Camera.main;
        if (camera != null) transform.rotation = camera.transform.rotation;
        var removed = false;
        var list = rows;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var count = r.entry.itemCount.Value;
            if (count == r.shown) continue;
            r.shown = count;
            if (count <= 0 && count != BuyItem.Unlimited)
            {
                GameObject.Destroy(r.row);
                list.RemoveAt(i--);
                removed = true;
                continue;
            }
            r.text?.SetText(Format("X {0}", count));
        }
        if (removed) Layout();
    }

    /// <summary>Rows shown now.</summary>
    public int rowCount => rows.Count;

    // Rows stack downwards from the top; the background fits them.
    private void Layout()
    {
        var list = rows;
        var n = list.Count;
        // With every wish met (the last goods still in the air) the bubble has nothing to say.
        if (bubbleBG != null) bubbleBG.enabled = n > 0;
        for (var i = 0; i < n; i++) list[i].row.transform.localPosition = new Vector3(0f, (n - 1) * rowHeight * 0.5f - i * rowHeight, 0f);
        if (bubbleBG == null) return;
        if (_bgSize == Vector2.Zero) _bgSize = bubbleBG.size;
        bubbleBG.size = new Vector2(_bgSize.X, _bgSize.Y + rowHeight * Math.Max(0, n - 1));
    }
}
