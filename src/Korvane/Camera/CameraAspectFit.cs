using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// The farm is framed for a portrait phone. On a wider picture the same vertical angle would show a
/// broad strip of land with a tiny farmer, so the view narrows as the picture widens: the farmer stays
/// about as large as on a phone and the extra width shows more of the farm around him.
/// </summary>
public sealed class CameraAspectFit : GameBehaviour
{
    /// <summary>Vertical field of view, in degrees, for a picture up to <see cref="portraitAspect"/> wide.</summary>
    public float portraitFieldOfView = 52f;

    /// <summary>Width over height up to which the portrait view is kept.</summary>
    public float portraitAspect = 0.75f;

    /// <summary>The narrowest the view gets, as a share of the portrait view's half-height.</summary>
    public float minShare = 0.55f;

    protected override void LateUpdate()
    {
        var cam = GetComponent<Camera>();
        if (cam != null) cam.fieldOfView = FieldOfView(portraitFieldOfView, cam.aspect, portraitAspect, minShare);
    }

    /// <summary>The vertical field of view for a picture of <paramref name="aspect"/> (width over height).</summary>
    public static float FieldOfView(float portrait, float aspect, float portraitAspect, float minShare)
    {
        if (!(aspect > portraitAspect)) return portrait;
        var share = MathF.Max(minShare, MathF.Sqrt(portraitAspect / aspect));
        var half = MathF.Tan(portrait * 0.5f * MathUtil.Deg2Rad) * share;
        return 2f * MathF.Atan(half) / MathUtil.Deg2Rad;
    }
}
