using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Keeps the main camera behind and above the farmer at a fixed offset, smoothly and with a rectangular
/// dead zone, and plays scripted moves: glide to a point of interest, rest there, come back. The camera's
/// rotation is the scene's; this system only moves it.
/// </summary>
public sealed class CameraFollowSystem : AGameSystem, IUpdateSystem
{
    public const float SmoothTime = 0.3f;

    /// <summary>Milliseconds before a scripted move starts gliding.</summary>
    public const int MoveStartDelay = 200;

    /// <summary>Milliseconds the camera rests on the target of a scripted move.</summary>
    public const int MoveRestDelay = 2000;

    private const float ZeroSquared = 9.9999994e-11f;

    public float distance;
    public float extraHeight;
    public float angleDeg;
    public bool isCameraFollow = true;

    /// <summary>The camera is within the dead zone of its follow target.</summary>
    public bool isLookPlayer = true;

    /// <summary>Camera position relative to the farmer.</summary>
    public Vector3 offset;

    /// <summary>The farmer's position at the last follow update.</summary>
    public Vector3 playerPosition;

    public Vector3 velocity;

    /// <summary>Dead zone half-widths along world x and world z.</summary>
    public Vector2 deadZone = new(2f, 1f);

    /// <summary>The camera to move; the main camera when unset.</summary>
    public Transform? cameraTransform;

    private readonly Action<Vector3, float, Action?> _onCameraFollowAction;
    private int _runningMoves;

    public CameraFollowSystem(CameraMasterData cameraMasterData)
    {
        ArgumentNullException.ThrowIfNull(cameraMasterData);
        distance = cameraMasterData.distance;
        extraHeight = cameraMasterData.extraHeight;
        angleDeg = cameraMasterData.angleDeg;
        _onCameraFollowAction = OnCameraFollowAction;
    }

    public float angleRad => angleDeg * MathUtil.Deg2Rad;

    /// <summary>True while a scripted move is under way (from its start to its callback).</summary>
    public bool isMoving => _runningMoves > 0;

    /// <summary>The camera offset the master data gives.</summary>
    public static Vector3 GetOffset(CameraMasterData data)
    {
        var a = data.angleDeg * MathUtil.Deg2Rad;
        return new Vector3(0f, (data.distance + data.extraHeight) * MathF.Sin(a), -data.distance * MathF.Cos(a));
    }

    /// <summary>A camera rotation that looks from the follow offset straight at the farmer (a pitch down, no yaw).</summary>
    public static Quaternion GetLookRotation(CameraMasterData data) => MathUtil.LookRotation(-GetOffset(data), Vector3.UnitY);

    public override void SetupEvents()
    {
        base.SetupEvents();
        SetOffset();
        gameEvent.OnCameraFollowAction += _onCameraFollowAction;
        gameEvent.OnCameraFollowEnableAction = OnCameraFollowEnableAction;
        gameFunction.GetCameraFollowEnable = () => isCameraFollow;
        gameFunction.GetCameraFollowAsync = GetCameraFollowTask;
    }

    public override void OnDestroy()
    {
        gameEvent.OnCameraFollowAction -= _onCameraFollowAction;
        gameEvent.OnCameraFollowEnableAction = null;
        gameFunction.GetCameraFollowEnable = null;
        gameFunction.GetCameraFollowAsync = null;
        base.OnDestroy();
    }

    public void SetOffset()
    {
        var a = angleRad;
        offset = new Vector3(0f, (distance + extraHeight) * MathF.Sin(a), -distance * MathF.Cos(a));
    }

    public void OnCameraFollowEnableAction(bool enabled) => isCameraFollow = enabled;

    private Transform? CameraTransform => cameraTransform ?? Camera.main?.transform;

    private Entity? Player => entityManager.GetFirst<InputGroup>();

    /// <summary>Puts the camera on the farmer at once, with no smoothing left over (for the first frame of a scene).</summary>
    public void SnapToPlayer()
    {
        var cam = CameraTransform;
        var player = Player;
        if (cam == null || player == null) return;
        playerPosition = player.transform.position;
        cam.position = playerPosition + offset;
        velocity = Vector3.Zero;
        isLookPlayer = true;
    }

    public void OnUpdate(float deltaTime)
    {
        if (!isCameraFollow) return;
        var cam = CameraTransform;
        var player = Player;
        if (cam == null || player == null) return;

        playerPosition = player.transform.position;
        var desired = playerPosition + offset;
        var current = cam.position;

        var zx = BeyondDeadZone(desired.X - current.X, deadZone.X);
        var zz = BeyondDeadZone(desired.Z - current.Z, deadZone.Y);
        isLookPlayer = zx * zx + zz * zz < ZeroSquared;

        var target = new Vector3(desired.X + zx, desired.Y, desired.Z + zz);
        cam.position = CameraMath.SmoothDamp(current, target, ref velocity, SmoothTime, deltaTime);
    }

    // How far a lag goes past the dead zone, with its sign; 0 inside it.
    private static float BeyondDeadZone(float d, float zone)
    {
        if (MathF.Abs(d) <= zone) return 0f;
        return d >= 0f ? d - zone : d + zone;
    }

    /// <summary>A scripted move: the farmer freezes, the camera glides to above <paramref name="target"/>, rests, and comes back.</summary>
    public void OnCameraFollowAction(Vector3 target, float duration, Action? done) => CameraFollowAsync(target, duration, done).Forget();

    private async Task CameraFollowAsync(Vector3 target, float duration, Action? done)
    {
        _runningMoves++;
        try
        {
            isCameraFollow = false;
            Player?.GetComponent<InputMoveComponent>()?.SetCurrentMoveSpeed(0f);
            var t = 0f;

            await GameTask.Delay(MoveStartDelay);
            isLookPlayer = false;

            var from = playerPosition;
            while (t < duration)
            {
                var k = MathUtil.Clamp01(t / duration);
                var cam = CameraTransform;
                if (cam != null) cam.position = offset + from + k * (target - from);
                await GameTask.NextFrame();
                t += Time.deltaTime;
            }

            // A failing callback must not leave the camera parked and the farmer frozen.
            try
            {
                done?.Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            await GameTask.Delay(MoveRestDelay);
            gameEvent.OnCameraFollowCallback?.Invoke(target, duration);
            isCameraFollow = true;
        }
        finally
        {
            _runningMoves--;
        }
    }

    /// <summary>Runs a scripted move and completes once the camera is back within the dead zone of the farmer.</summary>
    public async Task GetCameraFollowTask(Vector3 target, float duration, Action? done)
    {
        gameEvent.OnCameraFollowAction?.Invoke(target, duration, done);
        await GameTask.Delay((int)(duration * 1000f));
        // The move may still be in its first 200 ms, before the camera has left the farmer.
        await GameTask.WaitUntil(() => _runningMoves == 0 && isLookPlayer);
    }
}
