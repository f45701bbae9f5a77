using System.Numerics;
using Korvane.Common;
using Korvane.ECS;
using Plinwick.Engine;
using R3;

namespace Korvane;

/// <summary>
/// The upgrade panel: the name, level and next price of one upgradable thing, and a button that buys its next
/// level. The panel only checks and asks; the purchase itself (charging and raising the level) is the
/// <see cref="onUpgradeButtonClick"/> given to it.
/// </summary>
public sealed class UpgradeUi : Component
{
    public const string LevelPrefix = "Lv. ";
    public const string PriceFormat = "$ {0}";
    public const string NotEnoughMoneyText = "Not enough money";

    /// <summary>
    /// What the player reads for each upgradable thing, by its scene object's name. The object's own name stays what
    /// logs and analytics report; a name missing here is shown as it is.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> DisplayNames = new Dictionary<string, string>
    {
        ["GrassArea"] = "Grass Field",
        ["AnimalArea"] = "Pasture",
        ["WoolToYarnMachine"] = "Yarn Machine",
        ["YarnToProductMachine"] = "Knitting Machine",
        ["Player"] = "Farmer",
    };

    public ReactiveProperty<MasterDataLevelComponent?> upgradeData = new(null);
    public UiText? NameText;
    public UiText? LvText;
    public UiText? UpgradePriceText;
    public UiButton? upgradeButton;
    /// <summary>Says why the button is greyed: empty while the next level is affordable.</summary>
    public UiText? NoteText;
    public string MaxLevelText = "Max Level";
    public Action? onUpgradeButtonClick;
    public GameStat? gameStat;

    [NonSerialized] private IDisposable? _subscription;
    [NonSerialized] private IDisposable? _moneySubscription;
    // -1 until shown; then whether the shown thing's next level was affordable.
    [NonSerialized] private int _shownAffordable = -1;
    // What the texts show, so that a panel asked to show the same thing every frame writes nothing.
    [NonSerialized] private int _shownLevel = int.MinValue;
    [NonSerialized] private int _shownMaxLevel;
    [NonSerialized] private int _shownPrice;

    public bool isOpen => isAttached && gameObject.activeSelf;

    public void Initialize(GameStat stat)
    {
        _subscription?.Dispose();
        _subscription = upgradeData.Subscribe(this, static (data, panel) =>
        {
            if (data != null) panel.Show(data);
        });
        gameObject.SetActive(false);
        gameStat = stat;
        // The money moves while the panel is open (a sale, a payment): the button follows it.
        _moneySubscription?.Dispose();
        _moneySubscription = stat.Money.Subscribe(this, static (_, panel) => panel.RefreshAffordable());
    }

    /// <summary>Shows <paramref name="component"/>; the same one again refreshes the texts if its level or price moved.</summary>
    public void SetupUpgradeData(MasterDataLevelComponent? component)
    {
        if (component != null && ReferenceEquals(upgradeData.Value, component))
        {
            if (component.level != _shownLevel || component.MaxLevel != _shownMaxLevel || component.upgradePrice != _shownPrice) Show(component);
            return;
        }
        upgradeData.Value = component;
    }

    /// <summary>Sets what a purchase does, and forgets what was shown.</summary>
    public void SetOnUpgradeAction(Action? callback)
    {
        onUpgradeButtonClick = callback;
        upgradeData.Value = null;
        _shownLevel = int.MinValue;
    }

    public void Open()
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
    }

    public void Close()
    {
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    private void Show(MasterDataLevelComponent data)
    {
        _shownLevel = data.level;
        _shownMaxLevel = data.MaxLevel;
        _shownPrice = data.upgradePrice;
        var atMax = data.level >= data.MaxLevel;
        if (NameText != null) NameText.text = DisplayName(data);
        var texts = TextsOf(data, atMax);
        if (LvText != null) LvText.text = texts.level;
        if (UpgradePriceText != null) UpgradePriceText.text = texts.price;
        if (upgradeButton == null) return;
        // Things not built yet are built on their payment areas, not from here.
        upgradeButton.gameObject.SetActive(data.level >= 1);
        _buttonData = data;
        upgradeButton.onClick = _onButton ??= OnButton;
        _shownAffordable = -1;
        RefreshAffordable();
    }

    // The farmer walks from station to station and the panel follows: the texts of a level or a price seen
    // before are not made again.
    private static readonly NumberTexts LevelLines = new(LevelPrefix + "{0}");
    private static readonly NumberTexts PriceLines = new(PriceFormat);
    [NonSerialized] private string? _maxLine, _maxLineOf;

    [NonSerialized] private MasterDataLevelComponent? _buttonData;
    [NonSerialized] private Action? _onButton;

    private (string level, string price) TextsOf(MasterDataLevelComponent data, bool atMax)
    {
        if (!atMax) return (LevelLines.Of(data.level), PriceLines.Of(data.upgradePrice));
        if (!ReferenceEquals(_maxLineOf, MaxLevelText))
        {
            _maxLineOf = MaxLevelText;
            _maxLine = LevelPrefix + MaxLevelText;
        }
        return (_maxLine!, "");
    }

    private void OnButton()
    {
        if (_buttonData != null) OnButton(_buttonData);
    }

    private bool CanAfford(MasterDataLevelComponent data) => (gameStat?.Money.CurrentValue ?? 0) >= data.upgradePrice;

    // Short of money: a greyed button and a line saying so. At the top level the button is greyed too (it has
    // nothing to sell), without a note; before the thing is built it is hidden.
    private void RefreshAffordable()
    {
        var data = upgradeData.Value;
        if (data == null) return;
        var atMax = data.level >= data.MaxLevel;
        var buyable = data.level >= 1 && !atMax;
        // 0: short of money, 1: can buy, 2: at the top.
        var state = atMax ? 2 : !buyable || CanAfford(data) ? 1 : 0;
        if (state == _shownAffordable) return;
        _shownAffordable = state;
        if (NoteText != null) NoteText.text = state == 0 ? NotEnoughMoneyText : "";
        if (upgradeButton == null) return;
        upgradeButton.interactable = state == 1;
        upgradeButton.SetState(SelectionState.Normal, instant: true);
    }

    private void OnButton(MasterDataLevelComponent data)
    {
        if (data.level >= data.MaxLevel)
        {
            Log.Error("Max Level");
            return;
        }
        if (!CanAfford(data))
        {
            Log.Error(NotEnoughMoneyText);
            return;
        }
        if (data.level < 1) return;
        onUpgradeButtonClick?.Invoke();
    }

    /// <summary>The player-facing name of the entity, or nothing for a component on no entity.</summary>
    public static string DisplayName(MasterDataLevelComponent data)
    {
        var name = data.owner?.gameObject.name;
        if (name == null) return "";
        return DisplayNames.TryGetValue(name, out var shown) ? shown : name;
    }

    /// <summary>
    /// The panel in its own canvas: a rounded card at the bottom of the screen, name and level on the left, the price
    /// and the buy button on the right. Starts hidden.
    /// </summary>
    public static UpgradeUi Create()
    {
        var root = new GameObject("UpgradeCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        var card = Child(root, "UpgradePanel");
        var cardRect = card.AddComponent<UiRect>();
        cardRect.anchorMin = cardRect.anchorMax = new Vector2(0.5f, 0f);
        cardRect.pivot = new Vector2(0.5f, 0f);
        cardRect.anchoredPosition = new Vector2(0, 50);
        cardRect.sizeDelta = new Vector2(760, 210);
        var back = card.AddComponent<UiImage>();
        back.color = Color.FromHex("#FFF6E0F2");
        back.cornerRadius = 36f;
        back.shadowColor = new Color(0.16f, 0.09f, 0.04f, 0.28f);
        back.shadowOffset = new Vector2(0, -8);
        var panel = card.AddComponent<UpgradeUi>();

        panel.NameText = Text(card, "Name", new Vector2(-160, 40), new Vector2(400, 60), 44f, "#5A3A1E", TextAnchor.MiddleLeft, bold: true);
        panel.LvText = Text(card, "Level", new Vector2(-160, -26), new Vector2(400, 54), 38f, "#8A6A3E", TextAnchor.MiddleLeft);
        panel.UpgradePriceText = Text(card, "Price", new Vector2(210, 62), new Vector2(280, 54), 40f, "#C98A12", TextAnchor.MiddleCenter, bold: true);
        panel.NoteText = Text(card, "Note", new Vector2(210, -82), new Vector2(300, 36), 28f, "#B0402A", TextAnchor.MiddleCenter, bold: true);

        var button = Child(card, "UpgradeButton");
        var buttonRect = button.AddComponent<UiRect>();
        buttonRect.anchoredPosition = new Vector2(210, -12);
        buttonRect.sizeDelta = new Vector2(270, 84);
        var face = button.AddComponent<UiImage>();
        face.color = Color.FromHex("#6FC04A");
        face.cornerRadius = 30f;
        face.shadowColor = new Color(0.16f, 0.09f, 0.04f, 0.3f);
        var click = button.AddComponent<UiButton>();
        click.targetGraphic = face;
        // The state colours replace the face's colour, so they are shades of its green.
        var colors = ColorBlock.defaultColorBlock;
        colors.normalColor = colors.selectedColor = face.color;
        colors.highlightedColor = Color.FromHex("#82D05C");
        colors.pressedColor = Color.FromHex("#579A38");
        colors.disabledColor = Color.FromHex("#A8B8A0");
        click.colors = colors;
        Text(button, "Label", Vector2.Zero, new Vector2(270, 84), 40f, "#FFFFFF", TextAnchor.MiddleCenter, bold: true).text = "Upgrade";
        panel.upgradeButton = click;
        return panel;
    }

    private static UiText Text(GameObject parent, string name, Vector2 at, Vector2 size, float fontSize, string color, TextAnchor alignment, bool bold = false)
    {
        var go = Child(parent, name);
        var rect = go.AddComponent<UiRect>();
        rect.anchoredPosition = at;
        rect.sizeDelta = size;
        var text = go.AddComponent<UiText>();
        text.fontSize = fontSize;
        text.color = Color.FromHex(color);
        text.alignment = alignment;
        text.bold = bold;
        return text;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }
}
