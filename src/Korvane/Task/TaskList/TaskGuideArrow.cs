using System.Numerics;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// The arrow that leads the farmer to a task's place: it hovers next to the farmer pointing the way
/// and, once the farmer is close, floats over the place pointing down. Its forward is where it
/// points; the model below it bobs along that direction.
/// </summary>
public sealed class TaskGuideArrow : GameBehaviour
{
    public const float ArrowHeight = 0.2f;
    private const float NoDirection = 0.00001f;
    private const float BobDistance = 0.18f;
    private const float BobSpeed = 6f;

    public Transform? player;
    public float playerDistance = 1f;
    public Transform? target;
    public float completeDistance = 3f;

    /// <summary>The child that bobs; none for a bare arrow.</summary>
    public Transform? bob;

    private float _bobTime;

    public void Initialize(Transform? player, Transform? target)
    {
        this.player = player;
        this.target = target;
        Place();
    }

    public void SetTarget(Transform? target)
    {
        this.target = target;
        Place();
    }

    public void DestroyArrow()
    {
        if (isAttached && !gameObject.isDestroyed) GameObject.Destroy(gameObject);
    }

    protected override void Update()
    {
        Place();
        if (bob == null) return;
        _bobTime += Time.deltaTime;
        var k = 0.5f + 0.5f * MathF.Sin(_bobTime * BobSpeed);
        bob.localPosition = new Vector3(0, 0, BobDistance * k);
    }

    /// <summary>Puts the arrow where the farmer and the target say, facing the way it points.</summary>
    public void Place()
    {
        if (player == null || target == null || target.gameObject.isDestroyed) return;
        var (position, forward) = Pose(player.position, target.position, playerDistance, completeDistance);
        transform.position = position;
        // Looking straight down needs an up that is not vertical: the world's forward.
        transform.rotation = forward.Y < -0.5f ? MathUtil.LookRotation(forward, Vector3.UnitZ) : MathUtil.LookRotation(forward, Vector3.UnitY);
    }

    /// <summary>Where the arrow stands and the way it points, for a farmer and a target.</summary>
    public static (Vector3 position, Vector3 forward) Pose(Vector3 player, Vector3 target, float playerDistance, float completeDistance)
    {
        var flat = new Vector3(target.X - player.X, 0f, target.Z - player.Z);
        var d = flat.Length();
        if (d > completeDistance)
        {
            var u = d > NoDirection ? flat / d : Vector3.Zero;
            var forward = u == Vector3.Zero ? Vector3.UnitZ : u;
            return (new Vector3(player.X + u.X * playerDistance, ArrowHeight, player.Z + u.Z * playerDistance), forward);
        }
        return (target + Vector3.UnitY, -Vector3.UnitY);
    }
}
