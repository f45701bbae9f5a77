using System.Numerics;
using Korvane.Core;

namespace Korvane;

/// <summary>The farmer's tuning: where it starts, its footstep rhythm and one row per farmer level from 1.</summary>
public sealed class PlayerStatusMasterData : AMasterData
{
    public Vector3 playerStartPosition;
    /// <summary>Milliseconds between two footstep sounds.</summary>
    public int walkSoundDelay = 320;
    /// <summary>Row i describes level i + 1.</summary>
    public List<PlayerStatus> playerStatusList = new();
}

/// <summary>The farmer at one level.</summary>
public sealed class PlayerStatus
{
    public int level;
    /// <summary>Money to reach the next level.</summary>
    public int upgradePrice;
    /// <summary>Top walking speed, world units per second.</summary>
    public float moveSpeed;
    /// <summary>Damage per shave.</summary>
    public int attack;
    /// <summary>How many items the farmer carries at most.</summary>
    public int stackAbleCount;
}
