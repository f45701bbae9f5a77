using System.Numerics;

namespace Plinwick.Desktop;

/// <summary>
/// How often the window draws: at the full rate while the player does anything or the view moves, at half of it
/// once the farm has stood still for <see cref="StillAfterSeconds"/> (idle animation and wandering sheep then move
/// 30 times a second). The first touch after a still spell is seen at the next frame, at most one still frame late,
/// and from then on the full rate holds. A software rasteriser pays per drawn frame, so a farm left open in its
/// window costs half as much.
/// </summary>
internal sealed class FramePacer
{
    public const int FullRate = 60;
    public const int StillRate = 30;
    public const double StillAfterSeconds = 2.0;

    private double _lastMotion = double.NegativeInfinity;
    private Vector3 _cameraAt;
    private Quaternion _cameraTurn;
    private bool _seenCamera;

    /// <summary>The frames a second chosen by the last <see cref="Update"/>.</summary>
    public int rate { get; private set; } = FullRate;

    /// <summary>This frame's input and camera in; the rate for the next frame out.</summary>
    public int Update(double now, bool input, Vector3 cameraAt, Quaternion cameraTurn)
    {
        var moved = !_seenCamera || cameraAt != _cameraAt || cameraTurn != _cameraTurn;
        _cameraAt = cameraAt;
        _cameraTurn = cameraTurn;
        _seenCamera = true;
        if (input || moved || double.IsNegativeInfinity(_lastMotion)) _lastMotion = now;
        rate = now - _lastMotion >= StillAfterSeconds ? StillRate : FullRate;
        return rate;
    }
}
