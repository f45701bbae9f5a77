using Plinwick.Engine;
using R3;

namespace Korvane.ECS;

/// <summary>
/// Shared game state authored with the scene: the money and the tuning values of the features
/// (declared in their slices). Money never goes below 0.
/// </summary>
public sealed partial class GameStat : Component
{
    private ReactiveProperty<int> _money = new(0);

    /// <summary>The money; observers are told of every change.</summary>
    public ReadOnlyReactiveProperty<int> Money => _money;

    /// <summary>False while the saved world is being restored, true once it is.</summary>
    public bool loadGame;

    /// <summary>Sets the money; a negative amount is ignored.</summary>
    public void SetMoney(int amount)
    {
        if (amount < 0) return;
        _money.Value = amount;
    }

    /// <summary>
    /// Adds <paramref name="amount"/> (may be negative) unless the result would be below 0. A sum past
    /// the 32-bit range stops at <see cref="int.MaxValue"/> instead of wrapping round to a debt.
    /// </summary>
    public void AddMoney(int amount)
    {
        var result = (long)_money.Value + amount;
        if (result < 0) return;
        _money.Value = result > int.MaxValue ? int.MaxValue : (int)result;
    }
}
