using System.Globalization;
using System.Numerics;
using Korvane.Common;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// What the farmer carries: one row per item kind (hidden while none is carried), the total against the
/// carrying limit and a marker when the pile is full. Rows are stacked from the top, visible ones only.
/// </summary>
public sealed class StackListUi : GameBehaviour
{
    public StackDataUI? stackDataUIPrefab;
    public UiText? totalStackText;

    /// <summary>Beside the total: what it counts (the pile on the farmer's back).</summary>
    public UiImage? totalPileIcon;

    public GameObject? totalIconObject;
    public List<StackDataUI> stackDataUIs = new();

    /// <summary>Where the rows are made; the list itself when not set.</summary>
    public Transform? rowsParent;

    /// <summary>Canvas units between the tops of two rows.</summary>
    public float rowSpacing = 64f;

    // The watched pile and what it showed last, so the rows change only when the pile or the level does.
    [NonSerialized] private Func<Entity?>? _player;
    [NonSerialized] private StackComponent? _stack;
    [NonSerialized] private MasterDataLevelComponent? _level;
    private int _shownCount = -1;
    private int _shownMax = -1;
    private int _shownLevel = -1;

    /// <summary>One row per item kind in ascending order, without None and Money, each created hidden.</summary>
    public void Initialize()
    {
        if (stackDataUIPrefab == null)
        {
            Log.Warning("The carried-items list has no row template; it stays empty.");
            return;
        }
        foreach (ItemType type in Enum.GetValues<ItemType>())
        {
            if (type is ItemType.None or ItemType.Money) continue;
            var row = Instantiation.Instantiate(stackDataUIPrefab, rowsParent ?? transform);
            stackDataUIs.Add(row);
            row.gameObject.SetActive(true);
            row.SetData(type, 0);
        }
        Layout();
    }

    /// <summary>Watches the pile of the entity <paramref name="player"/> answers, from the next frame on.</summary>
    public void Watch(Func<Entity?> player)
    {
        _player = player;
        _stack = null;
        _shownCount = _shownMax = _shownLevel = -1;
    }

    protected override void Update()
    {
        if (_player == null) return;
        if (_stack == null)
        {
            var entity = _player();
            if (entity == null) return;
            _stack = entity.GetComponent<StackComponent>();
            _level = entity.GetComponent<MasterDataLevelComponent>();
            if (_stack == null) return;
        }
        var count = _stack.stacks.Count;
        var level = _level?.level ?? 0;
        // A level-up raises the limit without touching the pile, so the limit is watched too.
        if (count == _shownCount && level == _shownLevel && _stack.maxStackCount == _shownMax) return;
        _shownCount = count;
        _shownLevel = level;
        _shownMax = _stack.maxStackCount;
        UpdateStackData(_stack);
    }

    public void UpdateStackData(StackComponent? stack)
    {
        if (stack == null) return;
        var count = stack.stacks.Count;
        if (totalStackText != null) totalStackText.text = CounterTexts.OfCapacity.Of(count, stack.maxStackCount);
        totalIconObject?.SetActive(count == stack.maxStackCount);
        foreach (var row in stackDataUIs)
        {
            var n = 0;
            foreach (var item in stack.stacks)
            {
                if (item.itemType == row.ItemType) n++;
            }
            row.SetData(row.ItemType, n);
        }
        Layout();
    }

    /// <summary>Visible rows one under the other from the list's top.</summary>
    private void Layout()
    {
        var y = 0f;
        foreach (var row in stackDataUIs)
        {
            if (!row.gameObject.activeSelf) continue;
            var rect = row.GetComponent<UiRect>();
            if (rect != null) rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, y);
            y -= rowSpacing;
        }
    }
}

/// <summary>One row of the carried-items list: the kind's icon and how many are carried.</summary>
public sealed class StackDataUI : GameBehaviour
{
    public ItemType itemType;
    public UiImage? icon;
    public UiText? stackText;

    public ItemType ItemType => itemType;

    public void SetData(ItemType type, int count)
    {
        itemType = type;
        if (count == 0)
        {
            gameObject.SetActive(false);
            return;
        }
        gameObject.SetActive(true);
        if (icon != null && icon.sprite == null) icon.sprite = Singleton.instance?.resourceData?.GetItemSpriteByType(type, 0);
        if (stackText != null) stackText.text = DigitText.Of(count);
    }
}
