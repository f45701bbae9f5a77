/*
 * Checks HUD pieces by stepping an engine by hand and reading the resulting positions, scales,
 * colours and texts. The first class puts a canvas and a main camera in place before each test,
 * and its helpers build a popup or a settings panel under that canvas. A test then starts an
 * animation without awaiting it, and the animation advances only as the engine is stepped. The
 * second class owns a separate engine and compares the thread's allocated bytes before and after a
 * run of idle frames.
 */
using System.Numerics;
using Korvane.Core;
using Korvane.ECS;
using Korvane.Tests.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.UI;

/// <summary>The coin reward and the settings panel on their own, where frame rates and authored data can be varied.</summary>
public sealed class HudPartsTests : EcsTestWorld
{
    private readonly Canvas _canvas;

    public HudPartsTests()
    {
        // A fixed seed makes draws from the engine's random source repeat from run to run.
        engine.random = new SeededRandom(11);
        _canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // The tag lets Camera.main find this camera. It looks from z = -10 towards the origin, so
        // a point at z = -20 lies behind it.
        var cam = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 5, -10);
        cam.transform.LookAt(Vector3.Zero);
    }

    private GameObject Node(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var r = go.AddComponent<UiRect>();
        r.anchoredPosition = at;
        r.sizeDelta = size;
        return go;
    }

    /// <summary>
    /// The two components of coins bound the burst, so equal ones fix its size: (3, 3) ends with a
    /// count of 3 and (0, 0) makes none. The gold icon hangs on the canvas and not on the popup, so
    /// it can still be read after the popup is destroyed.
    /// </summary>
    private GetGoldUiContent Popup(Vector2 coins)
    {
        var go = Node("Popup", _canvas.transform, Vector2.Zero, new Vector2(200, 80));
        var content = go.AddComponent<GetGoldUiContent>();
        content.iconImage = Node("Icon", go.transform, Vector2.Zero, new Vector2(60, 60)).AddComponent<UiImage>();
        content.amountText = Node("Amount", go.transform, Vector2.Zero, new Vector2(100, 60)).AddComponent<UiText>();
        content.goldIcon = Node("Gold", _canvas.transform, new Vector2(-400, 800), new Vector2(80, 80)).AddComponent<UiImage>();
        content.imageRadius = coins;
        content.animationRadius = 3f;
        return content;
    }

    /// <summary>
    /// With an animationRadius of 3 the coin should cover 3 * 60 * 1.45 = 261 canvas units in 1.95
    /// s, give or take 5 percent. A step applied per frame without regard to its length would carry
    /// the coin about five times as far at 300 frames a second.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(300)]
    public void A_coin_drifts_as_far_at_any_frame_rate(int fps)
    {
        var content = Popup(new Vector2(1, 1));
        var coin = Node("Coin", content.transform, Vector2.Zero, new Vector2(40, 40));
        coin.AddComponent<UiImage>();
        content.MoveCircle(coin.transform).Forget();
        // Up to just before the drift turns into homing.
        engine.RunFor(1.95f, 1f / fps);
        var travelled = coin.GetComponent<UiRect>()!.anchoredPosition.Length();
        // At 60 frames a second: half a step per frame over the first second, one step per frame after.
        var expected = 3f * 60f * (0.5f + 0.95f);
        Assert.InRange(travelled, expected * 0.95f, expected * 1.05f);
    }

    [Fact]
    public void The_popup_rises_from_the_farmers_screen_point_and_stays_put_while_the_farmer_is_behind_the_camera()
    {
        var content = Popup(new Vector2(0, 0));
        content.startOffset = 150f;
        var player = new GameObject("Player").transform;
        // The rise is the start offset plus the second argument: 150 + 10 = 160 canvas units,
        // added after the division by the scale.
        content.PlaceAtPlayer(player, 10f);
        Camera.main!.TryWorldToScreenPoint(Vector3.Zero, out var screen);
        var rect = content.GetComponent<UiRect>()!;
        // Canvas units: the screen point over the canvas's scale, then risen in canvas units.
        var scale = _canvas.ScaleFactor(UiScreen.size);
        Assert.Equal(screen.X / scale, rect.anchoredPosition.X, 2);
        Assert.Equal(screen.Y / scale + 160f, rect.anchoredPosition.Y, 2);

        // Ten units behind the camera the point has no usable screen position. The rise also
        // changes from 10 to 20, so a placement that went through by mistake would show.
        player.position = new Vector3(0, 5, -20);
        var before = rect.anchoredPosition;
        content.PlaceAtPlayer(player, 20f);
        Assert.Equal(before, rect.anchoredPosition);
    }

    [Fact]
    public void A_burst_of_no_coins_removes_the_popup_and_ends_its_animation_with_it()
    {
        var content = Popup(new Vector2(0, 0));
        var player = new GameObject("Player").transform;
        // The task is kept so that its end can be checked: an animation that touched the destroyed
        // popup and threw would not count as completed successfully.
        var running = content.Animated(player);
        engine.RunFor(0.6f);
        Assert.True(content.gameObject.isDestroyed);
        engine.Step();
        Assert.True(running.IsCompletedSuccessfully);
    }

    [Fact]
    public void The_coins_land_on_the_gold_icon_which_squashes_once_and_comes_back()
    {
        var content = Popup(new Vector2(3, 3));
        var player = new GameObject("Player").transform;
        content.Animated(player).Forget();
        var squashed = false;
        // At most 360 steps, so a popup that never goes away fails the assertion below instead of
        // hanging the test.
        for (var i = 0; i < 60 * 6 && !content.gameObject.isDestroyed; i++)
        {
            engine.Step();
            // The step just taken may have destroyed the popup, so that is asked again. The margin
            // of 0.01 keeps rounding from passing as a squash.
            if (!content.gameObject.isDestroyed && content.goldIcon!.transform.localScale.Y > 1.01f) squashed = true;
        }
        Assert.True(content.gameObject.isDestroyed);
        Assert.True(squashed);
        Assert.Equal(Vector3.One, content.goldIcon!.transform.localScale);
        Assert.Equal(3, content.count);
    }

    [Fact]
    public void A_homing_coin_stays_solid_most_of_the_way_and_ends_on_the_gold_icon()
    {
        var content = Popup(new Vector2(1, 1));
        var coin = Node("Coin", content.transform, Vector2.Zero, new Vector2(40, 40));
        var image = coin.AddComponent<UiImage>();
        content.MoveCircle(coin.transform).Forget();
        // The drift lasts two seconds; one frame more puts the coin at the start of its homing,
        // from where the way is measured.
        engine.RunFor(2f + 1f / 60f);
        // Coin and icon have different parents, so their anchored positions can't be compared.
        // Both centres are taken in screen pixels instead.
        var gold = UiModel.RectOf(content.goldIcon!.transform, UiScreen.size).center;
        var start = UiModel.RectOf(coin.transform, UiScreen.size).center;
        var way = (gold - start).Length();
        var last = start;
        // 122 steps are a little over two seconds at 60 a second, enough for the whole homing
        // flight.
        for (var i = 0; i < 122; i++)
        {
            engine.Step();
            last = UiModel.RectOf(coin.transform, UiScreen.size).center;
            // Solid while more than a third of the way is left.
            if ((gold - last).Length() > way / 3f) Assert.Equal(1f, image.color.a, 3);
        }
        Assert.True((gold - last).Length() < 2f, $"the coin stopped {(gold - last).Length()} px from the icon");
        Assert.True(image.color.a < 0.2f);
    }

    /// <summary>
    /// Samples the ease at 0.01, 0.02 up to 1, each value at least as large as the one before.
    /// After the loop previous holds the value at 1, which must be the full way.
    /// </summary>
    [Fact]
    public void The_homing_ease_goes_from_start_to_end_without_turning_back()
    {
        var previous = 0f;
        Assert.Equal(0f, GetGoldUiContent.HomingEase(0f));
        for (var i = 1; i <= 100; i++)
        {
            var e = GetGoldUiContent.HomingEase(i / 100f);
            Assert.True(e >= previous);
            previous = e;
        }
        Assert.Equal(1f, previous, 5);
    }

    /// <summary>
    /// Initialize comes last because it works on the parts assigned above it: once it returns, the
    /// sliders and the mixer already carry their default levels.
    /// </summary>
    private SettingUi Settings(AudioMixer mixer, AnimationCurve curve)
    {
        var go = Node("Settings", _canvas.transform, Vector2.Zero, new Vector2(100, 100));
        var ui = go.AddComponent<SettingUi>();
        ui.settingPanel = Node("Panel", go.transform, Vector2.Zero, new Vector2(100, 100));
        ui.fadePanel = Node("Fade", go.transform, Vector2.Zero, new Vector2(100, 100));
        ui.fadeCurve = curve;
        ui.audioMixer = mixer;
        ui.masterSlider = Node("Master", go.transform, Vector2.Zero, new Vector2(100, 10)).AddComponent<UiSlider>();
        ui.bgmSlider = Node("Bgm", go.transform, Vector2.Zero, new Vector2(100, 10)).AddComponent<UiSlider>();
        ui.seSlider = Node("Se", go.transform, Vector2.Zero, new Vector2(100, 10)).AddComponent<UiSlider>();
        ui.Initialize(SaveData.CreateInMemory(), new GameEvent());
        return ui;
    }

    /// <summary>
    /// The curve ends at 0.9999, so an animation that waited for its value to reach 1 would never
    /// finish, and one that merely stopped would leave the panel slightly small. The first call
    /// opens the panel and the second closes it; isControl must be false again after each.
    /// </summary>
    [Fact]
    public void A_curve_that_stops_short_of_its_goal_still_ends_the_animation_at_the_goal()
    {
        var ui = Settings(FarmMixer.Create(), new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 0.9999f)));
        ui.OpenClose().Forget();
        engine.RunFor(1f);
        Assert.False(ui.isControl);
        Assert.Equal(Vector3.One, ui.settingPanel!.transform.localScale);
        ui.OpenClose().Forget();
        engine.RunFor(1f);
        Assert.False(ui.isControl);
        Assert.False(ui.settingPanel.activeSelf);
    }

    [Fact]
    public void The_effects_default_of_ten_decibels_is_kept_by_its_slider_and_a_missing_group_is_skipped_with_a_warning()
    {
        // Only the master and effects groups exist, so setting up the music volume finds no group
        // to act on.
        var mixer = new AudioMixer("Small");
        var master = mixer.AddGroup("Master", null, "MasterVolume");
        mixer.AddGroup("SE", master, "SEVolume");
        var ui = Settings(mixer, AnimationCurve.Linear(0, 0, 1, 1));

        // The slider's range has to reach 10, or the value would be clamped and the mixer would
        // then be given the lower level.
        Assert.Equal(10f, ui.seSlider!.value);
        Assert.True(mixer.GetFloat("SEVolume", out var se));
        Assert.Equal(10f, se);
        Assert.Contains(Messages(LogType.Warning), m => m.Contains("no group BGM", StringComparison.Ordinal));
        // Moving the music slider changes nothing but the save.
        ui.bgmSlider!.value = -20f;
        Assert.Equal(-20, ui.saveData!.GetSaveData<PlinwickSaveData>()!.masterBgmVolume);
    }
}

/// <summary>The whole HUD over frames in which no number changes.</summary>
public sealed class HudAllocationTests : IDisposable
{
    private readonly Engine _engine = new();

    public HudAllocationTests() => _engine.scenes.CreateScene("Test");

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_hud_allocates_nothing_in_frames_where_no_number_changes()
    {
        ECSDefinition.Init();
        var hud = FarmHud.Build();
        var stat = new GameStat();
        hud.Initialize(stat);
        stat.SetMoney(120);
        var farmer = new GameObject("Farmer").AddComponent<EntityComponent>();
        var pile = new StackComponent { maxStackCount = 10 };
        farmer.components.Add(pile);
        var entity = farmer.ToEntity();
        pile.stacks.Add(new ItemComponent { itemType = ItemType.Wool });
        hud.stackListUI!.Initialize();
        hud.stackListUI.Watch(() => entity);
        hud.settingUi!.Initialize(SaveData.CreateInMemory(), new GameEvent());
        // A warm-up second: first-time work such as compiling methods and building the first texts
        // allocates, and must be over before counting starts.
        _engine.RunFor(1f);

        // The counter covers the current thread alone, which is the one that steps the engine, so
        // tests running on other threads don't disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _engine.RunFor(2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A change is drawn from new text, and the frames after it are quiet again.
        stat.SetMoney(121);
        pile.stacks.Add(new ItemComponent { itemType = ItemType.Wool });
        // Half a second lets the new money and stack texts be built before the bytes are counted
        // again.
        _engine.RunFor(0.5f);
        Assert.Equal("121", hud.moneyText!.text);
        Assert.Equal("2 / 10", hud.stackListUI.totalStackText!.text);
        before = GC.GetAllocatedBytesForCurrentThread();
        _engine.RunFor(2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
