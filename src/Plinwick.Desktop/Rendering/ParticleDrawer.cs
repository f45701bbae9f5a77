/*
 * Turns a playing effect into quads spanned by the camera's right and up vectors. Queue picks a
 * case by kind, and each case loops over the particle indices, drawing its randomness from Hash
 * and its colour from Mul. Sparkles loop on their own phase, while the other kinds take a 0 to 1
 * age from Age and skip particles outside it. Quads reach Quads.Add directly, or through Rotated
 * where the particle also turns in the picture plane. No state is carried from one call to the
 * next, so the same effect values and camera vectors give the same quads.
 */
using System.Numerics;
using Raylib_cs;
using Korvane;
using Plinwick.Engine;
using RColor = Raylib_cs.Color;

namespace Plinwick.Desktop.Rendering;

/// <summary>
/// Draws effects from their kind, seed and time alone: each particle's path is a closed formula, so
/// nothing is simulated or stored per particle and a paused game shows a still picture.
/// </summary>
internal sealed class ParticleDrawer
{
    private readonly IconAtlas _atlas;
    /// <summary>
    /// Picked by particle index modulo the length, so neighbouring indices get different colours
    /// and a particle keeps its colour from frame to frame.
    /// </summary>
    private static readonly RColor[] ConfettiColours =
    {
        new(255, 90, 122, 255), new(255, 201, 60, 255), new(79, 182, 232, 255), new(94, 209, 165, 255), new(181, 126, 220, 255), new(255, 143, 80, 255),
    };

    public ParticleDrawer(IconAtlas atlas) => _atlas = atlas;

    /// <summary>
    /// Repeatable noise from 0 up to but not including 1: the low 24 bits over 2^24, which a float
    /// holds exactly. The last argument separates the draws of one particle, so a new property
    /// needs a k not yet used in its case, or it will move in step with another.
    /// </summary>
    private static float Hash(int seed, int cycle, int i, int k)
    {
        unchecked
        {
            // The products are meant to wrap. The last one is worked out as a long, since int
            // times uint widens, and the cast keeps its low 32 bits.
            var h = (uint)(seed * 73856093) ^ (uint)(cycle * 19349663) ^ (uint)(i * 83492791) ^ (uint)(k * 2654435761u);
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Queues one effect's particles (the caller has bound the atlas texture).</summary>
    public void Queue(ParticleEffect fx, Vector3 camRight, Vector3 camUp)
    {
        if (!fx.isPlaying || fx.count <= 0) return;
        var origin = fx.transform.position;
        var tint = fx.color;
        var n = fx.count;
        var t = fx.time;
        // The floor keeps the divisions by the duration finite when an effect has a duration of
        // zero.
        var dur = MathF.Max(fx.duration, 0.01f);
        var size = fx.size;
        var radius = fx.radius;
        switch (fx.kind)
        {
            case ParticleKind.Dust:
            {
                var uv = _atlas.Get(IconAtlas.Dust);
                for (var i = 0; i < n; i++)
                {
                    // Start delays reach at most 15% of the duration, so the puffs don't all
                    // appear at once.
                    var a = Age(t, dur, Hash(fx.seed, fx.cycle, i, 0) * 0.15f);
                    if (a < 0 || a >= 1) continue;
                    // Each puff owns 1/n of the circle and strays at most 0.6 of that share, so
                    // the ring stays evenly filled at low counts.
                    var ang = (i + Hash(fx.seed, fx.cycle, i, 1) * 0.6f) * MathF.Tau / n;
                    var dist = radius * (0.3f + 0.9f * EaseOut(a)) * (0.7f + 0.5f * Hash(fx.seed, fx.cycle, i, 2));
                    var p = origin + new Vector3(MathF.Cos(ang) * dist, 0.15f + 0.5f * a, MathF.Sin(ang) * dist);
                    var s = size * (0.25f + 0.35f * a) * (0.8f + 0.4f * Hash(fx.seed, fx.cycle, i, 3));
                    var alpha = (1f - a) * (1f - a) * 0.85f;
                    Quads.Add(p, camRight * s, camUp * s, uv, Mul(new RColor(250, 242, 226, 255), tint, alpha));
                }
                break;
            }
            case ParticleKind.Sparkles:
            {
                var uv = _atlas.Get(IconAtlas.Sparkle);
                for (var i = 0; i < n; i++)
                {
                    // The phase is hashed with cycle 0, so it is the same in every cycle and the
                    // twinkle doesn't jump when the cycle number changes.
                    var local = Frac(t / dur + Hash(fx.seed, 0, i, 0));
                    // Past its wrap a sparkle already uses the next cycle's number. With phase
                    // 0.5, the end of cycle 3 and the start of cycle 4 both give local 0.5 and c =
                    // 4, hence the same spot.
                    var c = fx.cycle + (t / dur + Hash(fx.seed, 0, i, 0) >= 1f ? 1 : 0);
                    var p = origin + new Vector3(
                        (Hash(fx.seed, c, i, 1) * 2 - 1) * radius,
                        (Hash(fx.seed, c, i, 2)) * radius * 1.2f + local * 0.3f,
                        (Hash(fx.seed, c, i, 3) * 2 - 1) * radius);
                    // The size is zero at both ends of the phase, which hides the jump to a new
                    // place at the wrap.
                    var s = size * 0.22f * MathF.Sin(local * MathF.PI);
                    var rot = local * 2f;
                    Rotated(p, camRight, camUp, rot, s, s, uv, Mul(new RColor(255, 244, 170, 255), tint, 1f));
                }
                break;
            }
            case ParticleKind.Leaves:
            {
                var uv = _atlas.Get(IconAtlas.LeafBit);
                for (var i = 0; i < n; i++)
                {
                    var a = Age(t, dur, Hash(fx.seed, fx.cycle, i, 0) * 0.1f);
                    if (a < 0 || a >= 1) continue;
                    var ang = Hash(fx.seed, fx.cycle, i, 1) * MathF.Tau;
                    var speed = radius * (1.2f + Hash(fx.seed, fx.cycle, i, 2));
                    var time = a * dur;
                    // Drag makes the spread level off at 0.64 of the speed (1.6 / 2.5).
                    var horizontal = speed * (1f - MathF.Exp(-2.5f * time)) / 2.5f * 1.6f;
                    // Peaks near 0.87 at about 0.36 s; the Max below then holds the leaf just
                    // above the origin's height.
                    var y = 0.3f + 3.2f * time - 4.5f * time * time;
                    var p = origin + new Vector3(MathF.Cos(ang) * horizontal, MathF.Max(0.05f, y), MathF.Sin(ang) * horizontal);
                    var s = size * 0.12f;
                    var rot = time * 6f + ang;
                    var flutter = MathF.Cos(time * 9f + i);
                    var green = (i % 3) switch { 0 => new RColor(130, 210, 90, 255), 1 => new RColor(170, 230, 110, 255), _ => new RColor(105, 190, 75, 255) };
                    // The changing width imitates a leaf tipping over. The fade starts at age 0.8,
                    // where (1 - 0.8) * 5 is 1, so there is no step.
                    Rotated(p, camRight, camUp, rot, s * (0.4f + 0.6f * MathF.Abs(flutter)), s * 1.4f, uv, Mul(green, tint, a > 0.8f ? (1 - a) * 5f : 1f));
                }
                break;
            }
            case ParticleKind.Coins:
            {
                var uv = _atlas.Get(SpriteNames.Money);
                for (var i = 0; i < n; i++)
                {
                    var a = Age(t, dur, Hash(fx.seed, fx.cycle, i, 0) * 0.2f);
                    if (a < 0 || a >= 1) continue;
                    var ang = (i + Hash(fx.seed, fx.cycle, i, 1) * 0.5f) * MathF.Tau / n;
                    var time = a * dur;
                    var out_ = radius * 0.8f * time * (0.8f + 0.4f * Hash(fx.seed, fx.cycle, i, 2));
                    var y = 0.2f + 5.5f * time - 7f * time * time;
                    var p = origin + new Vector3(MathF.Cos(ang) * out_, MathF.Max(0.1f, y), MathF.Sin(ang) * out_);
                    var s = size * 0.16f;
                    // Squeezing the width by a cosine makes the flat picture look like a turning
                    // coin; the 0.15 minimum keeps it visible edge-on.
                    var spin = MathF.Cos(time * 12f + i * 1.7f);
                    var alpha = a > 0.85f ? (1 - a) / 0.15f : 1f;
                    Quads.Add(p, camRight * (s * MathF.Max(0.15f, MathF.Abs(spin))), camUp * s, uv, Mul(new RColor(255, 255, 255, 255), tint, alpha));
                }
                break;
            }
            case ParticleKind.Hearts:
            {
                var uv = _atlas.Get(IconAtlas.Heart);
                for (var i = 0; i < n; i++)
                {
                    var a = Age(t, dur, Hash(fx.seed, fx.cycle, i, 0) * 0.35f);
                    if (a < 0 || a >= 1) continue;
                    var sway = MathF.Sin(a * 7f + i * 2f) * 0.15f;
                    var p = origin + camRight * ((Hash(fx.seed, fx.cycle, i, 1) * 2 - 1) * radius * 0.6f + sway) + new Vector3(0, 0.2f + 1.4f * a, 0);
                    // Grows from nothing to about 1.1 times full size and settles at 1 by age
                    // 0.15.
                    var pop = a < 0.15f ? EaseOutBack(a / 0.15f) : 1f;
                    var s = size * 0.22f * pop;
                    var alpha = a > 0.7f ? (1 - a) / 0.3f : 1f;
                    Quads.Add(p, camRight * s, camUp * s, uv, Mul(new RColor(255, 255, 255, 255), tint, alpha));
                }
                break;
            }
            case ParticleKind.Confetti:
            {
                var uv = _atlas.Get(IconAtlas.Confetti);
                for (var i = 0; i < n; i++)
                {
                    var a = Age(t, dur, Hash(fx.seed, fx.cycle, i, 0) * 0.08f);
                    if (a < 0 || a >= 1) continue;
                    var ang = Hash(fx.seed, fx.cycle, i, 1) * MathF.Tau;
                    var up0 = 6f + 3f * Hash(fx.seed, fx.cycle, i, 2);
                    var side = radius * (1.2f + 1.6f * Hash(fx.seed, fx.cycle, i, 3));
                    var time = a * dur;
                    // Strong drag: a quick burst, then a slow flutter down.
                    var k = 3f;
                    // Distance covered per unit of starting speed, levelling off at 1/3. It serves
                    // both the rise and the spread; the separate squared term brings the piece
                    // down, with no lower limit on its height.
                    var drag = (1f - MathF.Exp(-k * time)) / k;
                    var y = 0.5f + up0 * drag - 1.6f * time * time;
                    var p = origin + new Vector3(MathF.Cos(ang) * side * drag * 2f, y, MathF.Sin(ang) * side * drag * 2f);
                    var s = size * 0.085f;
                    var rot = time * (4f + 6f * Hash(fx.seed, fx.cycle, i, 4));
                    var flutter = MathF.Cos(time * 11f + i);
                    var col = ConfettiColours[i % ConfettiColours.Length];
                    Rotated(p, camRight, camUp, rot, s * 1.4f, s * MathF.Max(0.2f, MathF.Abs(flutter)), uv, Mul(col, tint, a > 0.8f ? (1 - a) * 5f : 1f));
                }
                break;
            }
        }
    }

    /// <summary>
    /// Age as a fraction of the particle's own life, negative before its start. The life is
    /// shortened by the delay, so all end together at t = dur: with dur 2 and start 0.15, it begins
    /// at 0.3, is 0.5 at 1.15 and 1 at 2.
    /// </summary>
    private static float Age(float t, float dur, float start)
    {
        var life = dur * (1f - start);
        return life <= 0 ? 1f : (t - start * dur) / life;
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    private static float EaseOut(float x) => 1f - (1f - x) * (1f - x);

    private static float EaseOutBack(float x)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        return 1f + c3 * MathF.Pow(x - 1f, 3) + c1 * MathF.Pow(x - 1f, 2);
    }

    /// <summary>
    /// Turns the two axes first and scales them afterwards, so w and h stretch the particle along
    /// its own turned sides. Both are half sizes, measured from the centre p.
    /// </summary>
    private static void Rotated(Vector3 p, Vector3 right, Vector3 up, float angle, float w, float h, in Rectangle uv, RColor col)
    {
        var c = MathF.Cos(angle);
        var s = MathF.Sin(angle);
        var r = right * c + up * s;
        var u = up * c - right * s;
        Quads.Add(p, r * w, u * h, uv, col);
    }

    /// <summary>
    /// Tint channels are clamped to 0..1 so the byte casts can't overflow; a tint above 1 therefore
    /// doesn't brighten.
    /// </summary>
    private static RColor Mul(RColor c, in Plinwick.Engine.Color tint, float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        return new RColor((byte)(c.R * Math.Clamp(tint.r, 0, 1)), (byte)(c.G * Math.Clamp(tint.g, 0, 1)), (byte)(c.B * Math.Clamp(tint.b, 0, 1)), (byte)(c.A * Math.Clamp(tint.a, 0, 1) * alpha));
    }
}
