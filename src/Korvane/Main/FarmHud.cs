/*
 * Builds the HUD's object tree in code and hands the finished widgets to the components that use
 * them. Build makes the canvas and a UiMasterComponent, then runs one method per piece; these hang
 * nodes under the root and either set fields on the component or return what Build stores there.
 * Order matters: Money yields the coin icon and number pop that GoldReward needs, and TopRight
 * yields the button that Settings needs. Task lines, carried-item rows and reward popups are built
 * as templates outside the scene. The helpers at the end make the nodes, images and texts, and
 * FitToWideScreens adjusts an upgrade card that already exists.
 */
using System.Numerics;
using Korvane.Common;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// The farm's HUD, laid out on a portrait reference canvas: money at the top left, the farmer's level and
/// the settings button at the top right, the task line under them, the carried items down the left edge
/// (clear of the farmer in the middle), the pad under the thumb, the coin reward and the settings panel.
/// Only buttons, sliders and the panels catch the pointer; everything else lets a drag through to the pad.
/// </summary>
public static class FarmHud
{
    public static readonly Color Ink = new(0.33f, 0.2f, 0.11f);
    /// <summary>
    /// Slightly see-through, for pieces lying over the farm. The settings panel repeats these red,
    /// green and blue values with full alpha, and the carried-item rows with 0.8, so a change of
    /// tint here has to be made there too.
    /// </summary>
    public static readonly Color Cream = new(1f, 0.97f, 0.9f, 0.94f);
    /// <summary>
    /// Default shadow for whatever Panel makes, and a stronger one for texts on coloured buttons.
    /// Text uses the same tint at alpha 0.18 unless the caller replaces it.
    /// </summary>
    public static readonly Color Shadow = new(0.16f, 0.09f, 0.04f, 0.28f);
    public static readonly Color Gold = new(1f, 0.82f, 0.25f);
    public static readonly Color Leaf = new(0.42f, 0.73f, 0.3f);
    public static readonly Color Berry = new(0.89f, 0.36f, 0.33f);

    /// <summary>Canvas units a wide, low screen is tall: the HUD scales to the shorter side there.</summary>
    public const float WideScreenHeight = 1200f;

    /// <summary>Canvas units across a task line.</summary>
    public const float TaskLineWidth = 940f;

    /// <summary>
    /// With a null parent the HUD becomes a root object of its own. Pieces added later lie over
    /// earlier siblings, so Settings runs last to let its backdrop and panel cover the rest of the
    /// HUD.
    /// </summary>
    public static UiMasterComponent Build(Transform? parent = null)
    {
        var root = new GameObject("UiMasterComponent");
        if (parent != null) root.transform.SetParent(parent, false);
        var canvas = root.AddComponent<Canvas>();
        // Over the upgrade card, so the settings panel covers everything but the loading overlay.
        canvas.sortingOrder = 20;
        // Sizes and offsets in this class are in these units, not pixels. At this width the money
        // pill spans 28 to 358 and the level pill 674 to 924, which leaves too little room between
        // them for a 940 wide task line.
        canvas.referenceResolution = new Vector2(1080, 1920);
        canvas.minHeightUnits = WideScreenHeight;
        var hud = root.AddComponent<UiMasterComponent>();

        Pad(root.transform, hud);
        Money(root.transform, hud, out var coinIcon, out var moneyPop);
        var gear = TopRight(root.transform, hud);
        TaskLines(root.transform, hud);
        hud.stackListUI = StackList(root.transform);
        hud.getGoldUI = GoldReward(root.transform, coinIcon, moneyPop);
        hud.settingUi = Settings(root.transform, gear);
        return hud;
    }

    /// <summary>
    /// The upgrade card on a wide screen: scaled to the height like the HUD, and in the bottom-right corner
    /// instead of across the bottom middle, where the farm is.
    /// </summary>
    public static void FitToWideScreens(UpgradeUi card)
    {
        // Both lookups may come back empty. Without a canvas the scaling is skipped but the card
        // can still be moved; without a UiRect there is nothing to place, so the method stops
        // before adding the wide layout.
        var canvas = card.GetComponentInParent<Canvas>();
        if (canvas != null) canvas.minHeightUnits = WideScreenHeight;
        var rect = card.GetComponent<UiRect>();
        if (rect == null) return;
        // Anchors and pivot are all the bottom-right corner, so (-28, 28) is a margin of 28 units
        // from the right and the bottom edge. The card's current size is passed on, so it must
        // have its final size before this call.
        card.gameObject.AddComponent<UiWideLayout>().Set(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-28, 28), rect.sizeDelta);
    }

    // ---------------------------------------------------------------- pieces

    private static void Pad(Transform root, UiMasterComponent hud)
    {
        // Anchored to the canvas's bottom-left corner with a centre pivot, so the ring's position
        // is its centre measured from that corner. The corner radius is half the size (280 / 2 =
        // 140), which turns the square into a circle; the rim and the knob follow the same rule.
        var ring = Node("TouchPadBackground", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(280, 280));
        var ringImage = Image(ring, new Color(1f, 1f, 1f, 0.28f), 140f, decorative: true);
        ringImage.shadowColor = new Color(0, 0, 0, 0.12f);
        var inner = Node("Rim", ring.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(244, 244));
        Image(inner, new Color(1f, 1f, 1f, 0.18f), 122f, decorative: true);
        // The knob is a child of the ring and centred on it, so its position is an offset from the
        // ring's centre and it moves along with the ring. It can shift (280 - 116) / 2 = 82 units
        // before its edge reaches the ring's.
        var knob = Node("TouchPad", ring.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(116, 116));
        var knobImage = Image(knob, new Color(1f, 1f, 1f, 0.92f), 58f, decorative: true);
        knobImage.shadowColor = Shadow;
        hud.touchPadBackground = ring.GetComponent<UiRect>();
        hud.touchPad = knob.GetComponent<UiRect>();
    }

    private static void Money(Transform root, UiMasterComponent hud, out UiImage coinIcon, out UiNumberPop moneyPop)
    {
        // With the pivot in the top-left corner, (28, -30) is the margin to the screen's edges,
        // and a change of size grows the pill to the right and down.
        var pill = Node("Money", root, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(28, -30), new Vector2(330, 100), pivot: new Vector2(0f, 1f));
        Panel(pill, Cream, 50f, decorative: true);
        var coin = Node("GoldIcon", pill.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(54, 0), new Vector2(104, 104));
        coinIcon = Icon(coin, SpriteNames.Money);
        // Stretched over the pill, so the size is added to the pill's own: 330 - 128 = 202 wide.
        // The centre moves 58 to the right of the middle, to 223, so the text runs from 122 to
        // 324, clear of the coin, which ends at 54 + 52 = 106.
        var text = Node("MoneyText", pill.transform, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(58, 0), new Vector2(-128, 0));
        var label = Text(text, "0", 60f, Ink, TextAnchor.MiddleLeft);
        moneyPop = text.AddComponent<UiNumberPop>();
        hud.moneyText = label;
    }

    /// <summary>The farmer's level and, in the corner, the settings button; answers the button.</summary>
    private static UiButton TopRight(Transform root, UiMasterComponent hud)
    {
        var gear = Node("OptionButton", root, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-28, -28), new Vector2(108, 108), pivot: new Vector2(1f, 1f));
        // Not decorative, because this image is what the pointer hits for the button on the same
        // node. The icon on top ignores the pointer, so a press on it still reaches the button.
        var gearBack = Panel(gear, Cream, 54f, decorative: false);
        var gearIcon = Node("Icon", gear.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        Icon(gearIcon, SpriteNames.Machine);
        var button = gear.AddComponent<UiButton>();
        button.targetGraphic = gearBack;

        // The gear takes up 28 to 136 units from the right edge, so an offset of 156 leaves a gap
        // of 20. The top offsets differ because the heights do: 28 + 54 and 32 + 50 both put the
        // centre 82 below the top.
        var pill = Node("PlayerLevel", root, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-156, -32), new Vector2(250, 100), pivot: new Vector2(1f, 1f));
        var pillBack = Panel(pill, Cream, 50f, decorative: false);
        var status = pill.AddComponent<PlayerStatusUi>();
        status.playerStatusButton = pill.AddComponent<UiButton>();
        status.playerStatusButton.targetGraphic = pillBack;
        hud.playerStatusUi = status;
        var face = Node("Face", pill.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(92, 92));
        Icon(face, SpriteNames.FarmerFace);
        // The text box is 250 - 110 = 140 wide around 125 + 48 = 173, so it runs from 103 to 243
        // and starts just past the face, which ends at 96.
        var text = Node("LevelText", pill.transform, Vector2.Zero, Vector2.One, new Vector2(48, 0), new Vector2(-110, 0));
        hud.playerLevelUI = Text(text, "Lv.1", 46f, Ink, TextAnchor.MiddleCenter);
        text.AddComponent<UiNumberPop>();
        return button;
    }

    /// <summary>Task lines hang under the top bar, centred, one under the other.</summary>
    private static void TaskLines(Transform root, UiMasterComponent hud)
    {
        var area = Node("TaskList", root, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(TaskLineWidth, 112), pivot: new Vector2(0.5f, 1f));
        var list = area.AddComponent<TaskListUi>();
        // The list's parent for its lines is the same node that carries the stack layout, so lines
        // put there come under that layout.
        list.taskListParent = area.transform;
        list.taskUiPrefab = TaskLineTemplate();
        area.AddComponent<UiStackLayout>().spacing = 124f;
        // On a wide screen the line fits in the top row, between the money and the level, off the farm.
        area.AddComponent<UiWideLayout>().Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(TaskLineWidth, 112));
        hud.taskUI = list;
    }

    private static GameObject TaskLineTemplate()
    {
        // The root has to be made as a template before its first child, since Node looks at the
        // parent to decide what kind of object to make.
        var line = GameObject.CreateTemplate("TaskUi");
        var rect = line.AddComponent<UiRect>();
        // Anchored across the parent's top edge with no extra width, so a line is as wide as the
        // task list, and only its height of 112 is set here.
        rect.anchorMin = new Vector2(0f, 1f);
        rect.anchorMax = new Vector2(1f, 1f);
        rect.pivot = new Vector2(0.5f, 1f);
        rect.sizeDelta = new Vector2(0, 112);
        Panel(line, Cream, 56f, decorative: true);
        var badge = Node("IconBack", line.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(92, 92));
        Image(badge, new Color(0.99f, 0.89f, 0.6f), 46f, decorative: true);
        var icon = Node("Icon", badge.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        // Added directly and not through Icon, as there is no picture to give it yet; TaskUi holds
        // the image through taskIcon. The pointer therefore has to be switched off by hand.
        var iconImage = icon.AddComponent<UiImage>();
        iconImage.raycastTarget = false;
        // Between the badge and the pill; a long goal breaks onto a second line before it gets smaller.
        const float left = 124f, right = 190f;
        // Turns the two margins into a centre offset and a size change. On a 940 wide line the
        // offset is (124 - 190) / 2 = -33 and the width 940 - 314 = 626, so the text runs from 124
        // to 750. The badge ends at 106 and the progress pill starts at 766. Change the margins if
        // either of those changes size.
        var description = Node("Description", line.transform, Vector2.Zero, Vector2.One, new Vector2((left - right) / 2f, 0), new Vector2(-(left + right), 0));
        var descriptionText = Text(description, "", 40f, Ink, TextAnchor.MiddleLeft);
        descriptionText.shrinkToFit = true;
        descriptionText.maxLines = 2;
        descriptionText.minShrink = 0.6f;
        var progress = Node("Progress", line.transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(150, 80), pivot: new Vector2(1f, 0.5f));
        Panel(progress, Leaf, 40f, decorative: true);
        var progressText = Text(Node("Text", progress.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), "", 40f, Color.white, TextAnchor.MiddleCenter);
        progressText.gameObject.AddComponent<UiNumberPop>();
        var ui = line.AddComponent<TaskUi>();
        ui.taskIcon = iconImage;
        ui.taskDescription = descriptionText;
        ui.taskProgress = progressText;
        return line;
    }

    private static StackListUi StackList(Transform root)
    {
        // The first task line ends 160 + 112 = 272 units below the top, so this header starts 44
        // units under it.
        var list = Node("StackList", root, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(28, -316), new Vector2(230, 76), pivot: new Vector2(0f, 1f));
        Panel(list, Cream, 38f, decorative: true);
        // The pile's picture says what the total counts.
        var pileIcon = Icon(Node("PileIcon", list.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(44, 0), new Vector2(60, 60)), SpriteNames.Pile);
        // The box is 230 - 92 = 138 wide around 133, so it ends at 202, just before the "MAX"
        // badge, which starts at 204.
        var totalGo = Node("Total", list.transform, Vector2.Zero, Vector2.One, new Vector2(18, 0), new Vector2(-92, 0));
        var total = Text(totalGo, "0 / 0", 40f, Ink, TextAnchor.MiddleCenter);
        totalGo.AddComponent<UiNumberPop>();
        // Centred 22 units outside the header's right edge, so the badge sticks out 70 units past
        // it. It starts hidden, and StackListUi gets it as totalIconObject.
        var full = Node("Full", list.transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(22, 0), new Vector2(96, 52));
        Panel(full, Berry, 26f, decorative: true);
        var fullText = Node("Text", full.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Text(fullText, "MAX", 30f, Color.white, TextAnchor.MiddleCenter);
        full.SetActive(false);

        // A node of no height, 14 units under the header's bottom edge. The row template is
        // anchored and pivoted at the top left, so a row's offset is measured down from here.
        var rows = Node("Rows", list.transform, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0, -14), new Vector2(230, 0), pivot: new Vector2(0f, 1f));
        var ui = list.AddComponent<StackListUi>();
        ui.totalStackText = total;
        ui.totalPileIcon = pileIcon;
        ui.totalIconObject = full;
        ui.stackDataUIPrefab = RowTemplate();
        // Goes with the row height of 62 set in RowTemplate; look at both when changing either.
        ui.rowSpacing = 70f;
        // Rows go under the header.
        ui.rowsParent = rows.transform;
        return ui;
    }

    private static StackDataUI RowTemplate()
    {
        var row = GameObject.CreateTemplate("StackDataUI");
        var rect = row.AddComponent<UiRect>();
        rect.anchorMin = rect.anchorMax = new Vector2(0f, 1f);
        rect.pivot = new Vector2(0f, 1f);
        rect.sizeDelta = new Vector2(170, 62);
        Panel(row, new Color(1f, 0.97f, 0.9f, 0.8f), 31f, decorative: true);
        // The icon is 66 high in a row of 62, so it sticks out 2 units above and below. It ends at
        // 36 + 33 = 69, and the count's box starts at 72.
        var icon = Node("Icon", row.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(66, 66));
        var image = icon.AddComponent<UiImage>();
        image.raycastTarget = false;
        var count = Node("Count", row.transform, Vector2.Zero, Vector2.One, new Vector2(34, 0), new Vector2(-76, 0));
        var text = Text(count, "0", 40f, Ink, TextAnchor.MiddleCenter);
        count.AddComponent<UiNumberPop>();
        var ui = row.AddComponent<StackDataUI>();
        ui.icon = image;
        ui.stackText = text;
        return ui;
    }

    private static GetGoldUi GoldReward(Transform root, UiImage coinIcon, UiNumberPop moneyPop)
    {
        // Covers the whole canvas but has no image, so it gives the pointer nothing to hit and
        // drags pass through to the pad.
        var layer = Node("GetGoldUi", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var ui = layer.AddComponent<GetGoldUi>();

        var popup = GameObject.CreateTemplate("GetGoldUiContent");
        var rect = popup.AddComponent<UiRect>();
        // Anchored to the bottom-left corner, so a popup's position is measured from that corner
        // of its parent.
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.sizeDelta = new Vector2(220, 90);
        var icon = Node("Icon", popup.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(84, 84));
        var iconImage = Icon(icon, SpriteNames.Money);
        var amount = Node("Amount", popup.transform, Vector2.Zero, Vector2.One, new Vector2(44, 0), new Vector2(-88, 0));
        // Light on a dark rim, so it reads over the coins, the grass and the buildings alike.
        var amountText = Text(amount, "+0", 62f, new Color(1f, 0.98f, 0.88f), TextAnchor.MiddleLeft);
        amountText.outlineColor = new Color(0.3f, 0.15f, 0.04f, 1f);
        amountText.shadowColor = new Color(0.1f, 0.05f, 0.01f, 0.45f);
        amountText.shadowOffset = new Vector2(0, -6);
        var content = popup.AddComponent<GetGoldUiContent>();
        content.iconImage = iconImage;
        content.amountText = amountText;
        // Unlike the image and text above, which belong to the template, these two are the live
        // coin and number of the money pill.
        content.goldIcon = coinIcon;
        content.goldText = moneyPop;
        // A tight cluster over the popup; the flight to the counter is the show.
        content.imageRadius = new Vector2(4, 7);
        content.animationRadius = 0.45f;
        ui.getGoldUiPrefab = popup;
        return ui;
    }

    private static SettingUi Settings(Transform root, UiButton optionButton)
    {
        var layer = Node("SettingUi", root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var ui = layer.AddComponent<SettingUi>();
        ui.optionButton = optionButton;

        // The backdrop is a sibling under the panel, so a click on the panel never reaches it.
        var fade = Node("FadePanel", layer.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Has to catch the pointer: it carries the button for clicks outside the panel, and it
        // keeps those clicks from the HUD pieces underneath.
        Image(fade, new Color(0.1f, 0.06f, 0.03f, 0.5f), 0f, decorative: false);
        var outside = fade.AddComponent<UiButton>();

        var panel = Node("SettingPanel", layer.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 1060));
        // Not decorative, or a click on an empty part of the panel would fall through to the
        // backdrop's button, which is one of the close buttons. The deeper shadow offset replaces
        // the one Panel sets.
        Panel(panel, new Color(1f, 0.97f, 0.9f, 1f), 56f, decorative: false).shadowOffset = new Vector2(0, -12);
        var header = Node("Header", panel.transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0, -70), new Vector2(-60, 110));
        Panel(header, Leaf, 44f, decorative: true);
        Text(header, "Settings", 62f, Color.white, TextAnchor.MiddleCenter).shadowColor = Shadow;

        // Centred 16 units inside the panel's top-right corner, so a button of 104 sticks out 36
        // units past both edges. It also overlaps the header's right end, so it has to be created
        // after the header to lie on top.
        var close = Node("CloseButton", panel.transform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-16, -16), new Vector2(104, 104));
        var closeBack = Panel(close, Berry, 52f, decorative: false);
        var x = Node("X", close.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Text(x, "X", 54f, Color.white, TextAnchor.MiddleCenter);
        var closeButton = close.AddComponent<UiButton>();
        closeButton.targetGraphic = closeBack;

        // The last argument is the row's height position, counted down from the panel's top edge.
        // A volume row reaches from 70 above it to 52 below, 122 in all, so steps of 170 leave 48
        // between rows. The vibration switch ends at -802 and the OK button starts at -890, which
        // is the room left for anything more.
        ui.masterSlider = VolumeRow(panel.transform, "Master", -230);
        ui.bgmSlider = VolumeRow(panel.transform, "Music", -400);
        ui.seSlider = VolumeRow(panel.transform, "Effects", -570);
        (ui.vibrationButton, ui.vibrationSlider) = VibrationRow(panel.transform, -760);

        var done = Node("DoneButton", panel.transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(380, 120));
        var doneBack = Panel(done, Leaf, 60f, decorative: false);
        Text(Node("Text", done.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), "OK", 56f, Color.white, TextAnchor.MiddleCenter).shadowColor = Shadow;
        var doneButton = done.AddComponent<UiButton>();
        doneButton.targetGraphic = doneBack;

        // The X, the OK button and the backdrop go into one list, so SettingUi gets them as equal
        // ways to close the panel.
        ui.closeButtons.Add(closeButton);
        ui.closeButtons.Add(doneButton);
        ui.closeButtons.Add(outside);
        ui.settingPanel = panel;
        ui.fadePanel = fade;
        // Rises steeply, overshoots to 1.06 at 0.7 of the way and comes back to 1. Keep the last
        // key at 1, so that the animation ends on the full value.
        ui.fadeCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2.6f), new Keyframe(0.7f, 1.06f), new Keyframe(1f, 1f));
        ui.fadeTime = 0.3f;
        return ui;
    }

    private static UiSlider VolumeRow(Transform panel, string label, float y)
    {
        var name = Node(label + "Label", panel, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(70, y + 40), new Vector2(400, 60), pivot: new Vector2(0f, 0.5f));
        Text(name, label, 46f, Ink, TextAnchor.MiddleLeft);
        var value = Node(label + "Value", panel, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-70, y + 40), new Vector2(240, 60), pivot: new Vector2(1f, 0.5f));
        Text(value, "", 42f, Ink, TextAnchor.MiddleRight);
        var go = Node(label + "Slider", panel, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0, y - 30), new Vector2(-140, 44));
        var slider = go.AddComponent<UiSlider>();
        slider.backgroundColor = new Color(0.86f, 0.8f, 0.7f);
        slider.fillColor = Gold;
        slider.handleColor = Color.white;
        // Sits on the same node as the blank text and is given the slider, so the shown value
        // comes from there and not from a string set here.
        var shown = value.AddComponent<UiSliderValueLabel>();
        shown.slider = slider;
        shown.decibels = true;
        return slider;
    }

    private static (UiButton, UiSlider) VibrationRow(Transform panel, float y)
    {
        var name = Node("VibrationLabel", panel, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(70, y), new Vector2(400, 60), pivot: new Vector2(0f, 0.5f));
        Text(name, "Vibration", 46f, Ink, TextAnchor.MiddleLeft);
        var go = Node("VibrationSwitch", panel, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-70, y), new Vector2(170, 84), pivot: new Vector2(1f, 0.5f));
        var slider = go.AddComponent<UiSlider>();
        // The slider serves as the picture of a switch and takes no input itself; the button laid
        // over it does. Both are returned, in the order in which Settings unpacks them.
        slider.interactable = false;
        slider.backgroundColor = new Color(0.78f, 0.74f, 0.68f);
        slider.fillColor = Leaf;
        slider.handleColor = Color.white;
        // The button lies over the switch: a click anywhere on it flips the switch.
        var hit = Node("Button", go.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // All but invisible, yet it has to be there and not be decorative, since it is the surface
        // the button is pressed on. As a child stretched over the switch it covers the whole of
        // it.
        Image(hit, new Color(1f, 1f, 1f, 0.001f), 42f, decorative: false);
        var button = hit.AddComponent<UiButton>();
        return (button, slider);
    }

    // ---------------------------------------------------------------- helpers

    private static GameObject Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        // Pieces of a template stay templates; the rest goes into the scene.
        var go = parent.gameObject.scene == null ? GameObject.CreateTemplate(name) : new GameObject(name);
        // The parent must not be null, as its scene was just read to choose the kind of object.
        // Each child takes its kind from its parent, so a whole branch under a template root stays
        // a template.
        go.transform.SetParent(parent, false);
        var rect = go.AddComponent<UiRect>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        // Centre pivot unless told otherwise. Where the two anchors are equal, size is the real
        // size and position the distance from that point. Where they differ, size is added to the
        // stretch between them, so a negative size makes margins and zero fills the parent.
        rect.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        return go;
    }

    private static UiImage Image(GameObject go, Color color, float radius, bool decorative)
    {
        var image = go.AddComponent<UiImage>();
        image.color = color;
        image.cornerRadius = radius;
        // A decorative image lets the pointer through to what lies behind it, in the end to the
        // pad. Pass false for a surface that carries a button or has to block clicks.
        image.raycastTarget = !decorative;
        return image;
    }

    /// <summary>
    /// An Image with the shared drop shadow. The image is returned so that a caller can use it as a
    /// button's target graphic or replace the shadow.
    /// </summary>
    private static UiImage Panel(GameObject go, Color color, float radius, bool decorative)
    {
        var image = Image(go, color, radius, decorative);
        image.shadowColor = Shadow;
        image.shadowOffset = new Vector2(0, -6);
        return image;
    }

    private static UiImage Icon(GameObject go, string sprite)
    {
        var image = go.AddComponent<UiImage>();
        image.sprite = new Sprite(sprite, 128, 128);
        // Pictures never take the pointer here, so an icon on a button does not block it.
        image.raycastTarget = false;
        return image;
    }

    private static UiText Text(GameObject go, string value, float size, Color color, TextAnchor alignment)
    {
        var text = go.AddComponent<UiText>();
        text.text = value;
        text.fontSize = size;
        text.color = color;
        text.alignment = alignment;
        // A faint default shadow. Callers that need more contrast, such as white text on a
        // coloured button or the gold reward, overwrite it on the returned text.
        text.shadowColor = new Color(0.16f, 0.09f, 0.04f, 0.18f);
        text.shadowOffset = new Vector2(0, -3);
        return text;
    }
}
