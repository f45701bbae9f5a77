using Korvane.Core;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// The settings panel: master, music and effects volumes in decibels and the vibration switch, each
/// written into the save record at once. It scales in and out; while it is open the game stands still
/// (time scale 0; the periodic saver runs on real time and goes on saving). Its animations run on real
/// time for the same reason.
/// </summary>
public sealed class SettingUi : GameBehaviour
{
    public SaveData? saveData;
    public UiButton? optionButton;
    public List<UiButton> closeButtons = new();
    public GameObject? settingPanel;
    public GameObject? fadePanel;
    public AnimationCurve? fadeCurve;
    public float fadeTime = 0.5f;
    public bool isControl;
    public AudioMixer? audioMixer;
    public AudioMixerGroup? master;
    public AudioMixerGroup? bgm;
    public AudioMixerGroup? se;
    public UiSlider? masterSlider;
    public UiSlider? bgmSlider;
    public UiSlider? seSlider;
    public UiButton? vibrationButton;
    public UiSlider? vibrationSlider;
    public bool isSliderControl;
    public int horizontal;
    public int vertical;

    [NonSerialized] private GameEvent? _gameEvent;
    [NonSerialized] private Engine? _engine;
    private float _resumeTimeScale = 1f;
    private bool _paused;

    private PlinwickSaveData? record => saveData?.GetSaveData<PlinwickSaveData>();

    /// <summary>Whether the panel is up (or on its way up).</summary>
    public bool isOpen => settingPanel != null && settingPanel.activeSelf && !_closing;

    private bool _closing;

    public void Initialize(SaveData saveData, GameEvent gameEvent)
    {
        this.saveData = saveData;
        _gameEvent = gameEvent;
        if (optionButton != null) optionButton.onClick = OpenCloseAction;
        fadePanel?.SetActive(false);
        settingPanel?.SetActive(false);
        isControl = false;
        foreach (var button in closeButtons) button.onClick = OpenCloseAction;

        var saved = record;
        BindVolume(masterSlider, AudioMixerEnum.Master, saved?.masterSoundVolume ?? 0, v => { if (record is { } r) r.masterSoundVolume = (int)v; });
        BindVolume(bgmSlider, AudioMixerEnum.BGM, saved?.masterBgmVolume ?? 0, v => { if (record is { } r) r.masterBgmVolume = (int)v; });
        BindVolume(seSlider, AudioMixerEnum.SE, saved?.masterSeVolume ?? PlinwickSaveData.DefaultSeVolume, v => { if (record is { } r) r.masterSeVolume = (int)v; });

        isSliderControl = false;
        vibrationSlider?.SetValueWithoutNotify(saved?.useVibration ?? true ? 1f : 0f);
        if (vibrationButton != null) vibrationButton.onClick = () => ToggleVibration().Forget();

        // The back key (Esc) opens and closes the panel too.
        if (_engine != null) _engine.backPressed -= OpenCloseAction;
        _engine = Engine.CurrentOrNull;
        if (_engine != null) _engine.backPressed += OpenCloseAction;
    }

    /// <summary>
    /// Decibels a volume slider spans, per group. The bottom is off; the top is as far as the mix has
    /// headroom for (the tune and an effect peak near -10 dBFS at the defaults, the output stops at -1 dBFS),
    /// so the last stretch of a slider still raises the level by what it shows. Effects sit 10 dB up by
    /// default and get 6 dB more above that.
    /// </summary>
    public static (float min, float max) VolumeRange(AudioMixerEnum group) => group switch
    {
        AudioMixerEnum.SE => (-30f, 16f),
        _ => (-36f, 8f),
    };

    /// <summary>The level a slider value stands for: its bottom is silence, the rest is what it says.</summary>
    public static float AppliedDecibels(AudioMixerEnum group, float sliderDecibels) =>
        sliderDecibels <= VolumeRange(group).min ? AudioMixer.MinDecibels : sliderDecibels;

    /// <summary>
    /// The slider takes the saved value without telling its listener (which would write it back). A saved
    /// value beyond the slider (older games went from -80 to +20 on every slider) is brought into its range,
    /// and the slider and the mixer agree on it; the record keeps what it had until the player moves the slider.
    /// </summary>
    private void BindVolume(UiSlider? slider, AudioMixerEnum group, int savedDecibels, Action<float> store)
    {
        var (min, max) = VolumeRange(group);
        var value = Math.Clamp((float)savedDecibels, min, max);
        if (savedDecibels > max) Log.Info($"The saved {group} volume of {savedDecibels} dB is above the slider's top; it plays at {max} dB.");
        if (slider != null)
        {
            slider.minValue = min;
            slider.maxValue = max;
            slider.onValueChanged = v =>
            {
                SetVolume(group, AppliedDecibels(group, v));
                store(v);
            };
            slider.SetValueWithoutNotify(value);
        }
        SetVolume(group, AppliedDecibels(group, value));
    }

    private Action? _openCloseAction;
    private Action OpenCloseAction => _openCloseAction ??= () => OpenClose().Forget();

    /// <summary>Sets the mixer parameter "{group}Volume" of the mixer that owns the group of that name; a missing group is skipped.</summary>
    public void SetVolume(AudioMixerEnum audioMixerEnum, float volume)
    {
        var name = audioMixerEnum.ToString();
        var groups = audioMixer?.FindMatchingGroups(name);
        if (groups == null || groups.Length == 0)
        {
            Log.Warning($"The audio mixer has no group {name}; its volume is left as it is.");
            return;
        }
        groups[0].audioMixer.SetFloat(name + "Volume", volume);
    }

    public void SetScreenSize(int horizontal, int vertical) { }

    /// <summary>Opens a closed panel or closes an open one; a call while it is moving is ignored.</summary>
    public async Task OpenClose()
    {
        if (isControl || settingPanel == null) return;
        isControl = true;
        var closing = settingPanel.activeSelf;
        _closing = closing;
        var goal = closing ? 0f : 1f;
        SetPanelScale(closing ? 1f : 0f);
        settingPanel.SetActive(true);
        if (!closing) Pause();

        var t = 0f;
        while (true)
        {
            // Done at the end of the curve, snapped to the goal: a curve that stops short of it cannot hold the panel.
            if (t >= 1f)
            {
                SetPanelScale(goal);
                if (closing) settingPanel.SetActive(false);
                fadePanel?.SetActive(settingPanel.activeSelf);
                if (closing) Resume();
                _closing = false;
                isControl = false;
                return;
            }
            t += Time.unscaledDeltaTime / fadeTime;
            var at = Math.Clamp(closing ? 1f - t : t, 0f, 1f);
            SetPanelScale(fadeCurve?.Evaluate(at) ?? at);
            await GameTask.NextFrame();
            if (!isAttached || gameObject.isDestroyed) return;
        }
    }

    private void SetPanelScale(float s)
    {
        if (settingPanel != null) settingPanel.transform.localScale = new System.Numerics.Vector3(s, s, s);
    }

    private void Pause()
    {
        if (_paused) return;
        var time = Engine.Current.time;
        _resumeTimeScale = time.timeScale > 0f ? time.timeScale : 1f;
        time.timeScale = 0f;
        _paused = true;
    }

    private void Resume()
    {
        if (!_paused) return;
        Engine.Current.time.timeScale = _resumeTimeScale;
        _paused = false;
    }

    /// <summary>Slides the switch to its other side; switching on confirms with one light vibration.</summary>
    public async Task ToggleVibration()
    {
        var slider = vibrationSlider;
        if (isSliderControl || slider == null) return;
        isSliderControl = true;
        var t = 0f;
        var goal = slider.value == 0f ? 1f : 0f;
        while (t < fadeTime)
        {
            t += Time.unscaledDeltaTime;
            slider.value += (goal - slider.value) * Math.Clamp(t / fadeTime, 0f, 1f);
            await GameTask.NextFrame();
        }
        slider.value = goal;
        if (record is { } r) r.useVibration = goal == 1f;
        if (goal == 1f) _gameEvent?.onVibration?.Invoke(HapticsType.Light);
        isSliderControl = false;
    }

    protected override void OnDestroy()
    {
        if (_engine != null) _engine.backPressed -= OpenCloseAction;
        Resume();
    }
}
