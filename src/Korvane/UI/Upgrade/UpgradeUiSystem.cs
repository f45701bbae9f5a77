using System.Numerics;
using Korvane.ECS;

namespace Korvane;

/// <summary>
/// Watches which upgradable thing the farmer stands beside: while he is within <see cref="GameStat.InteractDistance"/>
/// of one it asks for the upgrade panel every frame, and once he walks away it closes the panel. The farm's panel
/// listens to those two events and buys through <c>OnLevelUp</c>, which charges the price.
/// </summary>
public sealed class UpgradeUiSystem : AGameSystem, IUpdateSystem
{
    private readonly UpgradeUi? _panel;
    private readonly Action<MasterDataLevelComponent> _show;
    private readonly Action _close;
    private readonly Func<Plinwick.Engine.GameObject?> _getPanel;

    /// <summary>The upgradable entity next to which the farmer stands, or none.</summary>
    public Entity? container;

    // While the watch runs, the panel takes only the last station asked for, so that two stations near each
    // other do not rewrite it twice a frame.
    private bool _watching;
    private MasterDataLevelComponent? _asked;

    public UpgradeUiSystem(UpgradeUi? panel = null)
    {
        _panel = panel;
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
        var at = farmer.transform.position;
        var reach = gameStat.InteractDistance;
        var chunk = entityManager.GetChunk<LevelGroup>().groups;
        _watching = true;
        _asked = null;
        try
        {
            for (var i = 0; i < chunk.Count; i++)
            {
                var record = (LevelGroup)chunk[i];
                if (!record.isActivated || record.entity.HasComponent<InputMoveComponent>()) continue;
                if (Vector3.Distance(record.entity.transform.position, at) >= reach) continue;
                container = record.entity;
                gameEvent.SetUpgradeUI?.Invoke(record.data1);
            }
        }
        finally
        {
            _watching = false;
        }
        if (_asked != null) ShowPanel(_asked);
        if (container == null || Vector3.Distance(container.transform.position, at) < reach) return;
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
