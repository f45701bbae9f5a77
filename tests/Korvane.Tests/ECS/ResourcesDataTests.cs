/*
 * Checks how the resource catalogue maps enum values to templates, sounds and pictures. The
 * constructor fills the catalogue by reflection with objects named after their fields, and the
 * theories then compare the name of the returned object with the expected field name. Values
 * without a mapping must give null, for sounds and effects with a warning, while product pictures
 * fall back to the nearest list entry. The final test reads the default timings from an unfilled
 * catalogue.
 */
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.ECS;

public sealed class ResourcesDataTests : EcsTestWorld
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the catalogue is filled
    /// afresh and no case sees another's changes.
    /// </summary>
    private readonly ResourcesData _data = new();

    public ResourcesDataTests()
    {
        // Every entry gets a distinct object named after the field, so a lookup that picks the wrong
        // field is caught by name.
        foreach (var f in typeof(ResourcesData).GetFields())
        {
            // Fields of other types keep their defaults. A new field of one of these three types
            // is filled without any change here, but its mapping still needs a row in a theory
            // below.
            if (f.FieldType == typeof(EntityComponent)) f.SetValue(_data, MakeTemplate(f.Name));
            else if (f.FieldType == typeof(AudioClip)) f.SetValue(_data, new AudioClip(f.Name, 1f));
            else if (f.FieldType == typeof(Sprite)) f.SetValue(_data, new Sprite(f.Name));
        }
        // The product pictures sit in a list, which the field loop does not fill. Two entries give
        // the index tests a first and a last picture to tell apart.
        _data.ProductionItemSprite.Add(new Sprite("product0"));
        _data.ProductionItemSprite.Add(new Sprite("product1"));
    }

    [Theory]
    [InlineData(ItemType.Grass, "GrassItemPrefab")]
    [InlineData(ItemType.Straw, "StrawItemPrefab")]
    [InlineData(ItemType.Wool, "WoolItemPrefab")]
    [InlineData(ItemType.GoldenWool, "GoldenWoolPrefab")]
    [InlineData(ItemType.Yarn, "YarnPrefab")]
    [InlineData(ItemType.GoldenYarn, "GoldenYarnPrefab")]
    [InlineData(ItemType.Production, "ProductionPrefab")]
    [InlineData(ItemType.Money, "MoneyPrefab")]
    [InlineData(ItemType.None, null)]
    [InlineData(ItemType.Wool | ItemType.GoldenWool, null)]
    public void Item_templates_by_type(ItemType type, string? expected)
    {
        // The lookup wants exactly one kind: None and the combination of Wool and GoldenWool both
        // give null, although each of the two wools has a template of its own.
        Assert.Equal(expected, _data.GetItemPrefab(type)?.gameObject.name);
    }

    [Theory]
    [InlineData(AudioEnum.clipperSE, "clipperSE")]
    [InlineData(AudioEnum.GetItemSE, "getItemSE")]
    [InlineData(AudioEnum.GoldSE, "GoldSE")]
    [InlineData(AudioEnum.WalkSE, "WalkSE")]
    [InlineData(AudioEnum.CutGrassSE, "CutGrassSE")]
    [InlineData(AudioEnum.EatGrassSE, "EatGrassSE")]
    [InlineData(AudioEnum.DropItemSE, "DropItemSE")]
    [InlineData(AudioEnum.MachineUpgradeSE, "MachineUpgradeSE")]
    [InlineData(AudioEnum.AreaUpgradeSE, "AreaUpgradeSE")]
    [InlineData(AudioEnum.SheepCrySE, "sheepCrySE")]
    [InlineData(AudioEnum.TaskStartSE, "taskStartSE")]
    public void Audio_clips_by_type(AudioEnum type, string expected)
    {
        // The expected text is the field name, whose casing can differ from the enum's: GetItemSE
        // reads getItemSE.
        Assert.Equal(expected, _data.GetAudioClip(type)?.name);
        // A mapped value must not reach the warning branch that unmapped values take.
        Assert.Empty(Messages(LogType.Warning));
    }

    [Theory]
    [InlineData(FxEnum.healFx, "healthFxPrefab")]
    [InlineData(FxEnum.grassCutFx, "grassCutFxPrefab")]
    [InlineData(FxEnum.GetMoneyFx, "getGoldFxPrefab")]
    [InlineData(FxEnum.SheepSummonFx, "getSheepSummonFxPrefab")]
    [InlineData(FxEnum.SheepGoldenFx, "sheepGoldenFxPrefab")]
    [InlineData(FxEnum.TaskCompleteFx, "taskCompleteFxPrefab")]
    [InlineData(FxEnum.WoolCutFx, "woolCutFxPrefab")]
    [InlineData(FxEnum.GoldenWoolCutFx, "goldenWoolFxPrefab")]
    [InlineData(FxEnum.GroundDustFx, "groundDustFxPrefab")]
    [InlineData(FxEnum.LevelUpFx, "levelUpFxPrefab")]
    public void Effect_templates_by_type(FxEnum type, string expected)
    {
        // Enum and field names do not always correspond, so the rows cannot be derived from each
        // other: GetMoneyFx maps to getGoldFxPrefab and healFx to healthFxPrefab.
        Assert.Equal(expected, _data.GetFxPrefab(type)?.gameObject.name);
    }

    [Fact]
    public void Unmapped_values_warn_and_yield_none()
    {
        // The casts make values that the lookups do not map. The three calls run in the same order
        // as the expected messages below, since the whole sequence is compared.
        Assert.Null(_data.GetAudioClip((AudioEnum)42));
        Assert.Null(_data.GetBGMClip((BGMEnum)3));
        Assert.Null(_data.GetFxPrefab((FxEnum)77));
        Assert.Equal(new[]
        {
            "Audio type 42 not handled in GetAudioClip.",
            "BGM type 3 not handled in GetBGM.",
            "Fx type 77 not handled in GetFxPrefab.",
        }, Messages(LogType.Warning));
        Assert.Equal("mainBGM", _data.GetBGMClip(BGMEnum.MainBGM)?.name);
    }

    [Theory]
    [InlineData(ItemType.Grass, 5, "GrassItemSprite")]
    [InlineData(ItemType.Straw, 0, "StrawItemSprite")]
    [InlineData(ItemType.Wool, 0, "WoolItemSprite")]
    [InlineData(ItemType.GoldenWool, 0, "GoldenWoolItemSprite")]
    [InlineData(ItemType.Yarn, 0, "YarnItemSprite")]
    [InlineData(ItemType.GoldenYarn, 0, "GoldenYarnItemSprite")]
    [InlineData(ItemType.Money, 0, "MoneyItemSprite")]
    [InlineData(ItemType.Production, 0, "product0")]
    [InlineData(ItemType.Production, 1, "product1")]
    [InlineData(ItemType.None, 0, null)]
    public void Item_icons_by_type_and_product_index(ItemType type, int index, string? expected)
    {
        // The index counts for Production alone among these rows. Grass is asked with index 5,
        // beyond the two listed products, and still gives its own picture.
        Assert.Equal(expected, _data.GetItemSpriteByType(type, index)?.name);
    }

    [Theory]
    [InlineData(2, "product1")]
    [InlineData(9, "product1")]
    [InlineData(-1, "product0")]
    public void A_product_index_outside_the_list_takes_the_nearest_picture(int index, string expected)
    {
        // The index is clamped to the list's range: with two pictures, 2 and 9 become 1, and -1
        // becomes 0.
        Assert.Equal(expected, _data.GetItemSpriteByType(ItemType.Production, index)?.name);
    }

    [Fact]
    public void Defaults_and_the_audio_source_property()
    {
        // A new catalogue is used so that the values read are the class defaults, untouched by the
        // constructor's field loop.
        var fresh = new ResourcesData();
        Assert.Equal(0.5f, fresh.UsualObjectMoveTime);
        Assert.Equal(500, fresh.UsualObjectMoveIntTime);
        Assert.Equal(2.0f, fresh.UsualSummonTime);
        Assert.Same(_data.audioSourcePrefab, _data.AudioSourcePrefab);
    }
}
