using System.Numerics;
using Plinwick.Engine;
using static Korvane.SceneKit;

namespace Korvane;

/// <summary>
/// The bubble contents of the farm: a rounded panel facing the camera with pictures and labels in front of it.
/// Content space: x right, y up, +z away from the camera (the content turns to the camera's rotation).
/// </summary>
public static class BubbleTemplates
{
    private const float IconSize = 0.62f;
    private const float FontSize = 0.42f;

    private static readonly Color Ink = new(0.3f, 0.2f, 0.13f, 1f);

    /// <summary>The tile behind every item picture: white wool and pale yarn would vanish on the white panel.</summary>
    public static readonly Color IconBacking = new(0.86f, 0.76f, 0.63f, 1f);

    private static SpriteRenderer Picture(Transform parent, string name, Vector3 at, Vector2 size, string? sprite = null, int order = 1)
    {
        var go = Child(parent, name, at);
        var r = go.AddComponent<SpriteRenderer>();
        r.size = size;
        r.sprite = sprite == null ? null : new Sprite(sprite);
        r.sortingOrder = order;
        return r;
    }

    // An item picture on its own tinted tile; the tile is a child, so hiding the picture's object hides both.
    private static SpriteRenderer Icon(Transform parent, string name, Vector3 at, Vector2 size)
    {
        var picture = Picture(parent, name, at, size, order: 2);
        Picture(picture.transform, "Backing", new Vector3(0, 0, 0.02f), size * 1.16f, SpriteNames.BubbleBar).color = IconBacking;
        return picture;
    }

    private static TextLabel3D Text(Transform parent, string name, Vector3 at, TextAlignment alignment = TextAlignment.Center)
    {
        var l = Label(parent, name, at, "", FontSize, Ink);
        l.outlineColor = new Color(1f, 1f, 1f, 0.9f);
        l.outlineWidth = 0.04f;
        l.alignment = alignment;
        return l;
    }

    // The panel lies a little behind the pictures so they are always drawn over it.
    private static SpriteRenderer Panel(Transform parent, Vector2 size) =>
        Picture(parent, "Background", new Vector3(0, 0, 0.04f), size, SpriteNames.BubblePanel, 0);

    /// <summary>A receiver's bubble: its kind's picture and "count / capacity".</summary>
    public static AbsorbBubbleContent CreateAbsorbBubble()
    {
        var go = GameObject.CreateTemplate("AbsorbBubble");
        var c = go.AddComponent<AbsorbBubbleContent>();
        Panel(go.transform, new Vector2(2.1f, 0.95f));
        c.absorbImage = Icon(go.transform, "Image", new Vector3(-0.55f, 0, 0), new Vector2(IconSize, IconSize));
        c.absorbText = Text(go.transform, "Text", new Vector3(0.3f, 0, -0.02f));
        return c;
    }

    /// <summary>
    /// A buyer that takes several kinds without limit (the truck): a picture per kind and "X" with the no-limit
    /// mark. A receiver with a capacity shows its count in the same bubble instead.
    /// </summary>
    public static AbsorbBubbleContent CreateBuyerBubble(int kinds)
    {
        kinds = Math.Max(1, kinds);
        var go = GameObject.CreateTemplate("BuyerBubble");
        var c = go.AddComponent<AbsorbBubbleContent>();
        const float pitch = 0.78f;
        var width = pitch * kinds + 1.45f;
        Panel(go.transform, new Vector2(width, 0.95f));
        var left = -width / 2f + 0.2f + pitch / 2f;
        for (var i = 0; i < kinds; i++)
        {
            var icon = Icon(go.transform, i == 0 ? "Image" : "Image" + i, new Vector3(left + pitch * i, 0, 0), new Vector2(IconSize, IconSize));
            if (i == 0) c.absorbImage = icon;
            else c.absorbImages.Add(icon);
        }
        var after = left + pitch * kinds - pitch / 2f;
        c.absorbText = Text(go.transform, "Text", new Vector3(after + 0.3f, 0, -0.02f));
        c.noLimitImage = Picture(go.transform, "NoLimit", new Vector3(after + 0.85f, 0, 0), new Vector2(0.6f, 0.6f), SpriteNames.BubbleNoLimit, 2);
        return c;
    }

    /// <summary>A machine's bubble: one slot per input of the batch, an arrow, the product, and the progress bar below.</summary>
    public static ItemChangeBubbleContent CreateItemChangeBubble(int slots)
    {
        slots = Math.Max(1, slots);
        var go = GameObject.CreateTemplate("ItemChangeBubble");
        var c = go.AddComponent<ItemChangeBubbleContent>();
        const float pitch = 0.72f;
        var width = pitch * (slots + 2) + 0.3f;
        c.bubbleBG = Panel(go.transform, new Vector2(width, 1.35f));
        var left = -width / 2f + 0.15f + pitch / 2f;
        for (var i = 0; i < slots; i++)
        {
            c.needItemImages.Add(Icon(go.transform, "Slot" + i, new Vector3(left + pitch * i, 0.15f, 0), new Vector2(IconSize, IconSize)));
        }
        Picture(go.transform, "Arrow", new Vector3(left + pitch * slots, 0.15f, 0), new Vector2(0.42f, 0.42f), SpriteNames.BubbleArrow);
        c.changeItemImage = Icon(go.transform, "Product", new Vector3(left + pitch * (slots + 1), 0.15f, 0), new Vector2(IconSize + 0.08f, IconSize + 0.08f));
        var barWidth = width - 0.4f;
        var track = Picture(go.transform, "BarTrack", new Vector3(0, -0.42f, 0.02f), new Vector2(barWidth, 0.16f), SpriteNames.BubbleBar);
        track.color = new Color(0.55f, 0.45f, 0.38f, 0.6f);
        var bar = Child(go.transform, "ProgressBar", new Vector3(-barWidth / 2f, -0.42f, 0));
        var fill = bar.AddComponent<SpriteRenderer>();
        fill.sprite = new Sprite(SpriteNames.BubbleBar);
        fill.size = new Vector2(barWidth, 0.16f);
        fill.pivot = new Vector2(0f, 0.5f);
        fill.sortingOrder = 2;
        fill.color = new Color(0.45f, 0.85f, 0.35f, 1f);
        c.progressBar = bar.transform;
        return c;
    }

    /// <summary>A buyer's bubble: a row "X count" with the kind's picture per wish; the first row is the row template.</summary>
    public static WantItemBubbleContent CreateWantItemBubble()
    {
        var go = GameObject.CreateTemplate("WantItemBubble");
        var c = go.AddComponent<WantItemBubbleContent>();
        c.bubbleBG = Panel(go.transform, new Vector2(1.7f, 0.9f));
        var rows = Child(go.transform, "Rows");
        c.wantItemParent = rows.transform;
        var row = Child(rows.transform, "Row");
        Icon(row.transform, "Image", new Vector3(-0.38f, 0, 0), new Vector2(0.54f, 0.54f));
        Text(row.transform, "Text", new Vector3(0.32f, 0, -0.02f));
        row.SetActive(false);
        c.wantItemPrefab = row;
        return c;
    }

    /// <summary>Gives an entity a bubble: its content is made from <paramref name="content"/> at a point above it.</summary>
    public static BubbleComponent Bubble(Transform owner, BubbleContentBase content, Vector3 anchor, float activeDistance)
    {
        var at = Child(owner, "BubbleAnchor", anchor);
        return new BubbleComponent { bubbleContent = content, bubbleContentParent = at.transform, activeDistance = activeDistance };
    }
}
