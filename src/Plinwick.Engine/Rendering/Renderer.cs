using System.Numerics;

namespace Plinwick.Engine;

/// <summary>
/// Something the front end draws for a scene object. Its box in local space gives the world
/// <see cref="bounds"/> that game rules read (zone sizes, pile heights, tray cells), also headless.
/// </summary>
public abstract class Renderer : Component
{
    public bool enabled = true;

    /// <summary>This renderer's own material; copies of a template get their own.</summary>
    public Material material = new();

    /// <summary>Draws a soft dark disc on the ground below the object.</summary>
    public bool castShadow;

    /// <summary>Diameter of the blob shadow in world units; 0 takes it from the bounds.</summary>
    public float shadowSize;

    /// <summary>The box around what is drawn, in the object's own space.</summary>
    public abstract Bounds localBounds { get; }

    /// <summary>The world-space box around what is drawn.</summary>
    public Bounds bounds => localBounds.Transformed(transform.localToWorldMatrix);

    /// <summary>The same material; there is no separate shared one.</summary>
    public Material sharedMaterial => material;

    /// <summary>True when the renderer is enabled and its object is active in a loaded scene.</summary>
    public bool isVisible => enabled && isAttached && gameObject.activeInHierarchy;

    public void SetPropertyBlock(MaterialPropertyBlock block) => block.ApplyTo(material);

    public void GetPropertyBlock(MaterialPropertyBlock block) => block.ReadFrom(material);

    /// <summary>Diameter of the blob shadow on the ground.</summary>
    public float EffectiveShadowSize()
    {
        if (shadowSize > 0) return shadowSize;
        var b = bounds;
        return MathF.Max(b.size.X, b.size.Z) * 1.05f;
    }
}

/// <summary>Limb angles of a character model (degrees; a positive swing brings the limb forward) and a few extras.</summary>
public struct CharacterPose
{
    public float leftArm;
    public float rightArm;
    public float leftLeg;
    public float rightLeg;
    /// <summary>Lifts the upper body, in world units.</summary>
    public float bob;
    /// <summary>Leans the upper body forward, in degrees.</summary>
    public float lean;
    /// <summary>Turns the head sideways, in degrees.</summary>
    public float headYaw;
    /// <summary>Turns wheels and spindles of machines, in degrees.</summary>
    public float spin;

    /// <summary>A walk cycle: <paramref name="phase"/> in cycles (0..1 is one stride pair), <paramref name="amount"/> 0 (standing) to 1 (full stride).</summary>
    public static CharacterPose Walk(float phase, float amount)
    {
        var s = MathF.Sin(phase * MathF.Tau);
        var swing = 32f * amount;
        return new CharacterPose
        {
            leftLeg = s * swing,
            rightLeg = -s * swing,
            leftArm = -s * swing * 0.9f,
            rightArm = s * swing * 0.9f,
            bob = MathF.Abs(MathF.Cos(phase * MathF.Tau)) * 0.05f * amount,
            lean = 4f * amount,
        };
    }

    /// <summary>Standing still and breathing.</summary>
    public static CharacterPose Idle(float time)
    {
        var b = MathF.Sin(time * 2.2f);
        return new CharacterPose { bob = 0.012f * (b + 1f), leftArm = 3f * b, rightArm = -3f * b };
    }
}

/// <summary>Draws a model the front end builds by name, tinted by the material colour; its box comes from <see cref="ModelBounds"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    private string _model = "";
    private Bounds _localBounds = new(Vector3.Zero, Vector3.One);
    private bool _customBounds;

    /// <summary>Outfit or colour set of models that have several (consumers: 0..3).</summary>
    public int variant;

    /// <summary>
    /// Never moves, turns or changes tint while it is shown: the front end may merge it with the other static
    /// models into a few big meshes (it notices a change and merges again, at a cost).
    /// </summary>
    public bool isStatic;

    /// <summary>Limb angles for models with limbs and the turn of spinning parts.</summary>
    public CharacterPose pose;

    /// <summary>Name of the model; its box comes from <see cref="ModelBounds"/> unless set by <see cref="SetLocalBounds"/>.</summary>
    public string model
    {
        get => _model;
        set
        {
            _model = value ?? "";
            if (!_customBounds) _localBounds = ModelBounds.GetLocalBounds(_model);
        }
    }

    /// <summary>The "_Color" tint of the material.</summary>
    public Color color
    {
        get => material.color;
        set => material.color = value;
    }

    public override Bounds localBounds => _localBounds;

    /// <summary>Overrides the box of the model, for a model whose drawn size differs from its catalogue size.</summary>
    public void SetLocalBounds(Bounds local)
    {
        _localBounds = local;
        _customBounds = true;
    }

    public MeshRenderer Set(string modelName, Color? tint = null)
    {
        model = modelName;
        if (tint.HasValue) color = tint.Value;
        return this;
    }
}

/// <summary>
/// A flat picture in the object's XY plane, its front towards -z (towards a camera whose rotation the
/// object shares). With <see cref="faceCamera"/> the front end turns it to the camera whatever the
/// object's rotation; the bounds always follow the object's own rotation.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;

    /// <summary>Size in world units; zero takes the sprite's own size.</summary>
    public Vector2 size;

    /// <summary>The point of the picture at the object's origin, 0..1 from the bottom-left.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    public bool faceCamera = true;
    public bool flipX;

    /// <summary>Higher orders are drawn later among pictures at the same depth.</summary>
    public int sortingOrder;

    public Color color
    {
        get => material.color;
        set => material.color = value;
    }

    public Vector2 worldSize
    {
        get
        {
            if (size.X > 0 && size.Y > 0) return size;
            return sprite == null ? new Vector2(0.5f, 0.5f) : new Vector2(sprite.worldWidth, sprite.worldHeight);
        }
    }

    public override Bounds localBounds
    {
        get
        {
            var s = worldSize;
            var center = new Vector3((0.5f - pivot.X) * s.X, (0.5f - pivot.Y) * s.Y, 0);
            return new Bounds { center = center, extents = new Vector3(s.X * 0.5f, s.Y * 0.5f, 0.005f) };
        }
    }
}

public enum TextAlignment
{
    Center,
    Left,
    Right,
}

/// <summary>A line of text in the world ("Lv.1", "3/10", "MAX", a price) drawn with the game's font.</summary>
public sealed class TextLabel3D : Component, ITextSink
{
    public bool enabled = true;
    public string text = "";
    public Color color = Color.white;
    /// <summary>Height of a line in world units.</summary>
    public float fontSize = 0.5f;
    public Color outlineColor = new(0.23f, 0.14f, 0.08f, 0.95f);
    /// <summary>Outline thickness as a fraction of the line height; 0 for none.</summary>
    public float outlineWidth = 0.07f;
    public TextAlignment alignment = TextAlignment.Center;
    /// <summary>Turned to the camera; otherwise it lies in the object's XY plane (rotate the object to lay it on the ground).</summary>
    public bool faceCamera = true;
    /// <summary>Drawn over everything, never hidden behind models.</summary>
    public bool drawOnTop;

    public bool isVisible => enabled && isAttached && gameObject.activeInHierarchy && text.Length > 0;

    public void SetText(string value) => text = value ?? "";
}
