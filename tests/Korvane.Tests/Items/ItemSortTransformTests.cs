/*
 * Checks how a tray lays out its child items in columns, rows and layers, with cells sized from
 * the items' icons. Tray makes an empty grid and Item makes instances of a template; parenting an
 * item to the tray is what triggers the layout, so positions are read straight after SetParent,
 * without stepping the engine. ItemWorld supplies the engine and the log that the warning test
 * reads.
 */
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Items;

public sealed class ItemSortTransformTests : ItemWorld
{
    private ItemSortTransform Tray(int col, int row)
    {
        var go = new GameObject("Tray");
        // Placed away from the world origin, so a layout that mixed up local and world positions
        // would fail the checks.
        go.transform.position = new Vector3(10f, 0f, 0f);
        var tray = go.AddComponent<ItemSortTransform>();
        tray.col = col;
        tray.row = row;
        return tray;
    }

    /// <summary>An item whose icon is 0.6 wide and 0.4 tall, so cells are 0.3 across and 0.2 up and back.</summary>
    private static GameObject Item(string name)
    {
        var template = ItemTemplate(ItemType.Wool, 0.4f);
        template.components.OfType<ItemComponent>().Single().renderer!.GetComponent<SpriteRenderer>()!.size = new Vector2(0.6f, 0.4f);
        var go = GameObject.Instantiate(template.gameObject);
        go.name = name;
        return go;
    }

    [Theory]
    // (X cell, layer, Z cell) of children 0, 1, 2, ...
    [InlineData(2, 2, new[] { 0, 0, 0, 1, 0, 0, 0, 0, 1, 1, 0, 1, 0, 1, 0 })]
    [InlineData(3, 2, new[] { 0, 0, 0, 1, 0, 0, 2, 0, 1, 0, 0, 1, 1, 0, 2, 2, 0, 2, 0, 1, 0 })]
    public void Children_fill_their_cells_row_by_row_then_layer_by_layer(int col, int row, int[] cells)
    {
        var tray = Tray(col, row);
        var items = new List<GameObject>();
        for (var i = 0; i < cells.Length / 3; i++)
        {
            var item = Item("item" + i);
            item.transform.SetParent(tray.transform, false);
            items.Add(item);
        }

        Assert.Equal(0.3f, tray.width, 5);
        Assert.Equal(0.2f, tray.height, 5);
        for (var i = 0; i < items.Count; i++)
        {
            // With two columns and two rows a layer holds four items, so child 4 has cells (0, 1,
            // 0) and rests at (0, 0.2, 0). Rows run towards negative Z.
            var expected = new Vector3(0.3f * cells[3 * i], 0.2f * cells[3 * i + 1], -0.2f * cells[3 * i + 2]);
            Near(expected, items[i].transform.localPosition);
            Near(expected, tray.GetPosition(i));
        }
        // The last position is that of the last child, not of the next free cell.
        Near(tray.GetPosition(items.Count - 1), tray.GetLastPosition());
    }

    [Fact]
    public void Taking_a_child_out_packs_the_others_at_once()
    {
        var tray = Tray(2, 2);
        var items = Enumerable.Range(0, 3).Select(i => Item("item" + i)).ToList();
        foreach (var item in items) item.transform.SetParent(tray.transform, false);
        Near(new Vector3(0f, 0f, -0.2f), items[2].transform.localPosition);

        items[0].transform.SetParent(null, true);

        // Items 1 and 2 now have child indexes 0 and 1, and have moved without a frame passing.
        Near(Vector3.Zero, items[1].transform.localPosition);
        Near(new Vector3(0.3f, 0f, 0f), items[2].transform.localPosition);
        Near(new Vector3(0.3f, 0f, 0f), tray.GetLastPosition());

        items[1].transform.SetParent(null);
        items[2].transform.SetParent(null);
        // An emptied tray answers with zero rather than failing.
        Assert.Equal(Vector3.Zero, tray.GetLastPosition());
    }

    [Fact]
    public void Children_get_their_entities_built()
    {
        var tray = Tray(2, 2);
        var item = Item("item");
        var host = item.GetComponent<EntityComponent>()!;
        // Instantiating alone builds no entity; joining the tray does.
        Assert.Null(host.owner);

        item.transform.SetParent(tray.transform, false);

        Assert.NotNull(host.owner);
        Assert.Equal(ItemType.Wool, host.owner.GetComponent<ItemComponent>()!.itemType);
    }

    [Fact]
    public void A_tray_without_columns_or_rows_warns_once_and_still_lays_out_in_one_column()
    {
        var tray = Tray(0, 0);
        var a = Item("a");
        var b = Item("b");
        a.transform.SetParent(tray.transform, false);
        b.transform.SetParent(tray.transform, false);

        Assert.Single(Messages(LogType.Warning));
        // Index 1 lands one layer up, so with zero counts a layer holds a single cell.
        Near(new Vector3(0f, 0.2f, 0f), b.transform.localPosition);
    }
}
