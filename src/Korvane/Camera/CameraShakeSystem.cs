/*
 * Displaces the camera at random around the spot where it stood, with a new draw each frame until
 * the duration runs out. SetupEvents publishes two actions on the game event, and both lead to
 * ShakeAsync, which nobody awaits. Following is switched off for that time because
 * CameraFollowSystem would otherwise move the same transform.
 */
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>Jiggles the camera in x and y for a while; following pauses meanwhile.</summary>
public sealed class CameraShakeSystem : AGameSystem
{
    public float defaultShakeMagnitude;
    /// <summary>
    /// Seconds, since it is compared with summed Time.deltaTime.
    /// </summary>
    public float defaultShakeDuration;

    /// <summary>The camera to shake; the main camera when unset.</summary>
    public Transform? cameraTransform;

    public CameraShakeSystem(CameraMasterData cameraMasterData)
    {
        ArgumentNullException.ThrowIfNull(cameraMasterData);
        defaultShakeMagnitude = cameraMasterData.shakeMagnitude;
        defaultShakeDuration = cameraMasterData.shakeDuration;
    }

    public override void SetupEvents()
    {
        base.SetupEvents();
        // Assigned, not added, so a single handler holds the slot and OnDestroy can clear it with
        // null.
        gameEvent.OnCameraShakeAction = OnCameraShakeAction;
        gameEvent.OnDefaultCameraShakeAction = OnDefaultCameraShakeAction;
    }

    public override void OnDestroy()
    {
        gameEvent.OnCameraShakeAction = null;
        gameEvent.OnDefaultCameraShakeAction = null;
        base.OnDestroy();
    }

    public void OnCameraShakeAction(float magnitude, float duration) => ShakeAsync(magnitude, duration).Forget();

    public void OnDefaultCameraShakeAction() => OnCameraShakeAction(defaultShakeMagnitude, defaultShakeDuration);

    private async Task ShakeAsync(float magnitude, float duration)
    {
        gameEvent.OnCameraFollowEnableAction?.Invoke(false);
        try
        {
            var cam = cameraTransform ?? Camera.main?.transform;
            if (cam != null)
            {
                // Offsets start from this fixed point, so they don't accumulate: magnitude 0.2
                // with r1 = -0.5 gives origin.X - 0.1.
                var origin = cam.position;
                var random = Engine.Current.random;
                var elapsed = 0f;
                // A duration of zero or less skips the loop and leaves the camera unmoved.
                while (elapsed < duration)
                {
                    var r1 = random.Range(-1f, 1f);
                    var r2 = random.Range(-1f, 1f);
                    cam.position = new System.Numerics.Vector3(origin.X + r1 * magnitude, origin.Y + r2 * magnitude, origin.Z);
                    elapsed += Time.deltaTime;
                    await GameTask.NextFrame();
                }
            }
        }
        finally
        {
            // Following always comes back, even if the camera went away mid-shake.
            gameEvent.OnCameraFollowEnableAction?.Invoke(true);
        }
        // Also runs when no camera was found, but an exception above skips it.
        gameEvent.OnCameraShakeCallback?.Invoke(magnitude, duration);
    }
}
