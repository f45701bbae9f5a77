using System.Numerics;
using Korvane.Core;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// A slim banner at the bottom of the screen while save passes fail ("Progress cannot be saved: ..."), gone again
/// after the first pass that succeeds. Otherwise the farm would play on as if kept while nothing reaches the disk.
/// It takes no touches: play goes on under it.
/// </summary>
public sealed class SaveNoticeUi : GameBehaviour
{
    public const string Prefix = "Progress cannot be saved: ";

    public SaveData? saveData;
    public GameObject? banner;
    public UiText? label;

    private string? _shown;

    /// <summary>The text on show, or null while saving works.</summary>
    public string? shownText => banner is { activeSelf: true } && label != null ? label.text : null;

    protected override void Update() => Refresh();

    public void Refresh()
    {
        var reason = saveData?.unsavedReason;
        if (reason == _shown) return;
        _shown = reason;
        if (reason != null && label != null) label.text = Prefix + reason;
        banner?.SetActive(reason != null);
    }

    /// <summary>The banner on a canvas of its own under <paramref name="parent"/>: over the HUD, under the loading overlay.</summary>
    public static SaveNoticeUi Create(Transform parent, SaveData store)
    {
        var root = new GameObject("SaveNotice");
        root.transform.SetParent(parent, false);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 25;
        canvas.referenceResolution = new Vector2(1080, 1920);
        canvas.minHeightUnits = FarmHud.WideScreenHeight;
        var ui = root.AddComponent<SaveNoticeUi>();
        ui.saveData = store;

        var banner = new GameObject("Banner");
        banner.transform.SetParent(root.transform, false);
        var rect = banner.AddComponent<UiRect>();
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0.5f, 0f);
        rect.anchoredPosition = new Vector2(0, 20);
        rect.sizeDelta = new Vector2(1000, 84);
        var back = banner.AddComponent<UiImage>();
        back.color = new Color(0.55f, 0.16f, 0.12f, 0.92f);
        back.cornerRadius = 42f;
        back.raycastTarget = false;

        var textGo = new GameObject("Text");
        textGo.transform.SetParent(banner.transform, false);
        var textRect = textGo.AddComponent<UiRect>().Stretch();
        textRect.sizeDelta = new Vector2(-56, -8);
        var text = textGo.AddComponent<UiText>();
        text.fontSize = 36f;
        text.color = new Color(1f, 0.97f, 0.9f);
        text.alignment = TextAnchor.MiddleCenter;
        text.shrinkToFit = true;
        text.maxLines = 2;
        text.minShrink = 0.6f;

        ui.banner = banner;
        ui.label = text;
        banner.SetActive(false);
        return ui;
    }
}
