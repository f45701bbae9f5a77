using Korvane.Core;
using Plinwick.Engine;

namespace Korvane;

/// <summary>The pop-in of world-space bubbles; handed to the bubble system, which reads nothing from it yet.</summary>
public sealed class BubbleSystemMasterData : AMasterData
{
    public AnimationCurve bubbleScaleCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>Seconds a bubble takes to grow to full size.</summary>
    public float bubbleScaleDuration = 0.25f;
}
