namespace Korvane;

/// <summary>The phase of a touch as the gesture logic sees it; <see cref="None"/> when there is no usable touch.</summary>
public enum TouchInfo
{
    None = -1,
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}
