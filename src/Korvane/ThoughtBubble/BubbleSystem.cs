/*
 * Creates bubble content from a template when an entity spawns or an initialize event asks for it,
 * then drives it each frame. OnUpdate lets the content follow its components and pop in, then
 * decides visibility: always-active bubbles are shown directly, the others go through
 * OnBubbleShowAction, which comes back to ShowBubble for the distance test. SetupEvents must
 * therefore have run, or neither creation on spawn nor the distance test happens.
 */
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// Makes each bubble's content once, binds it to its entity, and every frame shows it while the farmer stands
/// within the bubble's distance (on the ground plane), hiding it otherwise.
/// </summary>
public sealed class BubbleSystem : AGameSystem, IUpdateSystem
{
    private readonly BubbleSystemMasterData _masterData;
    private readonly Action<Entity> _onSpawned;
    private readonly Action<BubbleComponent> _show;
    private readonly Action<BubbleComponent> _initialize;
    private bool _warnedNoPlayer;

    public BubbleSystem(BubbleSystemMasterData? masterData)
    {
        _masterData = masterData ?? new BubbleSystemMasterData();
        // The delegates are stored once so that OnDestroy removes the same instances SetupEvents
        // added.
        _onSpawned = OnSpawnedBubbleEntity;
        _show = ShowBubble;
        _initialize = InitializeBubbleContentAction;
    }

    public override void SetupEvents()
    {
        gameEvent.onSpawnedEntity += _onSpawned;
        gameEvent.OnBubbleShowAction += _show;
        gameEvent.InitializeBubbleContentAction += _initialize;
    }

    public override void OnDestroy()
    {
        gameEvent.onSpawnedEntity -= _onSpawned;
        gameEvent.OnBubbleShowAction -= _show;
        gameEvent.InitializeBubbleContentAction -= _initialize;
    }

    public void OnSpawnedBubbleEntity(Entity entity)
    {
        var bubble = entity.GetComponent<BubbleComponent>();
        if (bubble != null) InitializeBubbleContentAction(bubble);
    }

    /// <summary>Makes the content on first use, then binds it to the owner's components (hidden until the next test).</summary>
    public void InitializeBubbleContentAction(BubbleComponent bubble)
    {
        if (bubble.summonedBubbleContent == null)
        {
            // Without a template or parent nothing is made and summonedBubbleContent stays null,
            // so a later request tries again.
            if (bubble.bubbleContent == null || bubble.bubbleContentParent == null) return;
            var copy = GameObject.Instantiate(bubble.bubbleContent.gameObject, bubble.bubbleContentParent);
            copy.transform.localPosition = System.Numerics.Vector3.Zero;
            var camera = Camera.main;
            if (camera != null) copy.transform.rotation = camera.transform.rotation;
            bubble.SetBubbleContent(copy.GetComponent<BubbleContentBase>());
        }
        // Runs on repeated requests too: existing content is bound anew to the owner's present
        // components and hidden, not created a second time.
        bubble.summonedBubbleContent?.InitializeBubble(bubble.owner);
    }

    public void OnUpdate(float deltaTime)
    {
        var bubbles = entityManager.GetChunk<BubbleGroup>().groups;
        var player = gameFunction.GetPlayerEntity?.Invoke();
        for (var i = 0; i < bubbles.Count; i++)
        {
            var record = (BubbleGroup)bubbles[i];
            if (!record.isActivated) continue;
            var bubble = record.data1;
            var content = bubble.summonedBubbleContent;
            if (content != null)
            {
                // Watch runs for hidden content as well, so a bubble is up to date when it
                // appears. Pop waits for active content; since visibility is decided further down,
                // newly shown content stays at scale zero until the next update.
                content.Watch(deltaTime);
                if (content.gameObject.activeSelf) content.Pop(deltaTime, _masterData.bubbleScaleCurve, _masterData.bubbleScaleDuration);
            }
            if (bubble.isAlwaysActive)
            {
                // Skips the distance test and isSuppressed alike; suppression only affects bubbles
                // that go through ShowBubble.
                bubble.ActiveContent(true);
                continue;
            }
            if (player == null)
            {
                if (!_warnedNoPlayer) Log.Warning("Player entity is null, cannot show bubble.");
                _warnedNoPlayer = true;
                // Without a player the bubble keeps whatever visibility it had, and the warning is
                // logged once per system, not every frame.
                continue;
            }
            gameEvent.OnBubbleShowAction?.Invoke(bubble);
        }
    }

    /// <summary>Shows the bubble while a farmer stands within its distance on the ground plane, whatever the height.</summary>
    public void ShowBubble(BubbleComponent bubble)
    {
        if (bubble.summonedBubbleContent == null) return;
        var at = bubble.owner.transform.position;
        var d = bubble.activeDistance;
        var near = 0;
        var farmers = entityManager.GetChunk<InputGroup>().groups;
        for (var i = 0; i < farmers.Count; i++)
        {
            var record = farmers[i];
            if (!record.isActivated) continue;
            var p = record.entity.transform.position;
            var dx = p.X - at.X;
            var dz = p.Z - at.Z;
            // Compares squares to avoid a root, and the edge counts as near. With a distance of 3,
            // offsets 2 and 2 give 8 <= 9 and show the bubble; offsets 3 and 1 give 10 and do not.
            if (dx * dx + dz * dz <= d * d) near++;
        }
        bubble.ActiveContent(near > 0 && !bubble.isSuppressed);
    }
}
