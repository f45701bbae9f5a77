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
        BindVolume(seSlider, AudioMixerEnum.SE, saved?.masterSeVolume ?? 10, v => { if (record is { } r) r.masterSeVolume = (int)v; });

        isSliderControl = false;
        vibrationSlider?.SetValueWithoutNotify(saved?.useVibration ?? true ? 1f : 0f);
        if (vibrationButton != null) vibrationButton.onClick = () => ToggleVibration().Forget();

        // The back key (Esc) opens and closes the panel too.
        if (_engine != null) _engine.backPressed -= OpenCloseAction;
        _engine = Engine.CurrentOrNull;
        if (_engine != null) _engine.backPressed += OpenCloseAction;
    }

    /// <summary>
    /// A slider covers the mixer's whole range, so a saved value is never clamped; it takes the saved value
    /// without telling its listener (which would write it back), and the value goes to the mixer as saved.
    /// </summary>
    private void BindVolume(UiSlider? slider, AudioMixerEnum group, int savedDecibels, Action<float> store)
    {
        if (slider != null)
        {
            slider.minValue = AudioMixer.MinDecibels;
            slider.maxValue = AudioMixer.MaxDecibels;
            slider.onValueChanged = v =>
            {
                SetVolume(group, v);
                store(v);
            };
            slider.SetValueWithoutNotify(savedDecibels);
        }
        SetVolume(group, savedDecibels);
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
