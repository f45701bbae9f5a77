using System.Numerics;
using Korvane.Common;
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
        public SpriteRenderer? image;
        public TextLabel3D? text;
        public int shown;
    }

    // Copies of the template start with no rows of their own.
    [NonSerialized] private List<Row>? _rows;
    // Rows of met wishes and of earlier buyers, hidden under the content itself (out of the rows' parent) until a
    // wish needs one: every buyer at the counter would otherwise make its rows and destroy them again.
    [NonSerialized] private List<Row>? _spareRows;

    private List<Row> rows => _rows ??= new List<Row>();
    private List<Row> spareRows => _spareRows ??= new List<Row>();
    [NonSerialized] private Vector2 _bgSize;

    public override void InitializeBubbleContent(IReadOnlyList<IComponent?> components)
    {
        // The old rows and their watches go, whoever they were for.
        foreach (var r in rows) PutAway(r);
        rows.Clear();
        if (wantItemParent != null)
        {
            for (var i = wantItemParent.childCount - 1; i >= 1; i--) GameObject.Destroy(wantItemParent.GetChild(i).gameObject);
        }
        if (!FindComponent(components, out BuyItemComponent? buyer) || buyer == null || wantItemParent == null || wantItemPrefab == null) return;
        // A buyer has its default wish and often a second: both rows are made with the first buyer.
        while (spareRows.Count < KeptRows) PutAway(NewRow(wantItemParent, wantItemPrefab));
        foreach (var entry in buyer.buyItemList)
        {
            var r = TakeRow(wantItemParent, wantItemPrefab);
            if (r.image != null) r.image.sprite = ItemSprite(entry.itemType);
            var count = entry.itemCount.Value;
            r.text?.SetText(CountText(count));
            r.entry = entry;
            r.shown = count;
            r.row.SetActive(true);
            rows.Add(r);
        }
        Layout();
    }

    private const int KeptRows = 2;

    private Row TakeRow(Transform parent, GameObject prefab)
    {
        var spare = spareRows;
        while (spare.Count > 0)
        {
            var r = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            if (r.row.isDestroyed) continue;
            r.row.transform.SetParent(parent, false);
            return r;
        }
        return NewRow(parent, prefab);
    }

    private static Row NewRow(Transform parent, GameObject prefab)
    {
        var row = GameObject.Instantiate(prefab, parent);
        return new Row { row = row, image = row.GetComponentInChildren<SpriteRenderer>(true), text = row.GetComponentInChildren<TextLabel3D>(true) };
    }

    private void PutAway(Row r)
    {
        r.entry = null!;
        if (r.row.isDestroyed) return;
        r.row.SetActive(false);
        r.row.transform.SetParent(transform, false);
        spareRows.Add(r);
    }

    private static string CountText(int count) => CounterTexts.Wanted.Of(count);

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
                PutAway(r);
                list.RemoveAt(i--);
                removed = true;
                continue;
            }
            r.text?.SetText(CountText(count));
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
