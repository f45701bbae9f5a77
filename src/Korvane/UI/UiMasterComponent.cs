using System.Globalization;
using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;
using R3;

namespace Korvane;

/// <summary>
/// The HUD root of the farm: the pad under the thumb, the money counter, the farmer's level, the carried
/// items, the task lines, the coin reward and the settings panel. Every reference is set where the HUD is built.
/// </summary>
public sealed class UiMasterComponent : GameBehaviour
{
    public UiRect? touchPadBackground;
    public UiRect? touchPad;
    public UiText? moneyText;
    public SettingUi? settingUi;
    public UiText? playerLevelUI;
    public TaskListUi? taskUI;
    public StackListUi? stackListUI;
    public GetGoldUi? getGoldUI;
    public GameObject? debugUi;

    /// <summary>The farmer's status button and the upgrade panel it opens.</summary>
    public PlayerStatusUi? playerStatusUi;

    private IDisposable? _moneySubscription;

    public UiRect? TouchPadBackground => touchPadBackground;
    public UiRect? TouchPad => touchPad;

    public void Initialize(GameStat gameStat)
    {
        touchPadBackground?.gameObject.SetActive(false);
        SetupMoneyReactive(gameStat);
    }

    /// <summary>The counter shows every money value of 0 or more, the current one first.</summary>
    public void SetupMoneyReactive(GameStat gameStat)
    {
        _moneySubscription?.Dispose();
        var label = moneyText;
        if (label == null) return;
        _moneySubscription = gameStat.Money.Subscribe(label, static (value, text) =>
        {
            if (value >= 0) text.text = value.ToString(CultureInfo.InvariantCulture);
        });
    }

    /// <summary>The canvas the HUD is drawn on, for turning screen pixels into its units.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>A screen point (pixels) in the HUD canvas's units.</summary>
    public Vector2 ToCanvas(Vector2 screenPoint)
    {
        var c = canvas;
        return c == null ? screenPoint : UiModel.ScreenToCanvas(c, screenPoint, UiScreen.size);
    }

    protected override void OnDestroy()
    {
        _moneySubscription?.Dispose();
        _moneySubscription = null;
    }
}
