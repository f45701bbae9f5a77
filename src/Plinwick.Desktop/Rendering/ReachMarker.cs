using System.Numerics;
using Korvane;
using Plinwick.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Plinwick.Desktop.Rendering;

/// <summary>
/// On the ground around the farmer, while something he can work on (a sheep with wool, a tuft) is within reach:
/// the circle of his reach, the cone he faces, and a ring under the thing his next scan will act on (a pale one under
/// the nearest workable thing while he faces none). What counts
/// comes from the game's own scan (<see cref="InteractPreview"/>): a newcomer sees that he has to turn to the sheep.
/// Also, on top of everything, the marking of the zone he stands in (faintly, of a zone he is close to), so a zone
/// behind the truck still shows.
/// </summary>
internal static class ReachMarker
{
    private const int Segments = 40;
    private const float Ground = 0.035f;

    private static readonly RColor ReachRing = new((byte)255, (byte)255, (byte)255, (byte)70);
    private static readonly RColor ConeFill = new((byte)255, (byte)236, (byte)140, (byte)60);
    private static readonly RColor ConeFillIdle = new((byte)255, (byte)255, (byte)255, (byte)34);
    private static readonly RColor ConeEdge = new((byte)255, (byte)226, (byte)90, (byte)170);
    private static readonly RColor Target = new((byte)255, (byte)214, (byte)40, (byte)235);
    private static readonly RColor ZoneNear = new((byte)255, (byte)246, (byte)200, (byte)80);

    /// <summary>How far outside a zone its marking already shows over what covers it.</summary>
    private const float NearZone = 1.5f;

    private static readonly RColor Hint = new((byte)255, (byte)255, (byte)255, (byte)190);
    private static readonly RColor ZoneOnTop = new((byte)255, (byte)246, (byte)200, (byte)200);

    /// <summary>What was drawn in the last frame: reach shown, a target ringed, a workable thing hinted at, a zone drawn over what hides it.</summary>
    public static (bool reach, bool target, bool hint, bool zone) lastFrame { get; private set; }

    /// <summary>Draws the markers of this frame; call inside the 3D view after the models.</summary>
    public static void Draw(Korvane.ECS.MasterSystem? master, float time, Vector3 camRight, Vector3 camUp)
    {
        lastFrame = default;
        if (!InteractPreview.TryRead(master, out var preview)) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        var reach = false;
        var ringed = false;
        var hinted = false;
        if (preview.workableInReach)
        {
            reach = true;
            var o = new Vector3(preview.origin.X, Ground, preview.origin.Z);
            Ring(o, preview.reach, 0.05f, ReachRing);
            var next = preview.nextWorkable;
            Cone(o, preview.forward, preview.reach, preview.angle, next != null ? ConeFill : ConeFillIdle);
            if (next != null)
            {
                ringed = true;
                var p = next.owner.transform.position;
                // A slow beat draws the eye without flicker.
                var beat = 0.5f + 0.5f * MathF.Sin(time * 6f);
                Ring(new Vector3(p.X, Ground + 0.01f, p.Z), 0.8f + 0.08f * beat, 0.14f, Target);
                // A small arrow over it, bobbing, says which one among a flock.
                var tip = new Vector3(p.X, 1.75f + 0.12f * beat, p.Z);
                var w = camRight * 0.26f;
                var h = camUp * 0.36f;
                Quads.Add(tip + h - w, tip, tip, tip + h + w, White, Target);
            }
            else if (preview.nearestWorkable is { } near)
            {
                // Nothing faced: the nearest workable thing gets a pale ring, so he sees what to turn to.
                var p = near.owner.transform.position;
                Ring(new Vector3(p.X, Ground + 0.01f, p.Z), 0.8f, 0.1f, Hint);
                hinted = true;
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();

        // The zone he stands in, over whatever covers it.
        var zone = false;
        if (master != null && master.gameFunction.GetPlayerEntity?.Invoke() is { } farmer)
        {
            Rlgl.DisableDepthTest();
            Rlgl.Begin(DrawMode.Quads);
            var at = farmer.transform.position;
            // Every zone belongs to a receiver (the payment areas too) or to the sell counter.
            zone = Zones(master.entityManager.GetChunk<AbsorbGroup>(), at) | Zones(master.entityManager.GetChunk<SellAreaGroup>(), at);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        lastFrame = (reach, ringed, hinted, zone);
    }

    private static bool Zones(Korvane.ECS.ComponentChunk chunk, Vector3 at)
    {
        var any = false;
        var records = chunk.groups;
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            if (!record.isActivated) continue;
            var area = record.entity.GetComponent<InteractAreaComponent>();
            if (area?.renderer is not { } marking || !marking.isVisible) continue;
            var inside = area.IsInside(at);
            if (!inside)
            {
                // Close by, faintly: a step short of a zone hidden behind the truck is no longer a mystery.
                var c = marking.transform.position;
                var d = new Vector2(c.X - at.X, c.Z - at.Z).Length();
                if (d > area.width * area.magnitude + NearZone) continue;
            }
            var b = marking.bounds;
            Frame(new Vector3(b.center.X, Ground, b.center.Z), b.extents.X, b.extents.Z, 0.09f, inside ? ZoneOnTop : ZoneNear);
            any |= inside;
        }
        return any;
    }

    private static readonly Rectangle White = new(0, 0, 1, 1);

    private static void Ring(Vector3 c, float radius, float width, RColor col)
    {
        var inner = radius - width * 0.5f;
        var outer = radius + width * 0.5f;
        for (var s = 0; s < Segments; s++)
        {
            var a0 = s * MathF.Tau / Segments;
            var a1 = (s + 1) * MathF.Tau / Segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            Quads.Add(c + d0 * outer, c + d0 * inner, c + d1 * inner, c + d1 * outer, White, col);
        }
    }

    private static void Cone(Vector3 c, Vector3 forward, float reach, float halfAngle, RColor fill)
    {
        var yaw = MathF.Atan2(forward.X, forward.Z);
        var half = halfAngle * MathUtil.Deg2Rad;
        const int steps = 12;
        for (var s = 0; s < steps; s++)
        {
            var a0 = yaw - half + 2f * half * s / steps;
            var a1 = yaw - half + 2f * half * (s + 1) / steps;
            var p0 = c + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * reach;
            var p1 = c + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * reach;
            // A wedge as a quad with two corners at the farmer's feet.
            Quads.Add(c, c, p1, p0, White, fill);
        }
        Edge(c, yaw - half, reach);
        Edge(c, yaw + half, reach);
    }

    private static void Edge(Vector3 c, float angle, float reach)
    {
        var d = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
        var side = new Vector3(d.Z, 0, -d.X) * 0.035f;
        var end = c + d * reach;
        Quads.Add(c - side, c + side, end + side, end - side, White, ConeEdge);
    }

    private static void Frame(Vector3 c, float hx, float hz, float width, RColor col)
    {
        var x = new Vector3(hx, 0, 0);
        var z = new Vector3(0, 0, hz);
        var wx = new Vector3(width, 0, 0);
        var wz = new Vector3(0, 0, width);
        // Four bars along the marking's edges.
        Quads.Add(c - x + z, c - x + z - wz, c + x + z - wz, c + x + z, White, col);
        Quads.Add(c - x - z + wz, c - x - z, c + x - z, c + x - z + wz, White, col);
        Quads.Add(c - x + z - wz, c - x - z + wz, c - x + wx - z + wz, c - x + wx + z - wz, White, col);
        Quads.Add(c + x - wx + z - wz, c + x - wx - z + wz, c + x - z + wz, c + x + z - wz, White, col);
    }
}
