using System.Numerics;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// The floating pad: where a touch begins is the pad's centre and the way from there to the finger is the
/// farmer's walking direction (screen x to world x, screen y to world z). The farmer speeds up to its top
/// speed while the finger is off-centre, glides to a stop after release and faces the way it walks. Input is
/// frozen while the camera plays a scripted move.
/// </summary>
public sealed class InputSystem : AGameSystem, IUpdateSystem
{
    // Directions shorter than this (squared) are no input.
    private const float NoDirectionSquared = 9.9999994e-11f;
    private static readonly Vector3 RendererRestPosition = new(0f, 1f, 0f);

    /// <summary>Screen position where the current pad touch began.</summary>
    public Vector2 beginPos;

    /// <summary>The last non-zero walking direction, used to glide after release.</summary>
    public Vector3 direction;

    /// <summary>Milliseconds between two footstep sounds.</summary>
    public int walkSoundDelay;

    /// <summary>Milliseconds since the last footstep sound.</summary>
    public int walkSoundTimer;

    /// <summary>False while the camera plays a scripted move.</summary>
    public bool isInputEnabled = true;

    private readonly Action<Vector3> _moveBegin;
    private readonly Action<Vector3> _setDirectionToMove;
    private readonly Action<Vector3> _moveEnded;
    private readonly Action<Vector3> _moveCanceled;
    private readonly Action<Vector3, float, Action?> _onCameraFollowAction;
    private readonly Action<Vector3, float> _onCameraFollowCallback;
    private readonly Action<InputGroup> _writeDirection;
    private readonly Action<InputGroup> _clearDirection;
    private readonly Action<InputGroup, float> _move;
    private Vector3 _touchDirection;

    // The current touch began while input was held, and its begin point was not taken.
    private bool _beginMissed;

    public InputSystem(PlayerStatusMasterData playerStatusMasterData)
    {
        ArgumentNullException.ThrowIfNull(playerStatusMasterData);
        walkSoundDelay = playerStatusMasterData.walkSoundDelay;
        _moveBegin = MoveBegin;
        _setDirectionToMove = SetDirectionToMove;
        _moveEnded = MoveEnded;
        _moveCanceled = MoveCanceled;
        _onCameraFollowAction = OnCameraFollowAction;
        _onCameraFollowCallback = OnCameraFollowCallback;
        _writeDirection = g => g.data1.SetDirection(_touchDirection);
        _clearDirection = static g => g.data1.SetDirection(Vector3.Zero);
        _move = Move;
    }

    public override void SetupEvents()
    {
        base.SetupEvents();
        gameEvent.onOneTouchBegin += _moveBegin;
        gameEvent.onOneTouchMove += _setDirectionToMove;
        gameEvent.onOneTouchEnded += _moveEnded;
        gameEvent.OnCameraFollowAction += _onCameraFollowAction;
        gameEvent.OnCameraFollowCallback += _onCameraFollowCallback;
        // A touch the platform takes away (a call, the window losing focus) must not leave the farmer walking.
        gameEvent.onOneTouchCanceled += _moveCanceled;
    }

    public override void OnDestroy()
    {
        gameEvent.onOneTouchBegin -= _moveBegin;
        gameEvent.onOneTouchMove -= _setDirectionToMove;
        gameEvent.onOneTouchEnded -= _moveEnded;
        gameEvent.OnCameraFollowAction -= _onCameraFollowAction;
        gameEvent.OnCameraFollowCallback -= _onCameraFollowCallback;
        gameEvent.onOneTouchCanceled -= _moveCanceled;
        base.OnDestroy();
    }

    /// <summary>A pad touch began: its point is the pad's centre (unless a scripted camera move holds the input).</summary>
    public void MoveBegin(Vector3 p)
    {
        if (!isInputEnabled)
        {
            _beginMissed = true;
            return;
        }
        _beginMissed = false;
        beginPos = new Vector2(p.X, p.Y);
        gameEvent.OnInputMoveStartCallback?.Invoke(p);
    }

    /// <summary>The finger moved: the way from the pad's centre to it is the walking direction; its distance does not matter.</summary>
    public void SetDirectionToMove(Vector3 p)
    {
        if (_beginMissed)
        {
            // This touch began during a camera move, so the begin point on record is an older touch's: steering from
            // it would send the farmer some unrelated way. Once input is back, the touch's first move is its begin.
            if (isInputEnabled) MoveBegin(p);
            return;
        }
        _touchDirection = new Vector3(p.X - beginPos.X, 0f, p.Y - beginPos.Y);
        entityManager.Foreach(_writeDirection);
    }

    public void MoveEnded(Vector3 p)
    {
        _beginMissed = false;
        entityManager.Foreach(_clearDirection);
    }

    /// <summary>A cancelled touch ends the walk like a lifted finger.</summary>
    public void MoveCanceled(Vector3 p) => MoveEnded(p);

    public void OnCameraFollowAction(Vector3 target, float duration, Action? done) => isInputEnabled = false;

    public void OnCameraFollowCallback(Vector3 target, float duration)
    {
        isInputEnabled = true;
        // A substitute pad (the desktop's keys) lands its thumb again, so that a touch begun meanwhile starts now.
        MultiPlatformTouchUtils.SteeringResumed();
    }

    public void OnUpdate(float deltaTime)
    {
        if (!isInputEnabled) return;
        entityManager.Foreach(_move, deltaTime);
    }

    private void Move(InputGroup group, float dt)
    {
        var c = group.data1;
        var t = group.entity.transform;

        walkSoundTimer += (int)(dt * 1000f);

        var animation = group.entity.GetComponent<AnimationComponent>();
        // A zero top speed would make the blend not a number; such a farmer stands.
        if (animation != null) gameEvent.OnAnimationFloatAction?.Invoke(animation, PlayerAnimationContainer.WalkSpeed, c.moveSpeed > 0f ? c.currentSpeed / c.moveSpeed : 0f);

        var d = c.Direction;
        if (d.LengthSquared() >= NoDirectionSquared)
        {
            if (c.currentSpeed < c.moveSpeed) c.SetCurrentMoveSpeed(c.currentSpeed + c.moveSpeed * c.moveSpeed * dt);

            if (walkSoundTimer >= walkSoundDelay)
            {
                gameEvent.OnAudioPlay?.Invoke(AudioEnum.WalkSE, t.position);
                walkSoundTimer = 0;
            }

            direction = d;
            t.position = gameStat.ClampToPlayerArea(t.position + direction * c.currentSpeed * dt);
            t.localRotation = MathUtil.LookRotation(direction, Vector3.UnitY);
            return;
        }

        if (c.currentSpeed > 0f)
        {
            c.SetCurrentMoveSpeed(c.currentSpeed - c.moveSpeed * c.moveSpeed * dt);
            t.position = gameStat.ClampToPlayerArea(t.position + direction * c.currentSpeed * dt);
        }
        if (c.currentSpeed == 0f && c.renderer != null) c.renderer.localPosition = RendererRestPosition;
    }
}
