using System.Numerics;
using Korvane.Core;
using Korvane.ECS;

namespace Korvane;

/// <summary>
/// Watches which upgradable thing the farmer stands beside: while he is within <see cref="GameStat.InteractDistance"/>
/// of one it asks for the upgrade panel every frame, and once he walks away it closes the panel. The farm's panel
/// listens to those two events and buys through <c>OnLevelUp</c>, which charges the price.
/// </summary>
/// <remarks>
/// The watch starts once the tutorial is cleared: before that the tutorial's own tasks build and pay for these
/// things on the ground. The farmer's own panel (asked for by the HUD) is shown at any time. A station held stays
/// held until the farmer is <see cref="CloseMargin"/> beyond the reach, so walking along the edge does not flicker.
/// </remarks>
public sealed class UpgradeUiSystem : AGameSystem, IUpdateSystem
{
    /// <summary>How far past the reach the farmer may go before the held station lets go.</summary>
    public const float CloseMargin = 1f;

    private readonly UpgradeUi? _panel;
    private readonly SaveData? _store;
    private readonly Action<MasterDataLevelComponent> _show;
    private readonly Action _close;
    private readonly Func<Plinwick.Engine.GameObject?> _getPanel;

    /// <summary>The upgradable entity next to which the farmer stands, or none.</summary>
    public Entity? container;

    // While the watch runs, the panel takes only the last station asked for, so that two stations near each
    // other do not rewrite it twice a frame.
    private bool _watching;
    private MasterDataLevelComponent? _asked;

    /// <param name="store">Where the tutorial's state is read; without one the watch always runs.</param>
    public UpgradeUiSystem(UpgradeUi? panel = null, SaveData? store = null)
    {
        _panel = panel;
        _store = store;
        _show = Show;
        _close = Close;
        _getPanel = () => _panel?.gameObject;
    }

    public override void SetupEvents()
    {
        base.SetupEvents();
        if (_panel == null) return;
        _panel.Initialize(gameStat);
        _panel.SetOnUpgradeAction(Buy);
        gameEvent.SetUpgradeUI += _show;
        gameEvent.CloseUpgradeUI += _close;
        gameFunction.GetUpgradeUI = _getPanel;
    }

    public override void OnDestroy()
    {
        gameEvent.SetUpgradeUI -= _show;
        gameEvent.CloseUpgradeUI -= _close;
        if (gameFunction.GetUpgradeUI == _getPanel) gameFunction.GetUpgradeUI = null;
    }

    public void OnUpdate(float deltaTime)
    {
        var farmer = entityManager.GetFirst<InputGroup>();
        if (farmer == null) return;
        if (!IsTutorialCleared)
        {
            Release();
            return;
        }
        var at = farmer.transform.position;
        var reach = gameStat.InteractDistance;
        if (container != null && (!container.gameObject.activeInHierarchy || Vector3.Distance(container.transform.position, at) >= reach + CloseMargin))
        {
            Release();
        }

        _watching = true;
        _asked = null;
        try
        {
            // The nearest thing in reach names the panel; the one shown is held a little past the reach while
            // nothing else is in reach, so that the panel does not flicker at its edge.
            Entity? nearest = null;
            MasterDataLevelComponent? nearestLevel = null;
            var best = reach;
            var chunk = entityManager.GetChunk<LevelGroup>().groups;
            for (var i = 0; i < chunk.Count; i++)
            {
                var record = (LevelGroup)chunk[i];
                if (!record.isActivated || record.entity.HasComponent<InputMoveComponent>()) continue;
                var d = Vector3.Distance(record.entity.transform.position, at);
                // Of two just as near, the later one, as before.
                if (d > best || d >= reach) continue;
                best = d;
                nearest = record.entity;
                nearestLevel = record.data1;
            }
            if (nearest != null)
            {
                container = nearest;
                gameEvent.SetUpgradeUI?.Invoke(nearestLevel!);
            }
            else if (container != null)
            {
                var held = container.GetComponent<MasterDataLevelComponent>();
                if (held != null) gameEvent.SetUpgradeUI?.Invoke(held);
            }
        }
        finally
        {
            _watching = false;
        }
        if (_asked != null) ShowPanel(_asked);
    }

    private bool IsTutorialCleared => _store == null || _store.GetSaveData<PlinwickSaveData>() is { isClearTutorial: true };

    private void Release()
    {
        if (container == null) return;
        container = null;
        gameEvent.CloseUpgradeUI?.Invoke();
    }

    private void Show(MasterDataLevelComponent level)
    {
        if (_watching) _asked = level;
        else ShowPanel(level);
    }

    private void ShowPanel(MasterDataLevelComponent level)
    {
        _panel!.SetupUpgradeData(level);
        _panel.Open();
    }

    private void Close() => _panel!.Close();

    private void Buy()
    {
        var level = _panel!.upgradeData.Value;
        if (level != null) gameEvent.OnLevelUp?.Invoke(level);
    }
}
