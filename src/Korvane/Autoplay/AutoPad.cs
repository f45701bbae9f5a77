using System.Numerics;
using Korvane.ECS;

namespace Korvane;

/// <summary>
/// A thumb on the floating pad: it lands at the pad's centre, slides towards the way to walk and
/// lifts. It writes one touch per frame into a touch screen, the way the platform would.
/// </summary>
public sealed class AutoPad
{
    public const float ThumbDistance = 80f;
    public const int FingerId = 0;

    private readonly TouchScreen _screen;
    private Vector2 _centre;
    private Vector2 _thumb;

    public AutoPad(TouchScreen screen) => _screen = screen;

    public bool isDown { get; private set; }

    /// <summary>Holds the pad towards a ground direction (world x to screen x, world z to screen y).</summary>
    public void Hold(Vector3 direction, Vector2 centre)
    {
        var flat = new Vector2(direction.X, direction.Z);
        if (flat.LengthSquared() < 1e-8f)
        {
            Release();
            return;
        }
        if (!isDown)
        {
            isDown = true;
            _centre = _thumb = centre;
            Write(TouchPhase.Began, _centre);
            return;
        }
        var thumb = _centre + Vector2.Normalize(flat) * ThumbDistance;
        var moved = Vector2.DistanceSquared(thumb, _thumb) > 0.01f;
        _thumb = thumb;
        Write(moved ? TouchPhase.Moved : TouchPhase.Stationary, _thumb);
    }

    /// <summary>Lifts the thumb (one frame of Ended), then no touch.</summary>
    public void Release()
    {
        if (!isDown)
        {
            _screen.Clear();
            return;
        }
        isDown = false;
        Write(TouchPhase.Ended, _thumb);
    }

    private void Write(TouchPhase phase, Vector2 at) => _screen.SetTouch(new Touch(FingerId, at, phase, TouchSource.Virtual));
}
