namespace Korvane;

/// <summary>Sound effects of the resource catalogue.</summary>
public enum AudioEnum
{
    clipperSE = 0,
    GetItemSE = 1,
    GoldSE = 2,
    WalkSE = 3,
    CutGrassSE = 4,
    EatGrassSE = 5,
    DropItemSE = 6,
    MachineUpgradeSE = 7,
    AreaUpgradeSE = 8,
    SheepCrySE = 9,
    TaskStartSE = 10,
}

/// <summary>Background music of the resource catalogue.</summary>
public enum BGMEnum
{
    MainBGM = 0,
}

/// <summary>Groups of the scene's audio mixer, by name.</summary>
public enum AudioMixerEnum
{
    Master = 0,
    BGM = 1,
    SE = 2,
}
