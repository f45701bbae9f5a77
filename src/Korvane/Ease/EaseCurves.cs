using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// The motion of item flights as the resource catalogue authors it, with stand-ins for a catalogue that lacks
/// an entry, so a flight still lands.
/// </summary>
public static class EaseCurves
{
    /// <summary>Seconds of a flight when the catalogue has none.</summary>
    public const float DefaultMoveTime = 0.5f;

    private static readonly AnimationCurve FallbackMove = CreateMoveCurve();
    private static readonly AnimationCurve FallbackLift = CreateLiftCurve();

    /// <summary>Progress over normalised time: slow start, quick middle, gentle landing.</summary>
    public static AnimationCurve CreateMoveCurve() => new(new Keyframe(0f, 0f, 0f, 0.6f), new Keyframe(1f, 1f, 1.8f, 0f));

    /// <summary>Extra height over progress: up to <paramref name="peak"/> world units half-way and back to 0 at the end.</summary>
    public static AnimationCurve CreateLiftCurve(float peak = 1.2f) =>
        new(new Keyframe(0f, 0f, 4f * peak, 4f * peak), new Keyframe(0.5f, peak), new Keyframe(1f, 0f, -4f * peak, -4f * peak));

    private static ResourcesData? resources => ItemObjectExtensions.CurrentResources;

    public static AnimationCurve MoveCurve => resources?.UsualObjectMoveCurve ?? FallbackMove;

    public static AnimationCurve LiftCurve => resources?.UsualAdditionalMoveYCurve ?? FallbackLift;

    public static float MoveTime => resources?.UsualObjectMoveTime ?? DefaultMoveTime;
}
