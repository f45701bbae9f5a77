using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>A receiver's bubble: the kind it takes and "count / capacity".</summary>
public sealed class AbsorbBubbleContent : BubbleContentBase
{
    public SpriteRenderer? absorbImage;
    public TextLabel3D? absorbText;

    [NonSerialized] private AbsorbComponent? _absorb;
    [NonSerialized] private int _count;
    [NonSerialized] private int _max;

    public override void InitializeBubbleContent(IReadOnlyList<IComponent?> components)
    {
        FindComponent(components, out _absorb);
        if (_absorb == null) return;
        SetImage(absorbImage, ItemSprite(_absorb.absorbItemType), Color.white);
        _count = _absorb.absorbItemList.Count;
        _max = _absorb.absorbItemMaxCount;
        absorbText?.SetText(Format("{0}", _count));
        // The watch's first look shows the full text.
        _count = -1;
    }

    public override void Watch(float deltaTime)
    {
        if (_absorb == null || absorbText == null) return;
        var count = _absorb.absorbItemList.Count;
        var max = _absorb.absorbItemMaxCount;
        // A bigger feed box after an upgrade shows at once, not at the next grass.
        if (count == _count && max == _max) return;
        _count = count;
        _max = max;
        absorbText.SetText(Format("{0} / {1}", count, max));
    }
}
