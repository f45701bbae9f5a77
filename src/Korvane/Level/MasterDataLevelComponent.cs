using Korvane.Common;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>The level of an upgradable entity, what the next level costs, and its models by level.</summary>
public sealed class MasterDataLevelComponent : IComponent
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    public int level;
    public int MaxLevel;

    /// <summary>The level label ("Lv.2"): in the world, authored on the template, or on the HUD for the farmer.</summary>
    public ITextSink? lvText;

    /// <summary>Price of the next level.</summary>
    public int upgradePrice;

    /// <summary>Models by level: index 0 the base model, index n the one added at level n.</summary>
    public List<GameObject> renderObjects = new();

    /// <summary>Runs after each level-up.</summary>
    public Action? upgradeAction;

    public int Level => level;
    public ITextSink? LvText => lvText;
    public int UpgradePrice => upgradePrice;
    public List<GameObject> RenderObjects => renderObjects;

    /// <summary>Sets the level; one above the top is brought down to it (see <see cref="ClampLevel"/>).</summary>
    public void SetLevel(int n)
    {
        level = n;
        ClampLevel();
    }

    /// <summary>One level up, never past the maximum.</summary>
    public void LevelUp()
    {
        if (level < MaxLevel) level++;
    }

    /// <summary>Sets the top level; a level already above it is brought down to it (see <see cref="ClampLevel"/>).</summary>
    public void SetMaxLevel(int n)
    {
        MaxLevel = n;
        ClampLevel();
    }

    /// <summary>
    /// The one rule for a level above the top one (a save from larger tables, a damaged file): it is brought down
    /// to the top, with a warning. Both setters apply it, so whichever of the level and the top comes second clamps.
    /// </summary>
    private void ClampLevel()
    {
        if (MaxLevel <= 0 || level <= MaxLevel) return;
        Log.Warning($"{owner?.gameObject.name} has level {level}, above its top level {MaxLevel}; it is set to {MaxLevel}.");
        level = MaxLevel;
    }

    public void SetLevelText(TextLabel3D? label) => SetLevelText((ITextSink?)label);

    /// <summary>Writes the level into <paramref name="label"/> from now on (any text label: in the world or on the screen).</summary>
    public void SetLevelText(ITextSink? label)
    {
        if (label == null)
        {
            Log.Warning("The level text is missing: assign a level label to this entity.");
            return;
        }
        lvText = label;
    }

    /// <summary>"Lv.Max" at the top level, else "Lv.{level}".</summary>
    public string levelLabel => level == MaxLevel ? "Lv.Max" : CounterTexts.Level.Of(level);

    /// <summary>Shows <see cref="levelLabel"/>.</summary>
    public void SetLevelText()
    {
        if (lvText == null) return;
        lvText.SetText(levelLabel);
    }

    // What the label was last written for, so that an unchanged level formats no new text.
    [NonSerialized] private ITextSink? _shownLabel;
    [NonSerialized] private int _shownLevel;
    [NonSerialized] private int _shownMaxLevel;

    /// <summary>Writes the label when the level, the top level or the label itself changed since it was last written.</summary>
    public void RefreshLevelText()
    {
        if (lvText == null) return;
        if (ReferenceEquals(lvText, _shownLabel) && _shownLevel == level && _shownMaxLevel == MaxLevel) return;
        SetLevelText();
        _shownLabel = lvText;
        _shownLevel = level;
        _shownMaxLevel = MaxLevel;
    }

    public void SetUpgradePrice(int n) => upgradePrice = n;

    public void SetUpgradeAction(Action? callback) => upgradeAction = callback;

    public void AddUpgradeAction(Action callback) => upgradeAction += callback;

    public void RemoveUpgradeAction(Action callback) => upgradeAction -= callback;

    public void InvokeUpgradeAction() => upgradeAction?.Invoke();
}
