using System.Numerics;

namespace Plinwick.Engine;

/// <summary>Scene-wide light, sky and fog of one engine; the front end reads it every frame.</summary>
public sealed class RenderSettings
{
    /// <summary>Direction the sunlight travels (from the sun towards the ground), normalised on read by the front end.</summary>
    public Vector3 sunDirection = Vector3.Normalize(new Vector3(0.45f, -0.85f, 0.4f));
    public Color sunColor = new(1f, 0.95f, 0.84f);
    public float sunIntensity = 0.62f;

    /// <summary>Ambient light from above (the sky half) and from below (light bounced off the ground).</summary>
    public Color ambientSkyColor = new(0.52f, 0.56f, 0.64f);
    public Color ambientGroundColor = new(0.36f, 0.33f, 0.28f);

    /// <summary>Clear colour behind everything when the camera does not set its own.</summary>
    public Color skyColor = new(0.56f, 0.82f, 0.96f);

    public bool fog = true;
    public Color fogColor = new(0.74f, 0.88f, 0.95f);
    /// <summary>Distances from the camera where the fog begins and where it is thickest.</summary>
    public float fogStart = 30f;
    public float fogEnd = 70f;
    /// <summary>How much of the fog colour the farthest things take (0..1).</summary>
    public float fogMaxAmount = 0.6f;

    /// <summary>Darkness of the blob shadows under characters and items (0..1).</summary>
    public float shadowStrength = 0.42f;

    /// <summary>Height of the ground the blob shadows lie on.</summary>
    public float groundHeight;
}
