namespace Korvane.ECS;

/// <summary>The farm's start-up announcements and the two money requests.</summary>
public sealed partial class GameEvent
{
    /// <summary>Raised once, after the saved entities are rebuilt and the saved money is restored.</summary>
    public Action? OnGameStart;

    /// <summary>Raised once, right after <see cref="OnGameStart"/>.</summary>
    public Action? OnGameLoad;

    /// <summary>Money changes by the amount: positive gained, negative spent.</summary>
    public Action<int>? GetMoneyAction;

    /// <summary>Money is set to the amount.</summary>
    public Action<int>? SetMoneyAction;
}
