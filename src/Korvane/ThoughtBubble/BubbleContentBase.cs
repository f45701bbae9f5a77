using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// The base of every bubble's content: binds to an entity's components and follows them each frame. What it
/// watches is kept as plain last-seen values, so a re-bound content forgets its old entity's values and a frame
/// with nothing new changes nothing (and builds no text).
/// </summary>
public abstract class BubbleContentBase : GameBehaviour
{
    /// <summary>Dimmed slots and pictures.</summary>
    public static readonly Color Dim = new(1f, 1f, 1f, 0.5f);

    [NonSerialized] private float _pop = 1f;

    /// <summary>Binds to the entity's components, then hides until the next distance test.</summary>
    public void InitializeBubble(Entity entity)
    {
        InitializeBubbleContent(entity.components);
        gameObject.SetActive(false);
    }

    /// <summary>Binds the widgets to the components they show.</summary>
    public abstract void InitializeBubbleContent(IReadOnlyList<IComponent?> components);

    /// <summary>Follows the bound components; called every frame, shown or not.</summary>
    public virtual void Watch(float deltaTime) { }

    /// <summary>The first component of type <typeparamref name="T"/>; none, with an error, when there is none.</summary>
    public bool FindComponent<T>(IReadOnlyList<IComponent?> components, out T? found) where T : class, IComponent
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t)
            {
                found = t;
                return true;
            }
        }
        found = null;
        Log.Error(typeof(T).Name + " is not found in the provided components.");
        return false;
    }

    /// <summary>Starts the pop-in: the content grows from nothing each time it is shown.</summary>
    protected override void OnEnable()
    {
        _pop = 0f;
        // From nothing in the very frame it is shown, not at its last size for a frame.
        transform.localScale = Vector3.Zero;
    }

    /// <summary>Grows the content along the curve while it pops in.</summary>
    public void Pop(float deltaTime, AnimationCurve? curve, float duration)
    {
        if (_pop >= 1f) return;
        _pop = duration > 0f ? MathF.Min(1f, _pop + deltaTime / duration) : 1f;
        var s = curve?.Evaluate(_pop) ?? _pop;
        transform.localScale = new Vector3(MathF.Max(0f, s));
    }

    /// <summary>The picture of an item kind: a product by its index, the last picture past the end.</summary>
    public static Sprite? ItemSprite(ItemType type, int index = 0)
    {
        var resources = Singleton.instance?.resourceData;
        if (resources == null) return null;
        // A set of several kinds has no single picture.
        return System.Numerics.BitOperations.PopCount((uint)type) == 1 ? resources.GetItemSpriteByType(type, index) : null;
    }

    protected static void SetImage(SpriteRenderer? image, Sprite? sprite, Color color)
    {
        if (image == null) return;
        image.sprite = sprite;
        image.color = color;
    }

    protected static void SetAlpha(SpriteRenderer? image, float alpha)
    {
        if (image == null) return;
        var c = image.color;
        image.color = new Color(c.r, c.g, c.b, alpha);
    }
}
