/*
 * Shows a full-screen loading overlay and fades it in and out. LoadingCanvas.FadeIn and FadeOut
 * start a fade by passing a state hash to FadeAnimator.Play, then wait for the clip's length
 * themselves, since the animator reports no end. The animator moves the canvas group's alpha a
 * step per Update until the fade is done. CreateTemplate builds the object tree and gives both
 * components the same two clips, which keeps the fade and the wait equally long.
 */
using System.Numerics;
using Plinwick.Engine;

namespace Korvane.Core;

/// <summary>
/// Plays the overlay's two fade states by fading a canvas group: "FadeIn" from clear to opaque,
/// "FadeOut" back, each over its clip's length in scaled time.
/// </summary>
public sealed class FadeAnimator : GameBehaviour
{
    public CanvasGroup? group;
    public AnimationClip? fadeIn;
    public AnimationClip? fadeOut;

    private float _from;
    private float _to;
    /// <summary>
    /// Seconds, taken from the clip when the fade begins; 0 when no clip is set, which makes the
    /// fade finish at once.
    /// </summary>
    private float _length;
    private float _elapsed;
    private bool _playing;

    /// <summary>
    /// Null until the first fade begins; keeps the last state's name after that fade has ended.
    /// </summary>
    public string? currentState { get; private set; }

    /// <summary>
    /// Takes one UTF-16 unit per step rather than one byte, so results differ from a byte-wise hash
    /// of the same text.
    /// </summary>
    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        unchecked
        {
            // The start value is above int.MaxValue, so the cast wraps to -2128831035 and compiles
            // only inside the unchecked block.
            var h = (int)2166136261;
            foreach (var ch in name) h = (h ^ ch) * 16777619;
            return h;
        }
    }

    /// <summary>
    /// Matches the hash against the two known states; any other value is ignored and leaves a
    /// running fade as it is.
    /// </summary>
    public void Play(int stateHash)
    {
        if (stateHash == LoadingCanvas.ANIMHASH_FADEIN) Begin("FadeIn", 0f, 1f, fadeIn?.length ?? 0f);
        else if (stateHash == LoadingCanvas.ANIMHASH_FADEOUT) Begin("FadeOut", 1f, 0f, fadeOut?.length ?? 0f);
    }

    /// <summary>
    /// Restarts from the fixed end value, not from the current alpha: a fade-out begun while the
    /// overlay is at 0.4 jumps to 1 first.
    /// </summary>
    private void Begin(string state, float from, float to, float length)
    {
        currentState = state;
        _from = from;
        _to = to;
        _length = length;
        _elapsed = 0f;
        _playing = true;
        // Fading away, the overlay lets touches through at once: the player steers while it clears.
        if (group != null) group.blocksRaycasts = to > from;
        // Must follow the setting of _playing, because Apply clears it when a zero-length fade
        // completes here. Otherwise this shows the start alpha without waiting for the next
        // Update.
        Apply(length <= 0f ? 1f : 0f);
    }

    protected override void Update()
    {
        if (!_playing) return;
        _elapsed += Engine.Current.time.deltaTime;
        Apply(_length <= 0f ? 1f : _elapsed / _length);
    }

    /// <summary>
    /// Takes the fade's progress, where 1 is the end. A fade-out of 0.5 s that has run 0.125 s
    /// gives t = 0.25 and alpha 1 + (0 - 1) * 0.25 = 0.75.
    /// </summary>
    private void Apply(float t)
    {
        // A long frame can carry the progress past 1; clamping makes the fade end exactly on its
        // target.
        t = MathUtil.Clamp01(t);
        if (group != null) group.alpha = _from + (_to - _from) * t;
        if (t >= 1f) _playing = false;
    }
}

/// <summary>The loading overlay shown during boot and scene changes.</summary>
public sealed class LoadingCanvas : Component
{
    public static readonly int ANIMHASH_FADEIN = FadeAnimator.StringToHash("FadeIn");
    public static readonly int ANIMHASH_FADEOUT = FadeAnimator.StringToHash("FadeOut");

    public FadeAnimator? animator;
    public UiSlider? progressSlider;
    public UiText? debugProgressText;
    public AnimationClip fadeinAnimation = new("LoadingFadeIn", 0.35f);
    public AnimationClip fadeoutAnimation = new("LoadingFadeOut", 0.5f);

    /// <summary>Every progress text shown, in order (the boot's steps).</summary>
    public event Action<string>? progressTextChanged;

    public void SetProgressText(string text)
    {
        // The label is optional; listeners get the text even without one.
        if (debugProgressText != null) debugProgressText.text = text;
        progressTextChanged?.Invoke(text);
    }

    public async Task FadeIn()
    {
        // Activated before the fade starts, since FadeOut leaves the object inactive.
        gameObject.SetActive(true);
        animator?.Play(ANIMHASH_FADEIN);
        // Clip lengths are in seconds and the delay in milliseconds: 0.35 becomes 350. The wait
        // runs even when no animator is set.
        await GameTask.Delay((int)(fadeinAnimation.length * 1000f));
    }

    public async Task FadeOut()
    {
        animator?.Play(ANIMHASH_FADEOUT);
        await GameTask.Delay((int)(fadeoutAnimation.length * 1000f));
        // Only after the wait, or the overlay would vanish before its fade could be seen.
        gameObject.SetActive(false);
    }

    /// <summary>The overlay's template: a full-screen panel with the game's name and a progress line.</summary>
    public static GameObject CreateTemplate()
    {
        var root = GameObject.CreateTemplate("LoadingCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 30000;
        var group = root.AddComponent<CanvasGroup>();
        var loading = root.AddComponent<LoadingCanvas>();
        var animator = root.AddComponent<FadeAnimator>();
        animator.group = group;
        // The animator reads its length from these clips while LoadingCanvas waits by its own
        // fields, so replace a clip in both places.
        animator.fadeIn = loading.fadeinAnimation;
        animator.fadeOut = loading.fadeoutAnimation;
        loading.animator = animator;

        var panel = Child(root, "Panel");
        panel.AddComponent<UiRect>().Stretch();
        panel.AddComponent<UiImage>().color = Color.FromHex("#8FD16A");

        var hill = Child(panel, "Hill");
        var hillRect = hill.AddComponent<UiRect>();
        hillRect.anchorMin = new Vector2(-0.3f, 0f);
        hillRect.anchorMax = new Vector2(1.3f, 0.42f);
        hillRect.sizeDelta = Vector2.Zero;
        var hillImage = hill.AddComponent<UiImage>();
        hillImage.color = Color.FromHex("#5DB04A");
        hillImage.cornerRadius = 900f;
        hillImage.raycastTarget = false;

        var title = Child(panel, "Title");
        var titleRect = title.AddComponent<UiRect>();
        titleRect.anchorMin = titleRect.anchorMax = new Vector2(0.5f, 0.62f);
        titleRect.sizeDelta = new Vector2(1000, 220);
        var titleText = title.AddComponent<UiText>();
        titleText.text = "Plinwick";
        titleText.fontSize = 180f;
        titleText.bold = true;
        titleText.color = Color.white;
        titleText.outlineColor = Color.FromHex("#3E7F2E");

        var tagline = Child(panel, "Tagline");
        var tagRect = tagline.AddComponent<UiRect>();
        tagRect.anchorMin = tagRect.anchorMax = new Vector2(0.5f, 0.55f);
        tagRect.sizeDelta = new Vector2(1000, 80);
        var tagText = tagline.AddComponent<UiText>();
        tagText.text = "a little sheep farm";
        tagText.fontSize = 56f;
        tagText.color = Color.FromHex("#FFF8E1");

        var slider = Child(panel, "Progress");
        var sliderRect = slider.AddComponent<UiRect>();
        sliderRect.anchorMin = sliderRect.anchorMax = new Vector2(0.5f, 0.16f);
        sliderRect.sizeDelta = new Vector2(640, 28);
        loading.progressSlider = slider.AddComponent<UiSlider>();
        // A progress line shows; the pointer cannot drag it.
        loading.progressSlider.interactable = false;

        var text = Child(panel, "ProgressText");
        var textRect = text.AddComponent<UiRect>();
        textRect.anchorMin = textRect.anchorMax = new Vector2(0.5f, 0.11f);
        textRect.sizeDelta = new Vector2(1000, 70);
        var label = text.AddComponent<UiText>();
        label.fontSize = 44f;
        label.color = Color.FromHex("#FFFFFF");
        loading.debugProgressText = label;
        return root;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }
}
