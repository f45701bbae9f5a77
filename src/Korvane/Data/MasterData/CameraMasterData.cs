using Korvane.Core;

namespace Korvane;

/// <summary>The follow camera's geometry, its showcase dwell and the default shake.</summary>
public sealed class CameraMasterData : AMasterData
{
    public float distance = 11f;
    public float extraHeight = 3f;
    /// <summary>Pitch above the ground, degrees.</summary>
    public float angleDeg = 50f;
    /// <summary>Seconds the camera takes to glide to a freshly placed upgrade station.</summary>
    public float cameraFollowDuration = 1f;
    public float shakeDuration = 0.25f;
    public float shakeMagnitude = 0.15f;
}
