using Plinwick.Engine;

namespace Korvane.ECS;

/// <summary>
/// The event hub: notifications with many listeners. Handlers are added with <c>+=</c> and run in the
/// order of adding (roster order); fields documented as assigned hold one handler set with <c>=</c>.
/// Raise with <c>?.Invoke(...)</c>: a field without handlers is skipped, and a delegate's handler list
/// is fixed when the raise starts, so a handler added or removed during a raise counts from the next one.
/// Each feature declares its own fields in a slice of this class next to its code.
/// </summary>
public sealed partial class GameEvent
{
    /// <summary>An entity enters the world (built or taken from a pool). The entity manager listens first.</summary>
    public Action<Entity>? onSpawnedEntity;

    /// <summary>An entity leaves the world; its object goes back to its pool.</summary>
    public Action<Entity>? onRemovedEntity;

    /// <summary>Reserved.</summary>
    public Action? onFinishedPreload;

    /// <summary>Reserved.</summary>
    public Action<GameObject>? onRemoveGameObject;

    /// <summary>The current money.</summary>
    public Func<int>? GetGoldAmount;

    /// <summary>Volume changes for the framework's pool-per-clip sound player.</summary>
    public Action<float>? onChangeSoundFXVolume;
    public Action<float>? onChangeBGMVolume;
    public Action<float>? onChangeAmbientSoundVolume;
}
