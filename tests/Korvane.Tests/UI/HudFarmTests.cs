/*
 * Runs the real farm and checks its HUD from the outside: touches and pointer presses go in, and
 * rectangles, texts, active flags, mixer values and the save record come out. The constructor
 * starts a farm in a temporary directory and steps it until input is enabled, so each test begins
 * with a usable pad. Pad touches travel through a fake touch screen, while buttons and sliders are
 * driven through the engine's UI pointer; a real finger on a button has to be played on both. Most
 * changes show after an engine step, and animations need a longer run. The touch source and the UI
 * screen size are static, so whoever changes them has to put them back.
 */
using System.Numerics;
using Korvane.Common;
using Korvane.Core;
using Korvane.ECS;
using Korvane.Tests.Core;
using Plinwick.Engine;

namespace Korvane.Tests.UI;

/// <summary>The HUD of the real farm: what it shows and how it answers the pointer.</summary>
public sealed class HudFarmTests : IDisposable
{
    /// <summary>
    /// Unique per test instance, so farms don't read each other's saves.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plinwick-hud-" + Guid.NewGuid().ToString("N"));
    private readonly GameApplication _app;
    private readonly TouchScreen _touches = new();
    private readonly RealFarm _farm;

    /// <summary>
    /// The fake touch screen is installed before the farm is created, so the farm's first frames
    /// already read touches from it and not from the machine.
    /// </summary>
    public HudFarmTests()
    {
        MultiPlatformTouchUtils.Reset();
        MultiPlatformTouchUtils.touchScreen = _touches;
        _farm = new RealFarm(new RealFarmOptions { dir = _dir, seed = 5 });
        _app = _farm.app;
        // The tutorial may open with a camera move, which holds the pad until it ends.
        var input = master.systems.OfType<InputSystem>().Single();
        GameRun.StepUntil(engine, () => input.isInputEnabled);
        engine.RunFor(0.2f);
    }

    /// <summary>
    /// The farm goes first, because it may still use the touch source and the save directory. A
    /// directory that can't be deleted is left behind rather than failing a test that has passed.
    /// </summary>
    public void Dispose()
    {
        _farm.Dispose();
        MultiPlatformTouchUtils.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private Engine engine => _app.engine;
    private GameMain main => _app.farm!.main;
    private UiMasterComponent hud => main.uiMasterComponent!;
    private MasterSystem master => main.masterSystem!;
    private SettingUi settings => hud.settingUi!;
    /// <summary>
    /// In pixels with Y pointing up, so "under" in these tests means a smaller Y.
    /// </summary>
    private static Vector2 Screen => UiScreen.size;

    /// <summary>
    /// Follows the current screen size, so a centre has to be taken again after the size changes.
    /// </summary>
    private Vector2 CentreOf(Component c) => UiModel.RectOf(c.transform, Screen).center;

    /// <summary>
    /// Plays one phase of finger 0 and steps one frame so that the input code sees it. The finger
    /// is cleared after that step and not before, otherwise the end of the touch would go unseen
    /// and the pad would stay held.
    /// </summary>
    private void Touch(Vector2 p, TouchPhase phase)
    {
        _touches.SetTouch(new Korvane.ECS.Touch(0, p, phase));
        engine.Step();
        if (phase is TouchPhase.Ended or TouchPhase.Canceled) _touches.Clear();
    }

    /// <summary>
    /// Only the direction of a drag matters: 3 pixels and 240 pixels to the right both give the
    /// full deflection, so the farmer has no slow walk.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(240f, 0f)]
    [InlineData(0f, -3f)]
    public void A_drag_of_any_length_puts_the_knob_on_the_rim_in_its_direction(float dx, float dy)
    {
        var at = new Vector2(270, 300);
        Touch(at, TouchPhase.Began);
        var ring = hud.TouchPadBackground!;
        Assert.True(ring.gameObject.activeSelf);
        Assert.Equal(at.X, CentreOf(ring).X, 2);
        Assert.Equal(at.Y, CentreOf(ring).Y, 2);

        Touch(at + new Vector2(dx, dy), TouchPhase.Moved);
        // The direction at unit length times half the ring's width. For (0, -3) that is (0, -1)
        // times the radius, straight down on the rim. It is compared with the knob's position
        // inside the ring, not with screen pixels.
        var expected = Vector2.Normalize(new Vector2(dx, dy)) * ring.sizeDelta.X * 0.5f;
        Assert.Equal(expected.X, hud.TouchPad!.anchoredPosition.X, 3);
        Assert.Equal(expected.Y, hud.TouchPad.anchoredPosition.Y, 3);

        Touch(at + new Vector2(dx, dy), TouchPhase.Ended);
        Assert.False(ring.gameObject.activeSelf);
        Assert.Equal(Vector2.Zero, hud.TouchPad.anchoredPosition);
    }

    /// <summary>
    /// The finger presses the button and wanders off it by 40 pixels each way before it returns.
    /// The pad has to ignore that whole touch, or opening the settings would also make the farmer
    /// walk.
    /// </summary>
    [Fact]
    public void A_press_on_the_settings_button_starts_no_pad_touch_and_its_click_opens_the_panel()
    {
        var button = settings.optionButton!;
        var p = CentreOf(button);
        var began = 0;
        master.gameEvent.OnInputMoveStartCallback += _ => began++;

        // The UI pointer is pressed before the touch begins and must report a hit, because the
        // pad's first look at the touch has to find it already claimed by the UI.
        Assert.True(engine.uiPointer.Press(p));
        Touch(p, TouchPhase.Began);
        Touch(p + new Vector2(-40, -40), TouchPhase.Moved);
        engine.uiPointer.Release(p);
        Touch(p, TouchPhase.Ended);

        Assert.Equal(0, began);
        Assert.False(hud.TouchPadBackground!.gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, master.gameFunction.GetPlayerEntity!()!.GetComponent<InputMoveComponent>()!.Direction);
        engine.RunFor(1f);
        Assert.True(settings.settingPanel!.activeSelf);
    }

    /// <summary>
    /// Three tries in one farm: released elsewhere, pressed elsewhere, and both on the button. The
    /// wait after each failed try gives a wrongly opened panel time to show.
    /// </summary>
    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_button()
    {
        var button = settings.optionButton!;
        var p = CentreOf(button);
        engine.uiPointer.Press(p);
        engine.uiPointer.Release(new Vector2(270, 480));
        engine.RunFor(1f);
        Assert.False(settings.settingPanel!.activeSelf);

        // Pressed elsewhere, released on the button: no click either.
        engine.uiPointer.Press(new Vector2(270, 480));
        engine.uiPointer.Release(p);
        engine.RunFor(1f);
        Assert.False(settings.settingPanel.activeSelf);

        engine.uiPointer.Press(p);
        // The release may drift a few pixels, as long as it stays on the same button.
        engine.uiPointer.Release(p + new Vector2(3, 2));
        engine.RunFor(1f);
        Assert.True(settings.settingPanel.activeSelf);
    }

    /// <summary>
    /// Setting gives an absolute amount and getting adds to it: 15 - 15 is 0, and a further -5
    /// still reads 0 instead of going negative.
    /// </summary>
    [Fact]
    public void The_money_counter_follows_the_money_down_to_zero()
    {
        master.gameEvent.SetMoneyAction!(15);
        Assert.Equal("15", hud.moneyText!.text);
        master.gameEvent.GetMoneyAction!(-15);
        Assert.Equal("0", hud.moneyText.text);
        master.gameEvent.GetMoneyAction!(-5);
        Assert.Equal("0", hud.moneyText.text);
    }

    /// <summary>
    /// There is one row for each item type in a fixed order, created up front and hidden. Rows are
    /// switched on for the types in the pile, so Wool stands above Yarn because of that order,
    /// whatever order the items came in.
    /// </summary>
    [Fact]
    public void Two_wool_and_one_yarn_at_a_limit_of_three_show_two_rows_and_the_full_marker()
    {
        var list = hud.stackListUI!;
        Assert.Equal(new[] { ItemType.Grass, ItemType.Straw, ItemType.Wool, ItemType.GoldenWool, ItemType.Yarn, ItemType.GoldenYarn, ItemType.Production },
            list.stackDataUIs.Select(r => r.ItemType).ToArray());
        Assert.All(list.stackDataUIs, r => Assert.False(r.gameObject.activeSelf));
        Assert.Equal("0 / " + Pile.maxStackCount, list.totalStackText!.text);
        // The total says what it counts with the pile's picture beside it.
        Assert.Equal(SpriteNames.Pile, list.totalPileIcon!.sprite!.name);
        Assert.True(list.totalPileIcon.gameObject.activeInHierarchy);
        Assert.True(CentreOf(list.totalPileIcon).X < CentreOf(list.totalStackText).X);

        // The items go straight into the list without any event, so the HUD has to notice them by
        // itself during the next step.
        Pile.SetMaxStackCount(3);
        Pile.stacks.Add(new ItemComponent { itemType = ItemType.Wool });
        Pile.stacks.Add(new ItemComponent { itemType = ItemType.Wool });
        Pile.stacks.Add(new ItemComponent { itemType = ItemType.Yarn });
        engine.Step();

        var shown = list.stackDataUIs.Where(r => r.gameObject.activeSelf).ToArray();
        Assert.Equal(new[] { ItemType.Wool, ItemType.Yarn }, shown.Select(r => r.ItemType).ToArray());
        Assert.Equal(new[] { "2", "1" }, shown.Select(r => r.stackText!.text).ToArray());
        Assert.Equal(SpriteNames.Wool, shown[0].icon!.sprite!.name);
        // 2 wool and 1 yarn make 3, which equals the limit, and that is what switches the full
        // marker on.
        Assert.Equal("3 / 3", list.totalStackText.text);
        Assert.True(list.totalIconObject!.activeSelf);
        // The second row sits under the first.
        Assert.True(CentreOf(shown[1]).Y < CentreOf(shown[0]).Y);
        Pile.stacks.Clear();
    }

    /// <summary>
    /// The pile stays empty here, so a HUD that redraws only when the pile's contents change would
    /// go on showing the old limit.
    /// </summary>
    [Fact]
    public void A_higher_limit_refreshes_the_total_without_a_change_of_the_pile()
    {
        engine.Step();
        Pile.SetMaxStackCount(40);
        engine.Step();
        Assert.Equal("0 / 40", hud.stackListUI!.totalStackText!.text);
    }

    private StackComponent Pile => master.gameFunction.GetPlayerEntity!()!.GetComponent<StackComponent>()!;

    // Finished popups stay under the reward, hidden, for the next sale.
    private int Popups => hud.getGoldUI!.transform.children.Count(c => c.gameObject.activeSelf);

    /// <summary>
    /// Popups appear within the event call, so the counts are read without a step. A payment while
    /// loadGame is false is restored money rather than a sale and gets no popup; neither do 0 and
    /// -3.
    /// </summary>
    [Fact]
    public void Money_paid_while_loading_and_amounts_below_one_show_no_reward()
    {
        main.gameStat!.loadGame = false;
        master.gameEvent.GetMoneyAction!(50);
        Assert.Equal(0, Popups);
        main.gameStat.loadGame = true;
        master.gameEvent.GetMoneyAction!(0);
        master.gameEvent.GetMoneyAction!(-3);
        Assert.Equal(0, Popups);

        master.gameEvent.GetMoneyAction!(12);
        Assert.Equal(1, Popups);
        var popup = hud.getGoldUI!.transform.GetChild(0).GetComponent<GetGoldUiContent>()!;
        Assert.Equal("+12", popup.amountText!.text);
        // The burst flies into the money counter and the popup goes when every coin has landed.
        engine.RunFor(6f);
        Assert.Equal(0, Popups);
        // The icon is scaled during the animation, so it has to be back at its normal size before
        // the popup is used again.
        Assert.Equal(Vector3.One, popup.goldIcon!.transform.localScale);
    }

    /// <summary>
    /// The first reward is played to its end, which fades, moves and counts things on the popup.
    /// The second must reuse the same object with all of that undone, otherwise it would start
    /// transparent, displaced or with a wrong coin count.
    /// </summary>
    [Fact]
    public void A_finished_popup_serves_the_next_reward_as_if_new()
    {
        master.gameEvent.GetMoneyAction!(12);
        var popup = hud.getGoldUI!.transform.GetChild(0).GetComponent<GetGoldUiContent>()!;
        // Colours and position are read before any step, while the animation hasn't touched them
        // yet, and serve as the fresh state to compare with.
        var icon = popup.iconImage!.color;
        var text = popup.amountText!.color;
        var coinStart = popup.iconImage.GetComponent<UiRect>()!.anchoredPosition;
        engine.RunFor(6f);
        Assert.False(popup.gameObject.activeSelf);

        master.gameEvent.GetMoneyAction!(7);
        Assert.Equal(1, Popups);
        Assert.Same(popup, hud.getGoldUI.transform.GetChild(0).GetComponent<GetGoldUiContent>());
        Assert.Equal("+7", popup.amountText.text);
        Assert.Equal(0, popup.count);
        Assert.False(popup.isGoldIconScaleControlled);
        Assert.Equal(icon, popup.iconImage.color);
        Assert.Equal(text, popup.amountText.color);
        // The first child named Icon is the popup's own coin, so it is skipped. The rest are the
        // flying coins kept from the first burst, which must stay hidden until the new burst
        // begins.
        var coins = popup.transform.children.Where(c => c.gameObject.name.StartsWith("Icon", StringComparison.Ordinal)).Skip(1).ToList();
        Assert.NotEmpty(coins);
        Assert.All(coins, c => Assert.False(c.gameObject.activeSelf));

        // The burst shows kept coins afresh: solid, from the popup's own coin.
        engine.RunFor(0.7f);
        var shown = coins.Where(c => c.gameObject.activeSelf).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, c => Assert.Equal(1f, c.GetComponent<UiImage>()!.color.a));
        // At 0.7 s the burst is 0.2 s old, so a coin further away than 30 units would have started
        // from where the last flight ended.
        Assert.All(shown, c => Assert.InRange((c.GetComponent<UiRect>()!.anchoredPosition - coinStart).Length(), 0f, 30f));
        engine.RunFor(6f);
        Assert.Equal(0, Popups);
    }

    /// <summary>
    /// The counter's text changes inside the event call and doesn't wait for the coins. The
    /// animation is decoration on top of it, so an interrupted one can't leave a wrong amount on
    /// the HUD.
    /// </summary>
    [Fact]
    public void A_reward_shows_the_new_money_at_once_keeps_its_coins_close_and_pops_the_counter_when_they_land()
    {
        var before = main.gameStat!.Money.CurrentValue;
        master.gameEvent.GetMoneyAction!(30);
        Assert.Equal((before + 30).ToString(System.Globalization.CultureInfo.InvariantCulture), hud.moneyText!.text);
        var popup = hud.getGoldUI!.transform.GetChild(0).GetComponent<GetGoldUiContent>()!;
        Assert.Same(hud.moneyText.gameObject, popup.goldText!.gameObject);

        // The burst starts at 0.5 s and drifts for 2 s: just before homing every coin is still near the popup.
        engine.RunFor(2.45f);
        var centre = UiModel.RectOf(popup.transform, Screen).center;
        // Rectangles are in screen pixels. Dividing by this scale turns the distance into HUD
        // units, so the limit of 110 holds at any screen size.
        var scale = UiModel.SpaceOf(popup.transform, Screen).scale.Y;
        var coins = popup.transform.children.Where(c => c.gameObject.name.StartsWith("Icon", StringComparison.Ordinal)).Skip(1).ToList();
        Assert.NotEmpty(coins);
        Assert.All(coins, c => Assert.InRange((UiModel.RectOf(c, Screen).center - centre).Length() / scale, 0f, 110f));

        // The counter grows and shrinks back, so it is watched on every step and the sighting is
        // kept; looking once at the end would miss it. The loop stops after 240 steps if the popup
        // doesn't finish.
        var popped = false;
        for (var i = 0; i < 60 * 4 && popup.gameObject.activeSelf; i++)
        {
            engine.Step();
            if (hud.moneyText.transform.localScale.X > 1.01f) popped = true;
        }
        Assert.False(popup.gameObject.activeSelf);
        Assert.True(popped);
    }

    /// <summary>
    /// The HUD's text is handed to the farmer's level component, which writes into it. The test
    /// sets the level and then asks for the text to be written, as two separate calls.
    /// </summary>
    [Fact]
    public void The_farmers_level_shows_on_the_hud()
    {
        Assert.Equal("Lv.1", hud.playerLevelUI!.text);
        var level = master.gameFunction.GetPlayerEntity!()!.GetComponent<MasterDataLevelComponent>()!;
        Assert.Same(hud.playerLevelUI, level.lvText);
        level.SetLevel(2);
        level.SetLevelText();
        Assert.Equal("Lv.2", hud.playerLevelUI.text);
    }

    /// <summary>
    /// The live save record, not a copy read back from disk, so a change made by the settings shows
    /// here at once.
    /// </summary>
    private PlinwickSaveData Record => _app.entry!.saveData!.GetSaveData<PlinwickSaveData>()!;

    /// <summary>
    /// The record holds whole decibels while the mixer takes the exact value. -12.7 is saved as
    /// -12: the fraction is cut towards zero, not rounded to -13, so after a restart the sound can
    /// be a little louder than it was set.
    /// </summary>
    [Fact]
    public void Saved_volumes_are_applied_at_start_and_a_slider_value_goes_to_the_mixer_as_is_and_into_the_save_truncated()
    {
        var mixer = main.gameStat!.audioMixer!;
        Assert.True(mixer.GetFloat("SEVolume", out var se));
        Assert.Equal(10f, se);
        Assert.Equal(10f, settings.seSlider!.value);
        Assert.Equal(10, Record.masterSeVolume);

        settings.masterSlider!.value = -12.7f;
        Assert.True(mixer.GetFloat("MasterVolume", out var m));
        Assert.Equal(-12.7f, m, 4);
        Assert.Equal(-12, Record.masterSoundVolume);
    }

    [Fact]
    public void A_slider_dragged_by_the_pointer_follows_it_and_stops_at_its_ends()
    {
        OpenPanel();
        var slider = settings.bgmSlider!;
        var r = UiModel.RectOf(slider.transform, Screen);
        // The expected values come from the same range the settings use, so the test holds if that
        // range is changed.
        var (min, max) = SettingUi.VolumeRange(AudioMixerEnum.BGM);
        // Pressing the track is enough to move the slider: a quarter of the way along gives the
        // minimum plus a quarter of the range.
        engine.uiPointer.Press(new Vector2(r.x + r.width * 0.25f, r.center.Y));
        Assert.Equal(min + (max - min) * 0.25f, slider.value, 3);
        // The pointer leaves the slider to the right and downwards. The drag goes on, with the
        // value held at the maximum.
        engine.uiPointer.Move(new Vector2(r.xMax + 500, r.y - 300));
        Assert.Equal(max, slider.value);
        engine.uiPointer.Release(new Vector2(r.xMax + 500, r.y - 300));
        Assert.Equal((int)max, Record.masterBgmVolume);
        // Back at the left end after the release. The slider has let go, so the value must stay at
        // the maximum.
        engine.uiPointer.Move(new Vector2(r.x, r.center.Y));
        Assert.Equal(max, slider.value);
    }

    [Fact]
    public void The_volume_rows_read_in_decibels_with_off_at_the_bottom_and_a_middle_well_above_silence()
    {
        OpenPanel();
        var labels = settings.settingPanel!.GetComponentsInChildren<UiSliderValueLabel>();
        // Finds the label by the slider it watches, so it doesn't depend on the order of the rows.
        string Shown(UiSlider slider) => labels.Single(l => l.slider == slider).GetComponent<UiText>()!.text;
        string Name(string row) => settings.settingPanel.transform.Find(row + "Label")!.gameObject.GetComponent<UiText>()!.text;
        Assert.Equal(new[] { "Master", "Music", "Effects" }, new[] { Name("Master"), Name("Music"), Name("Effects") });
        Assert.Equal("0 dB", Shown(settings.masterSlider!));
        Assert.Equal("0 dB", Shown(settings.bgmSlider!));
        Assert.Equal("+10 dB", Shown(settings.seSlider!));
        foreach (var slider in new[] { settings.masterSlider!, settings.bgmSlider!, settings.seSlider! })
        {
            // Half way along, a sound is still clearly there (at most 15 dB down).
            Assert.InRange((slider.minValue + slider.maxValue) / 2f, -15f, 0f);
        }

        var mixer = settings.audioMixer!;
        var bottom = settings.bgmSlider!.minValue;
        // Two steps above the bottom is still an ordinary volume: the label shows decibels and the
        // mixer gets the same number.
        settings.bgmSlider.value = bottom + 2f;
        engine.Step();
        Assert.Equal($"{(int)bottom + 2} dB", Shown(settings.bgmSlider));
        Assert.Equal((int)bottom + 2, Record.masterBgmVolume);
        Assert.True(mixer.GetFloat("BGMVolume", out var low));
        Assert.Equal(bottom + 2f, low);
        settings.bgmSlider.value = bottom;
        engine.Step();
        Assert.Equal("Off", Shown(settings.bgmSlider));
        Assert.True(mixer.GetFloat("BGMVolume", out var off));
        // At the very bottom the slider's own value isn't passed on. The mixer gets its lowest
        // level instead, which makes the group's gain exactly 0, so "Off" is real silence and not
        // just a quiet sound.
        Assert.Equal(AudioMixer.MinDecibels, off);
        Assert.Equal(0f, mixer.FindMatchingGroups("BGM")[0].gain);
        settings.seSlider!.value = settings.seSlider.maxValue;
        engine.Step();
        // Positive volumes carry a plus sign, while 0 is written without one.
        Assert.Equal($"+{(int)SettingUi.VolumeRange(AudioMixerEnum.SE).max} dB", Shown(settings.seSlider));
    }

    /// <summary>
    /// The back key toggles the panel, so call this while it is closed. It also pauses the game, so
    /// what follows runs at a time scale of 0 until the panel is closed again.
    /// </summary>
    private void OpenPanel()
    {
        engine.PressBack();
        engine.RunFor(1f);
        Assert.True(settings.settingPanel!.activeSelf);
    }

    /// <summary>
    /// The second click comes one frame after the first, while the panel is still opening. It must
    /// not start another opening or turn it into a closing; a full scale at the end shows that the
    /// one animation ran through.
    /// </summary>
    [Fact]
    public void A_double_press_of_the_option_button_opens_the_panel_once()
    {
        var p = CentreOf(settings.optionButton!);
        engine.uiPointer.Press(p);
        engine.uiPointer.Release(p);
        engine.Step();
        engine.uiPointer.Press(p);
        engine.uiPointer.Release(p);
        engine.RunFor(1f);
        Assert.True(settings.settingPanel!.activeSelf);
        Assert.True(settings.fadePanel!.activeSelf);
        Assert.Equal(Vector3.One, settings.settingPanel.transform.localScale);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Switching_vibration_on_vibrates_once_and_switching_it_off_does_not(bool startOn, int expectedVibrations)
    {
        // Set without a notification, and together with the record, so that switch and save agree
        // at the start and preparing the test doesn't count as a switch.
        settings.vibrationSlider!.SetValueWithoutNotify(startOn ? 1f : 0f);
        Record.useVibration = startOn;
        var felt = new List<HapticsType>();
        master.gameEvent.onVibration += felt.Add;
        OpenPanel();
        var p = CentreOf(settings.vibrationButton!);
        engine.uiPointer.Press(p);
        engine.uiPointer.Release(p);
        // A second click while the switch slides is ignored.
        engine.Step();
        engine.uiPointer.Press(p);
        engine.uiPointer.Release(p);
        // Long enough for the switch to finish sliding. Had the second click counted, the setting
        // would be back where it started.
        engine.RunFor(1.5f);
        Assert.Equal(!startOn, Record.useVibration);
        Assert.Equal(startOn ? 0f : 1f, settings.vibrationSlider.value);
        // The vibration is a sample of what was just turned on, so turning it off gives none.
        Assert.Equal(expectedVibrations, felt.Count);
        Assert.All(felt, h => Assert.Equal(HapticsType.Light, h));
    }

    [Fact]
    public void Esc_opens_the_panel_and_pauses_the_game_while_saves_go_on_and_a_second_esc_closes_it_and_resumes()
    {
        var farmer = master.gameFunction.GetPlayerEntity!()!;
        engine.PressBack();
        engine.RunFor(1f);
        Assert.True(settings.settingPanel!.activeSelf);
        Assert.Equal(0f, engine.time.timeScale);

        // Paused: a pad drag moves nobody, but the periodic save still writes.
        var before = farmer.transform.position;
        // The newest write time among the save files. With no file yet it is the default date, so
        // the first save to appear counts as newer.
        DateTime LastSave() => Directory.GetFiles(_dir, "savedata_*_PlinwickSaveData.dat").Select(File.GetLastWriteTimeUtc).DefaultIfEmpty().Max();
        var saved = LastSave();
        // Real time has to pass here, as file times come from the system clock and not from the
        // engine's; a save in the same instant might not look newer.
        Thread.Sleep(20);
        Touch(new Vector2(270, 300), TouchPhase.Began);
        Touch(new Vector2(370, 300), TouchPhase.Moved);
        // The finger stays down while waiting for the save, so the farmer would have walked
        // clearly to the right if the pause didn't hold him.
        GameRun.StepUntil(engine, () => LastSave() > saved, 30);
        Touch(new Vector2(370, 300), TouchPhase.Ended);
        Assert.Equal(before, farmer.transform.position);

        engine.PressBack();
        engine.RunFor(1f);
        Assert.False(settings.settingPanel.activeSelf);
        Assert.False(settings.fadePanel!.activeSelf);
        Assert.Equal(1f, engine.time.timeScale);
    }

    /// <summary>
    /// The three clicks share one farm, so each part relies on the state the one before left:
    /// closed, opened and kept open, then closed by the button.
    /// </summary>
    [Fact]
    public void A_click_outside_the_panel_or_on_a_close_button_closes_it()
    {
        OpenPanel();
        var outside = new Vector2(10, 10);
        engine.uiPointer.Press(outside);
        engine.uiPointer.Release(outside);
        engine.RunFor(1f);
        Assert.False(settings.settingPanel!.activeSelf);

        OpenPanel();
        // A click on the panel itself keeps it open.
        var onPanel = CentreOf(settings.settingPanel.GetComponent<UiImage>()!) + new Vector2(0, -20);
        engine.uiPointer.Press(onPanel);
        engine.uiPointer.Release(onPanel);
        engine.RunFor(1f);
        Assert.True(settings.settingPanel.activeSelf);

        var close = CentreOf(settings.closeButtons[0]);
        engine.uiPointer.Press(close);
        engine.uiPointer.Release(close);
        engine.RunFor(1f);
        Assert.False(settings.settingPanel.activeSelf);
    }

    [Fact]
    public void The_running_task_has_its_line_under_the_top_bar_until_it_is_completed()
    {
        var lines = hud.taskUI!.taskUiList;
        // The line comes with the start callback, once the task's camera visit is over.
        GameRun.StepUntil(engine, () => lines.Count > 0, 10);
        var line = Assert.Single(lines);
        var task = line.taskData.Value!;
        Assert.Equal(task.TaskData!.taskDescription, line.taskDescription!.text);
        Assert.Equal(TaskUi.GetProgressText(task.CurrentValue.Value, task.TaskData.totalValue), line.taskProgress!.text);
        Assert.NotNull(line.taskIcon!.sprite);
        // Under the money and the level, on the screen.
        var r = UiModel.RectOf(line.transform, Screen);
        Assert.True(r.yMax < UiModel.RectOf(hud.moneyText!.transform.parent!, Screen).y);
        Assert.True(r.x >= 0 && r.xMax <= Screen.X);

        // An id that isn't on show must leave the line alone, so the list has to match by task id
        // and not just drop its first line.
        master.gameEvent.OnTaskCompleteCallback!(task.TaskId + 100);
        Assert.Single(lines);
        master.gameEvent.OnTaskCompleteCallback!(task.TaskId);
        // Looks for this line instead of an empty list, so a following task's line wouldn't break
        // the test.
        Assert.DoesNotContain(line, lines);
    }

    // Wider than the game's font on average, so a goal that fits here fits on the screen.
    private static Vector2 WideMeasure(string text, float size) => new(text.Length * size * 0.6f, size);

    /// <summary>
    /// Fits each goal in the master data into the box of the line on show, so a goal too long for a
    /// screen is found without playing up to it. Text may wrap to two lines and shrink, but not
    /// below 70% of its normal size.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void Every_task_goal_fits_its_line_clear_of_the_progress_pill(int w, int h)
    {
        var saved = UiScreen.size;
        // Static, so it is put back in the finally block even when a check fails; otherwise later
        // tests would lay out for this size.
        UiScreen.size = new Vector2(w, h);
        try
        {
            var lines = hud.taskUI!.taskUiList;
            GameRun.StepUntil(engine, () => lines.Count > 0, 10);
            engine.Step();
            var line = lines[0];
            var description = line.taskDescription!;
            var space = UiModel.SpaceOf(description.transform, Screen);
            var box = space.screenRect;
            var pill = UiModel.RectOf(line.taskProgress!.transform.parent!, Screen);
            Assert.True(box.xMax <= pill.x, $"the goal's box ends at {box.xMax}, the pill starts at {pill.x}");
            Assert.True(UiModel.RectOf(line.transform, Screen).xMax <= w);

            // The drawn size in pixels: the text's own size times the HUD's scale on this screen.
            // The box is in pixels too, so the two can be compared.
            var size = description.fontSize * space.textScale;
            foreach (var data in main.taskMasterData!.TaskList)
            {
                var text = data.taskDescription;
                var fit = UiTextFit.Fit(text, size, box.width, description.maxLines, description.minShrink, WideMeasure);
                var (first, second) = UiTextFit.Lines(text, fit);
                Assert.True(WideMeasure(first, fit.size).X <= box.width + 0.01f, $"\"{first}\" is wider than its line at {w}x{h}");
                Assert.True(WideMeasure(second, fit.size).X <= box.width + 0.01f, $"\"{second}\" is wider than its line at {w}x{h}");
                Assert.True(fit.size >= size * 0.7f, $"\"{text}\" is drawn at {fit.size / size:P0} of its size at {w}x{h}");
                // Two lines need 2.16 times the text size, the gap between them included. At 20
                // pixels that is 43.2 pixels of box height.
                Assert.True((fit.twoLines ? 2.16f : 1f) * fit.size <= box.height, $"\"{text}\" is taller than its line at {w}x{h}");
            }
        }
        finally
        {
            UiScreen.size = saved;
        }
    }

    /// <summary>
    /// Being wider than tall isn't enough for the wide layout: 1000x900, a ratio of about 1.11,
    /// keeps the narrow one, while 1280x720 at about 1.78 gets the wide one.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1080, 1920, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(1000, 900, false)]
    public void On_a_wide_screen_the_task_line_sits_in_the_top_row_and_the_upgrade_card_in_a_corner(int w, int h, bool wide)
    {
        var saved = UiScreen.size;
        UiScreen.size = new Vector2(w, h);
        // The layout size and the engine's screen are separate settings and must agree, so both
        // are changed here and both restored at the end.
        engine.screen.Set(w, h);
        try
        {
            var lines = hud.taskUI!.taskUiList;
            GameRun.StepUntil(engine, () => lines.Count > 0, 10);
            // Switched on by hand, since no station is visited here and the card has to be laid
            // out by the next step to be measured.
            main.upgradeUi!.gameObject.SetActive(true);
            engine.Step();
            var screen = new Vector2(w, h);
            var line = UiModel.RectOf(lines[0].transform, screen);
            var money = UiModel.RectOf(hud.moneyText!.transform.parent!, screen);
            var level = UiModel.RectOf(hud.playerStatusUi!.transform, screen);
            var card = UiModel.RectOf(main.upgradeUi.transform, screen);
            Assert.True(line.x >= 0 && line.xMax <= w && card.x >= 0 && card.xMax <= w);
            // The HUD is scaled to the shorter side: never more than a sixth of the height for the top bar.
            Assert.InRange(h - money.y, 0f, h / 6f);
            if (wide)
            {
                Assert.True(line.x > money.xMax && line.xMax < level.x, "the task line is between the money and the level");
                Assert.True(line.yMax > money.y, "the task line is in the top row");
                Assert.True(card.x > w / 2f && card.y < h * 0.25f, "the upgrade card is in the bottom-right corner");
            }
            else
            {
                Assert.True(line.yMax < money.y, "the task line is under the top bar");
                Assert.Equal(w / 2f, card.center.X, 1);
            }
        }
        finally
        {
            UiScreen.size = saved;
            engine.screen.Set((int)saved.X, (int)saved.Y);
        }
    }

    /// <summary>
    /// The view angle is vertical, so the same angle on a lower screen would draw the farmer
    /// smaller. The camera has to narrow it to make up for the missing height.
    /// </summary>
    [Fact]
    public void On_a_wide_screen_the_camera_narrows_so_the_farmer_is_at_least_as_large_as_on_a_phone()
    {
        var cam = Camera.main!;
        // Screen pixels covered by one world unit at a distance of one unit. At 960 high and 52
        // degrees that is about 984; at 720 high the same angle would give about 738, so roughly
        // 40 degrees or less is needed to match the phone.
        float PixelsPerUnit(int w, int h)
        {
            engine.screen.Set(w, h);
            // The camera picks up the new screen size during a step, so the angle is read after
            // it.
            engine.Step();
            return h / (2f * MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad));
        }
        var phone = PixelsPerUnit(540, 960);
        Assert.Equal(52f, cam.fieldOfView, 3);
        var wide = PixelsPerUnit(1280, 720);
        Assert.True(cam.fieldOfView < 52f);
        Assert.True(wide >= phone, $"{wide} px a unit on 1280x720 against {phone} on 540x960");
        // Still the whole farm's width around him, more than on the phone.
        Assert.True(1280f / wide > 540f / phone);
        engine.screen.Set(540, 960);
    }

    [Fact]
    public void The_level_badge_opens_the_farmers_upgrade_panel_and_closes_it_again()
    {
        var farmer = master.gameFunction.GetPlayerEntity!()!;
        // Away from every station, so no station's panel takes the card over.
        farmer.transform.position = new Vector3(FarmLayout.BoundsMax.X - 0.5f, 0, FarmLayout.BoundsMin.Y + 0.5f);
        engine.RunFor(0.5f);
        var panel = main.upgradeUi!;
        Assert.False(panel.isOpen);

        var badge = CentreOf(hud.playerStatusUi!.playerStatusButton!);
        engine.uiPointer.Press(badge);
        engine.uiPointer.Release(badge);
        engine.Step();
        Assert.True(panel.isOpen);
        // The panel must hold the farmer's own level component, the very same object, so that an
        // upgrade bought there reaches him.
        Assert.Same(farmer.GetComponent<MasterDataLevelComponent>(), panel.upgradeData.Value);

        // The same badge works as a toggle, and one step is enough for each change of isOpen.
        engine.uiPointer.Press(badge);
        engine.uiPointer.Release(badge);
        engine.Step();
        Assert.False(panel.isOpen);
    }
}
