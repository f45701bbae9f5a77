using System.Numerics;
using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Wires the HUD to the game: the pad follows the thumb, the carried-items list follows the farmer's pile,
/// task lines come and go with the tasks, the farmer's level shows on the HUD, and money gained shows
/// the coin reward (only once the saved world is back, so the saved money is not shown as a reward).
/// </summary>
public sealed class UiSystem : AGameSystem
{
    public UiMasterComponent uiMasterComponent;
    public SaveData saveData;

    private readonly Action<Vector3> _touchBegin;
    private readonly Action<Vector3> _touchMove;
    private readonly Action<Vector3> _touchEnded;
    private readonly Action _setupPlayerLevel;
    private readonly Action<int> _showGetGoldUi;
    private readonly Action<int> _taskStart;
    private readonly Action<int> _taskComplete;

    public UiSystem(UiMasterComponent uiMasterComponent, SaveData saveData)
    {
        this.uiMasterComponent = uiMasterComponent ?? throw new ArgumentNullException(nameof(uiMasterComponent));
        this.saveData = saveData ?? throw new ArgumentNullException(nameof(saveData));
        _touchBegin = VirtualPadTouchBegin;
        _touchMove = VirtualPadTouchMove;
        _touchEnded = VirtualPadTouchEnded;
        _setupPlayerLevel = SetupPlayerLevel;
        _showGetGoldUi = ShowGetGoldUi;
        _taskStart = OnTaskStart;
        _taskComplete = OnTaskComplete;
    }

    public override void SetupEvents()
    {
        base.SetupEvents();
        uiMasterComponent.Initialize(gameStat);
        SetupVirtualPad();
        SetupSettingUI();
        SetupTaskUI();
        gameEvent.OnGameLoad += _setupPlayerLevel;
        SetupStackUI().Forget();
        SetupGetGoldUI();
        // The status button is wired too, so the farmer's own upgrades can be reached from the HUD.
        uiMasterComponent.playerStatusUi?.Initialize(gameEvent, gameFunction);
    }

    public override void OnDestroy()
    {
        gameEvent.OnInputMoveStartCallback -= _touchBegin;
        gameEvent.onOneTouchMove -= _touchMove;
        gameEvent.onOneTouchEnded -= _touchEnded;
        gameEvent.onOneTouchCanceled -= _touchEnded;
        gameEvent.OnGameLoad -= _setupPlayerLevel;
        gameEvent.GetMoneyAction -= _showGetGoldUi;
        gameEvent.OnTaskStartCallback -= _taskStart;
        gameEvent.OnTaskCompleteCallback -= _taskComplete;
        base.OnDestroy();
    }

    private void SetupVirtualPad()
    {
        gameEvent.OnInputMoveStartCallback += _touchBegin;
        gameEvent.onOneTouchMove += _touchMove;
        gameEvent.onOneTouchEnded += _touchEnded;
        // A touch the platform takes away ends like a lifted finger, or the ring would stay on the screen.
        gameEvent.onOneTouchCanceled += _touchEnded;
    }

    private void SetupSettingUI() => uiMasterComponent.settingUi?.Initialize(saveData, gameEvent);

    private void SetupTaskUI()
    {
        gameEvent.OnTaskStartCallback += _taskStart;
        gameEvent.OnTaskCompleteCallback += _taskComplete;
    }

    /// <summary>A started task gets its line on the HUD.</summary>
    public void OnTaskStart(int id)
    {
        var task = gameFunction.GetTaskData?.Invoke(id);
        if (task == null) return;
        uiMasterComponent.taskUI?.SummonTaskUi(task);
    }

    public void OnTaskComplete(int id) => uiMasterComponent.taskUI?.RemoveTaskUi(id);

    /// <summary>The ring appears centred where the drag began, the knob in its middle.</summary>
    public void VirtualPadTouchBegin(Vector3 p)
    {
        var ring = uiMasterComponent.TouchPadBackground;
        if (ring == null) return;
        ring.gameObject.SetActive(true);
        if (uiMasterComponent.TouchPad is { } knob) knob.anchoredPosition = Vector2.Zero;
        ring.pivot = new Vector2(0.5f, 0.5f);
        ring.anchorMin = ring.anchorMax = Vector2.Zero;
        ring.anchoredPosition = uiMasterComponent.ToCanvas(new Vector2(p.X, p.Y));
    }

    /// <summary>The knob sits on the ring's rim in the drag's direction, however short the drag.</summary>
    public void VirtualPadTouchMove(Vector3 q)
    {
        var ring = uiMasterComponent.TouchPadBackground;
        var knob = uiMasterComponent.TouchPad;
        if (ring == null || knob == null) return;
        var centre = UiModel.RectOf(ring.transform, UiScreen.size).center;
        var d = new Vector2(q.X - centre.X, q.Y - centre.Y);
        var length = d.Length();
        knob.anchoredPosition = length > 0.00001f ? d / length * (ring.sizeDelta.X * 0.5f) : Vector2.Zero;
    }

    public void VirtualPadTouchEnded(Vector3 p)
    {
        var ring = uiMasterComponent.TouchPadBackground;
        if (ring == null) return;
        ring.gameObject.SetActive(false);
        if (uiMasterComponent.TouchPad is { } knob) knob.anchoredPosition = Vector2.Zero;
        ring.pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>The farmer's level is written into the HUD's level label from now on.</summary>
    public void SetupPlayerLevel()
    {
        var label = uiMasterComponent.playerLevelUI;
        var level = gameFunction.GetPlayerEntity?.Invoke()?.GetComponent<MasterDataLevelComponent>();
        if (label == null || level == null) return;
        level.SetLevelText(label);
        level.SetLevelText();
    }

    private async Task SetupStackUI()
    {
        var list = uiMasterComponent.stackListUI;
        if (list == null) return;
        list.Initialize();
        await GameTask.WaitUntil(() => gameFunction.GetPlayerEntity?.Invoke() != null);
        list.Watch(() => gameFunction.GetPlayerEntity?.Invoke());
    }

    private void SetupGetGoldUI() => gameEvent.GetMoneyAction += _showGetGoldUi;

    /// <summary>Money gained once loading is over shows the reward above the farmer.</summary>
    public void ShowGetGoldUi(int amount)
    {
        if (!gameStat.loadGame) return;
        var player = gameFunction.GetPlayerEntity?.Invoke();
        if (player == null) return;
        uiMasterComponent.getGoldUI?.ShowGetGoldUi(amount, player.transform);
    }
}
