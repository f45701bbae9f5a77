/*
 * Counts finished interactions with grass through OnInteractComplete; the start camera and the
 * guide arrow share a marker object placed at the field's centre, while the completion camera
 * takes its target from TaskPlaces.Farmer.
 */
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>Cut grass tufts in the field.</summary>
public sealed class GrassCutTask : EventTask
{
    private Action<InteractAbleComponent>? _onCut;
    private GameObject? _marker;

    protected override void Subscribe(GameEvent gameEvent, GameFunction gameFunction)
    {
        _onCut = cut =>
        {
            // The layer is tested as a set of flags, so an object that carries Grass along with
            // other layers still counts.
            if ((cut.interactLayer & InteractLayer.Grass) != 0) Count();
        };
        gameEvent.OnInteractComplete += _onCut;
    }

    protected override void Unsubscribe(GameEvent gameEvent) => gameEvent.OnInteractComplete -= _onCut;

    public override Transform? SetTaskStartCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => Marker(gameFunction);

    public override Transform? SetTaskCompleteCameraTransform(GameEvent gameEvent, GameFunction gameFunction) => TaskPlaces.Farmer(gameFunction);

    public override Transform? SetGuideArrowTargetTransform(GameEvent gameEvent, GameFunction gameFunction) => Marker(gameFunction);

    // One marker per task, at the middle of the field as it is now.
    private Transform? Marker(GameFunction gameFunction)
    {
        var spawn = gameFunction.GetGrassAreaEntity?.Invoke()?.GetComponent<EvenlyRandomSpawnComponent>();
        if (spawn == null) return null;
        // Reused while it exists and made again once destroyed. Its position is set on each call,
        // so earlier holders of the transform see it move too.
        if (_marker == null || _marker.isDestroyed) _marker = new GameObject("TaskCompleteCamera");
        _marker.transform.position = spawn.GetCenterPosition();
        return _marker.transform;
    }
}
