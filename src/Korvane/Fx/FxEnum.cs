namespace Korvane;

/// <summary>Visual effects of the resource catalogue.</summary>
public enum FxEnum
{
    healFx = 0,
    grassCutFx = 1,
    GetMoneyFx = 2,
    SheepSummonFx = 3,
    SheepGoldenFx = 4,
    TaskCompleteFx = 5,
    WoolCutFx = 6,
    GoldenWoolCutFx = 7,
    GroundDustFx = 8,
    LevelUpFx = 9,
}
