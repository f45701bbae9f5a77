/*
 * Turns a press of the status button into an event: Initialize stores the event and function
 * objects and hooks the button, then OnClick reads the panel's isOpen to pick the close or the
 * show event.
 */
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>The farmer's status button (the level badge): it shows the farmer's upgrade panel, or closes the panel shown.</summary>
public sealed class PlayerStatusUi : GameBehaviour
{
    public UiButton? playerStatusButton;
    public UpgradeUi? playerStatusPanel;

    [NonSerialized] private GameEvent? _gameEvent;
    [NonSerialized] private GameFunction? _gameFunction;

    public void Initialize(GameEvent gameEvent, GameFunction gameFunction)
    {
        _gameEvent = gameEvent;
        _gameFunction = gameFunction;
        // Assigned rather than added, so a second Initialize does not stack handlers.
        if (playerStatusButton != null) playerStatusButton.onClick = OnClick;
    }

    private void OnClick()
    {
        if (_gameEvent == null) return;
        if (playerStatusPanel != null && playerStatusPanel.isOpen)
        {
            _gameEvent.CloseUpgradeUI?.Invoke();
            return;
        }
        // Looked up on each press; without a farmer or level component the press does nothing.
        var level = _gameFunction?.GetPlayerEntity?.Invoke()?.GetComponent<MasterDataLevelComponent>();
        if (level != null) _gameEvent.SetUpgradeUI?.Invoke(level);
    }
}
