using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// A marked zone on the ground that acts while the farmer stands still in it: a circle around the marking
/// whose radius is <see cref="magnitude"/> times the marking's full width.
/// </summary>
public sealed class InteractAreaComponent : IComponent, IInteract
{
    [field: NonSerialized] public Entity owner { get; set; } = null!;

    /// <summary>The zone's ground marking; without one the zone holds nobody.</summary>
    public Renderer? renderer;

    public float magnitude = 0.75f;

    public InteractLayer interactLayer;

    /// <summary>The zone's actions, with (the zone's entity, the interactor's entity).</summary>
    public Action<Entity, Entity>? onInteract;

    /// <summary>The running tick loop of this zone, so that a respawn does not start a second one.</summary>
    [NonSerialized] internal InteractAreaSystem.ZoneLoop? loop;

    public Renderer? Renderer => renderer;

    /// <summary>X size of the marking's world bounds; 0 without a marking.</summary>
    public float width => renderer == null ? 0f : renderer.bounds.size.X;

    /// <summary>Y size of the marking's world bounds; 0 without a marking.</summary>
    public float height => renderer == null ? 0f : renderer.bounds.size.Y;

    public InteractLayer InteractLayer => interactLayer;

    public Action<Entity, Entity>? OnInteract => onInteract;

    /// <summary>True when <paramref name="p"/> lies, on the ground plane, within the zone's circle.</summary>
    public bool IsInside(Vector3 p)
    {
        if (renderer == null) return false;
        var c = renderer.transform.position;
        var dx = p.X - c.X;
        var dz = p.Z - c.Z;
        var r = width * magnitude;
        return dx * dx + dz * dz <= r * r;
    }

    public void ResetInteractAction() => onInteract = null;

    /// <summary>Takes nothing until the farmer has taken a step from now on, as if the zone had just appeared.</summary>
    public void WaitForStep()
    {
        if (loop is { alive: true, phase: InteractAreaSystem.ZonePhase.Ticking } running) running.phase = InteractAreaSystem.ZonePhase.WaitMoved;
    }

    public void AddInteractAction(Action<Entity, Entity> action) => onInteract += action;

    public void InvokeInteract(Entity self, Entity interactor) => onInteract?.Invoke(self, interactor);
}
