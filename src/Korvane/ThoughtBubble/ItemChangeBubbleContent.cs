/*
 * Shows a machine's inputs, product and conversion progress by comparing its state with last-seen
 * values. InitializeBubbleContent binds the components and resets those values so that the first
 * Watch redraws. Watch then reacts to changes in the insert count, the tray count and the
 * converting flag, calling ShowWaiting, ShowConverting or DimSlots. The bar runs on a timer of its
 * own, started by ShowConverting and measured against itemChangeTime.
 */
using System.Numerics;
using Korvane.Common;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>A machine's bubble: a slot per input of the batch, the product's picture, and a bar of the conversion's progress.</summary>
public sealed class ItemChangeBubbleContent : BubbleContentBase
{
    public SpriteRenderer? bubbleBG;
    public Color BGMaxColor = new(1f, 0.55f, 0.5f, 1f);
    public List<SpriteRenderer> needItemImages = new();
    public SpriteRenderer? changeItemImage;
    public Transform? progressBar;
    public TextLabel3D? levelText;

    [NonSerialized] private ItemChangeComponent? _machine;
    [NonSerialized] private MasterDataLevelComponent? _level;
    [NonSerialized] private int _insertCount;
    [NonSerialized] private int _returnCount;
    [NonSerialized] private bool _changing;
    [NonSerialized] private float _progress;
    [NonSerialized] private bool _progressRunning;

    public override void InitializeBubbleContent(IReadOnlyList<IComponent?> components)
    {
        FindComponent(components, out _machine);
        FindComponent(components, out _level);
        // An empty slot shows, dimmed, the kind it waits for, so an idle machine still says what it takes.
        var wanted = _machine == null ? null : ItemSprite(FirstKind(_machine.insertType));
        // A slot that already has a sprite keeps it and is only dimmed; the wanted kind fills
        // empty slots.
        for (var i = 0; i < needItemImages.Count; i++) SetImage(needItemImages[i], needItemImages[i].sprite ?? wanted, Dim);
        if (_machine != null && changeItemImage != null && changeItemImage.sprite == null) SetImage(changeItemImage, ItemSprite(_machine.returnType), Color.white);
        SetBar(0f);
        _progressRunning = false;
        // The first watch shows the present state.
        _insertCount = -1;
        // No list or tray count is expected to equal -1, so both comparisons in the first Watch
        // see a change.
        _returnCount = -1;
        // If the machine is already converting when bound, the first Watch takes that for a start
        // and the bar begins at zero, not at the machine's real progress.
        _changing = false;
        if (levelText != null && _level != null) levelText.SetText(_level.levelLabel);
    }

    public override void Watch(float deltaTime)
    {
        var machine = _machine;
        if (machine == null) return;

        var count = machine.currentInsertList.Count;
        if (count != _insertCount)
        {
            _insertCount = count;
            // During a conversion the new count is only remembered, so the slots go on showing the
            // batch being converted.
            if (!machine.startItemChange.Value) ShowWaiting(machine, count);
        }

        var inTray = machine.returnItemCount;
        if (inTray != _returnCount)
        {
            _returnCount = inTray;
            // White while the tray has room, BGMaxColor once it reaches returnMaxCount.
            if (bubbleBG != null) bubbleBG.color = inTray < machine.returnMaxCount ? Color.white : BGMaxColor;
        }

        var changing = machine.startItemChange.Value;
        if (changing != _changing)
        {
            _changing = changing;
            if (changing) ShowConverting(machine);
            else DimSlots();
        }

        if (_progressRunning)
        {
            var duration = machine.itemChangeTime;
            _progress += deltaTime;
            // A zero or negative itemChangeTime takes the else branch, which clears the bar at
            // once and avoids dividing by zero.
            if (duration > 0f && _progress < duration)
            {
                SetBar(Math.Clamp(_progress / duration, 0f, 1f));
            }
            else
            {
                _progressRunning = false;
                SetBar(0f);
            }
        }
    }

    private void ShowWaiting(ItemChangeComponent machine, int count)
    {
        var list = machine.currentInsertList;
        for (var i = 0; i < needItemImages.Count; i++)
        {
            if (i < count && i < list.Count) SetImage(needItemImages[i], ItemSprite(list[i]), Color.white);
            else SetAlpha(needItemImages[i], 0.5f);
        }
        SetImage(changeItemImage, ItemSprite(machine.returnType), Color.white);
    }

    private void ShowConverting(ItemChangeComponent machine)
    {
        var batch = machine.currentChangingList;
        var golden = 0;
        for (var i = 0; i < needItemImages.Count; i++)
        {
            // Slots beyond the batch's length are left as they were.
            if (i < batch.Count) SetImage(needItemImages[i], ItemSprite(batch[i]), Color.white);
        }
        if (machine.returnType == ItemType.Production)
        {
            for (var i = 0; i < batch.Count; i++)
            {
                if (batch[i] == ItemType.GoldenYarn) golden++;
            }
        }
        // For a Production result the number of golden yarns picks the picture: a batch of Yarn,
        // GoldenYarn, GoldenYarn asks for index 2. Other results use index 0.
        SetImage(changeItemImage, ItemSprite(machine.returnType, golden), Color.white);
        _progress = 0f;
        _progressRunning = true;
    }

    private void DimSlots()
    {
        for (var i = 0; i < needItemImages.Count; i++) SetAlpha(needItemImages[i], 0.5f);
    }

    /// <summary>
    /// Isolates the lowest set bit, because ItemSprite returns no picture for a set of several
    /// kinds. For example, 12 (binary 1100) &amp; -12 gives 4; 0 stays 0 and yields no picture.
    /// </summary>
    private static ItemType FirstKind(ItemType kinds) => (ItemType)((int)kinds & -(int)kinds);

    private void SetBar(float fill)
    {
        // Only the X scale carries the fill, and the progress property reads it back from there.
        if (progressBar != null) progressBar.localScale = new Vector3(fill, 1f, 1f);
    }

    /// <summary>The bar's fill, 0 to 1.</summary>
    public float progress => progressBar?.localScale.X ?? 0f;
}
