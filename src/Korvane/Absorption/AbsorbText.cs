using Korvane.Common;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>A receiver's counter label: "received / capacity", kept up to date every frame.</summary>
public sealed class AbsorbText : GameBehaviour
{
    public TextLabel3D? absorbText;

    /// <summary>The receiver's entity host.</summary>
    public EntityComponent? entityComponent;

    [NonSerialized] public AbsorbComponent? absorbComponent;

    // The text is rebuilt only when a number changes.
    [NonSerialized] private bool _shown;
    [NonSerialized] private int _shownCount;
    [NonSerialized] private int _shownMax;
    [NonSerialized] private bool _warnedMissing;

    protected override void Update() => Refresh();

    /// <summary>Writes the label from the receiver's list, finding the receiver on first use.</summary>
    public void Refresh()
    {
        if (absorbText == null || entityComponent?.owner == null) return;
        if (absorbComponent == null)
        {
            absorbComponent = entityComponent.owner.GetComponent<AbsorbComponent>();
            if (absorbComponent == null)
            {
                if (!_warnedMissing) Log.Error($"{entityComponent.name} has no {nameof(AbsorbComponent)} for its counter label.");
                _warnedMissing = true;
                return;
            }
        }
        var count = absorbComponent.absorbItemList.Count;
        var max = absorbComponent.absorbItemMaxCount;
        if (_shown && count == _shownCount && max == _shownMax) return;
        _shown = true;
        _shownCount = count;
        _shownMax = max;
        absorbText.SetText(CounterTexts.OfCapacity.Of(count, max));
    }
}
