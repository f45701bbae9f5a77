using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>An item that can be picked up onto a pile.</summary>
public sealed class StackAbleComponent : IComponent
{
    /// <summary>The item's visible icon; its height sets the item's slot in a pile.</summary>
    public Renderer? renderer;

    /// <summary>The item may be picked up now.</summary>
    public bool isStackAble = true;

    /// <summary>The item is flying onto a pile.</summary>
    public bool isStackMove;

    /// <summary>
    /// The item is the saved pile coming back at a start: landing on the pile again is no new pick-up, so no task
    /// counts it and it makes no sound. Cleared when it lands, and at every spawn.
    /// </summary>
    public bool isRestoring;

    [field: NonSerialized] public Entity owner { get; set; } = null!;

    /// <summary>The delegates of the item's flights onto piles, made once for the item object.</summary>
    [NonSerialized] internal StackFlight? flight;

    public bool IsStackAble => isStackAble;

    public bool IsStackMove => isStackMove;

    public void SetStackAble(bool value) => isStackAble = value;

    public void SetStackMove(bool value) => isStackMove = value;

    public void SetRestoring(bool value) => isRestoring = value;

    /// <summary>The height (Y size) of the icon's world box; 0 without an icon.</summary>
    public float GetRendererHeight() => renderer == null ? 0f : renderer.bounds.size.Y;

    /// <summary>Lifts the icon by half its height so that its bottom edge rests on the item's origin.</summary>
    public void SetRendererPosition()
    {
        if (renderer == null) return;
        var icon = renderer.transform;
        // An icon on the item's own object would move the whole item.
        if (owner != null && ReferenceEquals(icon, owner.transform)) return;
        // Measured in the item's own frame: a pooled item may still be turned towards the camera from an
        // earlier life, and a tilted world box is shorter than the picture.
        var local = Matrix4x4.CreateScale(icon.localScale) * Matrix4x4.CreateFromQuaternion(icon.localRotation);
        var height = renderer.localBounds.Transformed(local).size.Y;
        icon.localPosition = new Vector3(0f, height * 0.5f, 0f);
    }
}

public static class StackAbleItemExtensions
{
    /// <summary>True while the item is the restored pile landing again, not a new pick-up.</summary>
    public static bool IsRestoring(this ItemComponent item) => item.owner?.GetComponent<StackAbleComponent>() is { isRestoring: true };
}
