using Korvane.Common;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// A receiver's bubble: the kind it takes and "count / capacity". A buyer that takes any number (the truck)
/// has no capacity worth showing: it shows a picture per kind it buys and "X" with the no-limit mark.
/// </summary>
public sealed class AbsorbBubbleContent : BubbleContentBase
{
    public SpriteRenderer? absorbImage;
    public TextLabel3D? absorbText;

    /// <summary>More pictures after <see cref="absorbImage"/>, for a buyer of several kinds.</summary>
    public List<SpriteRenderer> absorbImages = new();

    /// <summary>Shown instead of a count for a buyer without limit.</summary>
    public SpriteRenderer? noLimitImage;

    [NonSerialized] private AbsorbComponent? _absorb;
    [NonSerialized] private int _count;
    [NonSerialized] private int _max;
    [NonSerialized] private bool _unlimited;

    /// <summary>True when bound to a buyer that takes any number (no count is shown).</summary>
    public bool showsNoLimit => _unlimited;

    public override void InitializeBubbleContent(IReadOnlyList<IComponent?> components)
    {
        FindComponent(components, out _absorb);
        if (_absorb == null) return;
        _unlimited = BuysWithoutLimit(components);
        if (noLimitImage != null) noLimitImage.enabled = _unlimited;
        if (_unlimited)
        {
            ShowKinds(_absorb.absorbItemType);
            absorbText?.SetText("X");
            return;
        }
        SetImage(absorbImage, ItemSprite(_absorb.absorbItemType), Color.white);
        for (var i = 0; i < absorbImages.Count; i++) absorbImages[i].gameObject.SetActive(false);
        _count = _absorb.absorbItemList.Count;
        _max = _absorb.absorbItemMaxCount;
        absorbText?.SetText(DigitText.Of(_count));
        // The watch's first look shows the full text.
        _count = -1;
    }

    public override void Watch(float deltaTime)
    {
        if (_absorb == null || absorbText == null || _unlimited) return;
        var count = _absorb.absorbItemList.Count;
        var max = _absorb.absorbItemMaxCount;
        // A bigger feed box after an upgrade shows at once, not at the next grass.
        if (count == _count && max == _max) return;
        _count = count;
        _max = max;
        absorbText.SetText(CounterTexts.OfCapacity.Of(count, max));
    }

    // Its items leave its list as soon as they are on their way, so its "count / capacity" would read 0 / 1 for ever.
    private static bool BuysWithoutLimit(IReadOnlyList<IComponent?> components)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not BuyItemComponent buyer) continue;
            foreach (var entry in buyer.buyItemList)
            {
                if (entry.itemCount.Value == BuyItem.Unlimited) return true;
            }
        }
        return false;
    }

    // One picture per kind, in kind order; a golden kind is left out when its plain kind is shown.
    private void ShowKinds(ItemType kinds)
    {
        var slot = 0;
        for (var bit = 0; bit < 32; bit++)
        {
            var kind = (ItemType)(1 << bit);
            if ((kinds & kind) == 0) continue;
            if (kind == ItemType.GoldenWool && (kinds & ItemType.Wool) != 0) continue;
            if (kind == ItemType.GoldenYarn && (kinds & ItemType.Yarn) != 0) continue;
            var image = Slot(slot++);
            if (image == null) break;
            image.gameObject.SetActive(true);
            SetImage(image, ItemSprite(kind), Color.white);
        }
        for (; Slot(slot) is { } rest; slot++) rest.gameObject.SetActive(false);
    }

    private SpriteRenderer? Slot(int i) => i == 0 ? absorbImage : i - 1 < absorbImages.Count ? absorbImages[i - 1] : null;
}
