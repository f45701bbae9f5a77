using System.Globalization;
using Korvane.ECS;
using Plinwick.Engine;

namespace Korvane;

/// <summary>
/// A receiver takes the topmost item it accepts off the nearest pile, one per call. It also watches every receiver
/// zone: a farmer who has stood still in one for a while with something it takes, while it has room, and got nothing
/// taken, is a stall, and the log says once per stand which gate was closed.
/// </summary>
public sealed class StackAbsorbSystem : AGameSystem, IUpdateSystem
{
    /// <summary>Seconds of standing in a receiver's zone with nothing taken before the log says why.</summary>
    public const float StallSeconds = 2f;
    public override void SetupEvents() => gameEvent.OnStackAbsorb += StackAbsorb;

    public override void OnDestroy() => gameEvent.OnStackAbsorb -= StackAbsorb;

    public void StackAbsorb(Entity receiverEntity)
    {
        var receiver = receiverEntity.GetComponent<AbsorbComponent>();
        if (receiver == null) return;
        // The caller has checked that the carrier stands in the receiver's area.
        var carrier = entityManager.GetClosestEntityToPoint<StackGroup>(receiverEntity.transform.position)?.GetComponent<StackComponent>();
        if (carrier == null) return;
        var item = TopmostAcceptable(carrier, receiver);
        if (item == null) return;
        gameEvent.OnAbsorb?.Invoke(item, receiver);
        // Only an item the receiver took leaves the pile; one it turned down stays where it is.
        if (!item.isAbsorbed) return;
        gameEvent.OnStackRemoveAction?.Invoke(carrier, item);
    }

    public void OnUpdate(float deltaTime)
    {
        var farmer = entityManager.GetFirst<InputGroup>();
        var move = farmer?.GetComponent<InputMoveComponent>();
        var pile = farmer?.GetComponent<StackComponent>();
        if (farmer == null || move == null || pile == null) return;
        var at = farmer.transform.position;
        var receivers = entityManager.GetChunk<AbsorbGroup>().groups;
        for (var i = 0; i < receivers.Count; i++)
        {
            var record = (AbsorbGroup)receivers[i];
            if (!record.isActivated) continue;
            var zone = record.entity.GetComponent<InteractAreaComponent>();
            if (zone != null) Watch(record.data1, zone, at, move, pile, deltaTime);
        }
    }

    // Standing means: inside the marking (with a little slack, so that "just outside" is named too), not walking
    // anywhere, something on the pile the receiver takes, and the same pile and contents as a moment ago.
    private static void Watch(AbsorbComponent receiver, InteractAreaComponent zone, System.Numerics.Vector3 at, InputMoveComponent move, StackComponent pile, float deltaTime)
    {
        var w = receiver.stallWatch ??= new StallWatch();
        var near = zone.owner != null && zone.owner.gameObject.activeInHierarchy && Within(zone, at, 1.15f);
        var wanted = near ? CountAccepted(pile, receiver) : 0;
        var still = (at - w.at).LengthSquared() < 1e-6f;
        var same = pile.stacks.Count == w.pileCount && receiver.absorbItemList.Count == w.held;
        w.at = at;
        w.pileCount = pile.stacks.Count;
        w.held = receiver.absorbItemList.Count;
        // A full receiver says so on its own counter: that is no stall.
        var full = receiver.absorbItemList.Count >= receiver.absorbItemMaxCount;
        if (!near || wanted == 0 || !still || !same || full)
        {
            w.seconds = 0f;
            if (!near || !still) w.told = false;
            return;
        }
        w.seconds += deltaTime;
        if (w.seconds < StallSeconds || w.told) return;
        w.told = true;
        var said = DescribeStall(receiver, zone, at, move, pile, wanted, out var gate);
        // A farmer just outside the circle, a zone that waits for his step: the game's rules, not a fault.
        if (gate is OutsideGate or WaitsForStepGate) Log.Info(said);
        else Log.Warning(said);
    }

    private static bool Within(InteractAreaComponent zone, System.Numerics.Vector3 p, float slack)
    {
        if (zone.renderer == null) return false;
        var c = zone.renderer.transform.position;
        var r = zone.width * zone.magnitude * slack;
        var dx = p.X - c.X;
        var dz = p.Z - c.Z;
        return dx * dx + dz * dz <= r * r;
    }

    private static int CountAccepted(StackComponent pile, AbsorbComponent receiver)
    {
        var n = 0;
        var stacks = pile.stacks;
        for (var i = 0; i < stacks.Count; i++)
        {
            if (stacks[i].itemType.FitsIn(receiver.absorbItemType)) n++;
        }
        return n;
    }

    private const string OutsideGate = "outside the radius";
    private const string WaitsForStepGate = "zone waits for the farmer to move";

    /// <summary>The first closed gate between a standing farmer and a receiver that took nothing, with the numbers.</summary>
    public static string DescribeStall(AbsorbComponent receiver, InteractAreaComponent zone, System.Numerics.Vector3 at, InputMoveComponent move, StackComponent pile, int wanted) =>
        DescribeStall(receiver, zone, at, move, pile, wanted, out _);

    private static string DescribeStall(AbsorbComponent receiver, InteractAreaComponent zone, System.Numerics.Vector3 at, InputMoveComponent move, StackComponent pile, int wanted, out string gate)
    {
        var c = zone.renderer?.transform.position ?? at;
        var distance = MathF.Sqrt((at.X - c.X) * (at.X - c.X) + (at.Z - c.Z) * (at.Z - c.Z));
        var radius = zone.width * zone.magnitude;
        var top = TopmostAccepted(pile, receiver);
        var topState = top == null ? "none" : top.isAbsorbed ? "already taken by a receiver"
            : top.owner?.GetComponent<StackAbleComponent>() is { isStackMove: true } ? "still flying onto the pile" : "resting on the pile";
        if (zone.loop is not { alive: true }) gate = "zone loop ended";
        else if (zone.loop.phase != InteractAreaSystem.ZonePhase.Ticking) gate = WaitsForStepGate;
        else if (move.currentSpeed != 0f) gate = "speed not exactly 0";
        else if (distance > radius) gate = OutsideGate;
        else if (receiver.absorbItemList.Count >= receiver.absorbItemMaxCount) gate = "receiver full";
        else if (receiver.toBeUsedItemCount > receiver.absorbItemList.Count) gate = "reservations";
        else if (!receiver.CheckAbsorbCondition()) gate = "absorb condition closed";
        else if (TopmostAcceptable(pile, receiver) == null) gate = top == null ? "no acceptable item" : "the item's state";
        else gate = "none found";
        return string.Format(CultureInfo.InvariantCulture,
            "{0} took nothing in {1:F0} s from the farmer standing in its zone with {2} item(s) it takes on the pile: {3} " +
            "(speed {4}, {5:F2} from the centre of a {6:F2} radius, holds {7}/{8}, reserved {9}, top item {10}).",
            receiver.owner?.gameObject.name ?? "A receiver", StallSeconds, wanted, gate, move.currentSpeed, distance, radius,
            receiver.absorbItemList.Count, receiver.absorbItemMaxCount, receiver.toBeUsedItemCount, topState);
    }

    private static ItemComponent? TopmostAccepted(StackComponent pile, AbsorbComponent receiver)
    {
        for (var i = pile.stacks.Count - 1; i >= 0; i--)
        {
            if (pile.stacks[i].itemType.FitsIn(receiver.absorbItemType)) return pile.stacks[i];
        }
        return null;
    }

    /// <summary>What the stall watch remembers of one receiver between frames.</summary>
    internal sealed class StallWatch
    {
        public System.Numerics.Vector3 at;
        public int pileCount = -1;
        public int held = -1;
        public float seconds;
        public bool told;
    }

    private static bool IsResting(ItemComponent item) =>
        !item.isAbsorbed && item.owner?.GetComponent<StackAbleComponent>() is not { isStackMove: true };

    /// <summary>The highest item of the pile the receiver would take now, skipping items it does not accept; none if there is none.</summary>
    public static ItemComponent? TopmostAcceptable(StackComponent carrier, AbsorbComponent receiver)
    {
        if (receiver.absorbItemList.Count >= receiver.absorbItemMaxCount || !receiver.CheckAbsorbCondition()) return null;
        var stacks = carrier.stacks;
        for (var i = stacks.Count - 1; i >= 0; i--)
        {
            // An item still flying onto the pile is not there yet.
            if (stacks[i].itemType.FitsIn(receiver.absorbItemType) && IsResting(stacks[i])) return stacks[i];
        }
        return null;
    }
}
