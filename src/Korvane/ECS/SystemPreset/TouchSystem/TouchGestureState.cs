/*
 * Turns polled touch phases into the Notify calls a subclass implements, and leaves the pinch in
 * PinchDelta to be read. OnUpdate ages the double-tap window, reads the first finger and notifies
 * its phase, then runs the long-press and pinch checks on the fields just filled. These compare
 * with positions kept from the last frame that had a touch, so OnUpdate stores the new ones at its
 * end.
 */
using System.Numerics;

namespace Korvane.ECS;

/// <summary>
/// One-finger gestures (begin, move, stay, end, cancel, double tap, long press) and the two-finger pinch,
/// read from <see cref="MultiPlatformTouchUtils"/> once per frame. The touch system and the touch utility
/// run the same logic and differ only in where they send the notifications.
/// </summary>
public abstract class TouchGestureState
{
    public const float DoubleTapSecond = 0.3f;
    public const float LongTouchSecond = 0.78f;

    /// <summary>Pixels of movement in one frame that still count as holding still.</summary>
    public const float LongTouchPermitDelta = 3.0f;

    public TouchInfo info = TouchInfo.None;
    public TouchInfo info2 = TouchInfo.None;
    public Vector3 touchPos;
    public Vector3 touchPos2;
    public Vector3 prevTouchPos;
    public Vector3 prevTouchPos2;
    public Vector3 deltaPos;
    public Vector3 deltaPos2;
    public float betweenMag;
    public float prevBetweenMag;

    /// <summary>Change of the distance between two fingers this frame (positive when they spread); 0 without a pinch.</summary>
    public float PinchDelta;

    public bool isDoubleTapCheck;
    public float doubleTapCheckSec;
    public bool isLongTouchCheck;
    public float longTouchCheckSec;
    public bool isEnabled = true;

    /// <summary>One frame of gesture detection.</summary>
    public void OnUpdate(float deltaTime)
    {
        if (!isEnabled) return;
        // Cleared before the early return below, so lifting the fingers does not leave the last
        // pinch standing.
        PinchDelta = 0f;

        // Aged before touches are counted, because the time between two taps passes mostly with no
        // finger down.
        if (isDoubleTapCheck)
        {
            doubleTapCheckSec += deltaTime;
            if (doubleTapCheckSec >= DoubleTapSecond) isDoubleTapCheck = false;
        }

        var count = MultiPlatformTouchUtils.touchCount;
        if (count == 0) return;

        info = MultiPlatformTouchUtils.GetTouchWithGUI(0);
        touchPos = MultiPlatformTouchUtils.GetTouchPosition(0);

        switch (info)
        {
            case TouchInfo.Began:
                NotifyBegan(touchPos);
                DoubleTapCheck();
                break;
            case TouchInfo.Moved:
                NotifyMoved(touchPos);
                break;
            case TouchInfo.Stationary:
                NotifyStayed(touchPos);
                break;
            case TouchInfo.Ended:
                NotifyEnded(touchPos);
                break;
            case TouchInfo.Canceled:
                NotifyCanceled(touchPos);
                break;
        }

        // Only a move has a usable previous position; on Began it would belong to an earlier
        // touch. LongTouchCheck reads this value, so it comes first.
        deltaPos = info == TouchInfo.Moved ? touchPos - prevTouchPos : Vector3.Zero;
        LongTouchCheck(deltaTime);

        // Exactly two: a third finger stops the pinch.
        if (count == 2)
        {
            info2 = MultiPlatformTouchUtils.GetTouchWithGUI(1);
            touchPos2 = MultiPlatformTouchUtils.GetTouchPosition(1);
            deltaPos2 = info2 == TouchInfo.Moved ? touchPos2 - prevTouchPos2 : Vector3.Zero;
            PinchCheck();
        }

        prevTouchPos = touchPos;
        prevTouchPos2 = touchPos2;
    }

    /// <summary>
    /// Measured from one touch beginning to the next: begins at 0 s and 0.25 s make a double tap.
    /// The second closes the window, so a third tap starts a new pair.
    /// </summary>
    private void DoubleTapCheck()
    {
        if (isDoubleTapCheck)
        {
            isDoubleTapCheck = false;
            NotifyDoubleTap(touchPos);
            return;
        }
        isDoubleTapCheck = true;
        doubleTapCheckSec = 0f;
    }

    private void LongTouchCheck(float deltaTime)
    {
        if (info == TouchInfo.Began)
        {
            isLongTouchCheck = true;
            longTouchCheckSec = 0f;
            return;
        }
        if (!isLongTouchCheck) return;

        var moved = deltaPos.Length();
        // Movement is judged per frame, not from where the press began, so a slow drift still
        // counts as holding.
        if (info is TouchInfo.Ended or TouchInfo.Canceled || moved > LongTouchPermitDelta)
        {
            isLongTouchCheck = false;
            return;
        }
        if (info == TouchInfo.Stationary || (info == TouchInfo.Moved && moved < LongTouchPermitDelta))
        {
            longTouchCheckSec += deltaTime;
            // With frames of 0.1 s the eighth held frame reaches 0.8 and notifies; clearing the
            // flag limits this to once per press.
            if (longTouchCheckSec > LongTouchSecond)
            {
                isLongTouchCheck = false;
                NotifyLongTouchBegin(touchPos);
            }
        }
    }

    private void PinchCheck()
    {
        // A finger that has just begun has no previous position of its own, so the distance would
        // jump.
        if (info is TouchInfo.None or TouchInfo.Began || info2 is TouchInfo.None or TouchInfo.Began) return;
        betweenMag = Vector3.Distance(touchPos, touchPos2);
        prevBetweenMag = Vector3.Distance(prevTouchPos, prevTouchPos2);
        // Fingers going from x 100 and 200 to x 90 and 220 give 130 - 100 = 30.
        PinchDelta = betweenMag - prevBetweenMag;
    }

    protected abstract void NotifyBegan(Vector3 position);
    protected abstract void NotifyMoved(Vector3 position);
    protected abstract void NotifyStayed(Vector3 position);
    protected abstract void NotifyEnded(Vector3 position);
    protected abstract void NotifyCanceled(Vector3 position);
    protected abstract void NotifyDoubleTap(Vector3 position);
    protected abstract void NotifyLongTouchBegin(Vector3 position);
}
