/*
 * Turns each particle effect it is given into small cubes in the mesh batch. Add walks the list,
 * and AddEffect reads an effect's timing, place and colour, picks a shape from words in its kind
 * and passes the values on. The shape methods then work out afresh which particles exist at that
 * moment, and where, by comparing elapsed time with birth times computed from the index or a hash.
 * Nothing is remembered between calls, so a particle moves only because the effect's elapsed time,
 * its node or the camera has changed.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;

namespace Ombrel.Desktop.Render;

/// <summary>
/// Particle effects by kind: "hit" sparks, a "merge" ring, "levelup" sparkles, "confetti", muzzle flashes,
/// trails and impacts; any other kind bursts in its colour. Particles are a pure function of the effect's
/// elapsed time and a per-effect seed, so drawing keeps no state and changes nothing.
/// </summary>
public sealed class EffectRenderer(MeshBatch batch)
{
    /// <summary>
    /// Pieces take these in turn by index modulo the length, so the array must not be empty.
    /// </summary>
    static readonly Vector4[] ConfettiColours =
    [
        new(1f, 0.3f, 0.35f, 1f), new(1f, 0.8f, 0.2f, 1f), new(0.3f, 0.8f, 1f, 1f), new(0.45f, 0.9f, 0.4f, 1f), new(0.85f, 0.45f, 1f, 1f),
    ];

    public void Add(IReadOnlyList<ParticleEffect> effects, Camera camera)
    {
        for (var i = 0; i < effects.Count; i++)
        {
            AddEffect(effects[i], camera);
        }
    }

    void AddEffect(ParticleEffect e, Camera camera)
    {
        // The identity hash stays the same for the life of the object, so an effect keeps its
        // pattern from frame to frame. An effect object recreated each frame would make its
        // particles jump.
        var seed = RuntimeHelpers.GetHashCode(e);
        var at = e.Node.Position;
        var t = e.Elapsed;
        var colour = Palette.ToVector(e.Color);
        // The shape methods divide by the lifetime, so a zero must not reach them.
        var life = MathF.Max(0.05f, e.ParticleLifetime);
        var span = MathF.Max(0.01f, e.Duration);
        var kind = e.Kind;
        // The first matching word wins, so the order of the branches matters: a kind of
        // "PowerShot" gets the spiral for "power" and never reaches the flash for "shot".
        if (kind.Contains("confetti", StringComparison.OrdinalIgnoreCase))
        {
            Confetti(t, span, life, seed, camera);
        }
        else if (kind.Contains("merge", StringComparison.OrdinalIgnoreCase))
        {
            Burst(at + new Vector3(0, 1f, 0), t, span, life, seed, colour, count: 24, speed: 3.5f, size: 0.22f, rise: 0f, flat: true);
            Burst(at + new Vector3(0, 0.5f, 0), t, span, life, seed + 1, new Vector4(1f, 1f, 1f, 1f), count: 10, speed: 1.2f, size: 0.14f, rise: 2.5f, flat: false);
        }
        else if (kind.Contains("level", StringComparison.OrdinalIgnoreCase) || kind.Contains("upgrade", StringComparison.OrdinalIgnoreCase) || kind.Contains("power", StringComparison.OrdinalIgnoreCase))
        {
            Spiral(at, t, span, life, colour);
        }
        else if (kind.Contains("hit", StringComparison.OrdinalIgnoreCase) || kind.Contains("impact", StringComparison.OrdinalIgnoreCase) || kind.Contains("explo", StringComparison.OrdinalIgnoreCase))
        {
            Burst(at + new Vector3(0, 0.6f, 0), t, span, life, seed, colour, count: 14, speed: 4f, size: 0.16f, rise: 1f, flat: false);
            Burst(at + new Vector3(0, 0.6f, 0), t, span, life, seed + 7, new Vector4(1f, 0.85f, 0.3f, 1f), count: 6, speed: 2f, size: 0.24f, rise: 0.5f, flat: false);
        }
        else if (kind.Contains("muzzle", StringComparison.OrdinalIgnoreCase) || kind.Contains("flash", StringComparison.OrdinalIgnoreCase) || kind.Contains("shot", StringComparison.OrdinalIgnoreCase) || kind.Contains("fire", StringComparison.OrdinalIgnoreCase))
        {
            Flash(e.Node, t, life, colour);
        }
        else if (kind.Contains("trail", StringComparison.OrdinalIgnoreCase) || kind.Contains("smoke", StringComparison.OrdinalIgnoreCase))
        {
            Trail(e.Node, t, life, seed, colour);
        }
        else
        {
            Burst(at + new Vector3(0, 0.8f, 0), t, span, life, seed, colour, count: 16, speed: 2.5f, size: 0.18f, rise: 1f, flat: false);
        }
    }

    /// <summary>Particles born over the effect's duration, flying out from <paramref name="centre"/> and shrinking over their life.</summary>
    void Burst(Vector3 centre, float t, float span, float life, int seed, Vector4 colour, int count, float speed, float size, float rise, bool flat)
    {
        for (var i = 0; i < count; i++)
        {
            // Each particle owns five hash slots, so its numbers don't overlap its neighbour's. A
            // hash of 0.5 with a span of 1 gives a birth at 0.15.
            var born = span * 0.3f * Palette.Hash(seed, i * 5);
            var age = t - born;
            if (age < 0f || age > life)
            {
                continue;
            }
            var a = MathF.Tau * Palette.Hash(seed, (i * 5) + 1);
            // The sideways part has length 1 before normalising, so the direction can't be zero
            // whatever the lift.
            var up = flat ? 0.05f : (Palette.Hash(seed, (i * 5) + 2) * 2f) - 0.6f;
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(a), up, MathF.Sin(a)));
            var v = speed * (0.5f + Palette.Hash(seed, (i * 5) + 3));
            // Runs from 0 at birth to 1 at death. Halving it in the distance makes the outward
            // speed reach zero just as the particle ends: with v at 4 and a life of 1, it has gone
            // 1.5 at age 0.5 and 2 at age 1.
            var k = age / life;
            // Slows down as it goes; gravity pulls the sparks, a lift carries the sparkles.
            var p = centre + (dir * v * age * (1f - (k * 0.5f))) + new Vector3(0, (rise * age) - (flat ? 0f : 3f * age * age), 0);
            batch.AddCube(p, size * (1f - k), colour, age * 8f);
        }
    }

    void Spiral(Vector3 at, float t, float span, float life, Vector4 colour)
    {
        const int count = 20;
        for (var i = 0; i < count; i++)
        {
            // Births are evenly spaced: with a span of 1, particle 10 appears at 0.5 and the last
            // at 0.95, so the effect must stay listed for a further lifetime to finish.
            var born = span * i / count;
            var age = t - born;
            if (age < 0f || age > life)
            {
                continue;
            }
            // Dividing by 5 starts the particles on five arms 72 degrees apart, and age then turns
            // each one as it climbs and closes in from radius 0.9 to 0.5.
            var a = (MathF.Tau * i / 5f) + (age * 5f);
            var r = 0.9f - (age / life * 0.4f);
            var p = at + new Vector3(MathF.Cos(a) * r, 0.3f + (age * 2.2f), MathF.Sin(a) * r);
            batch.AddCube(p, 0.2f * (1f - (age / life)), i % 3 == 0 ? new Vector4(1f, 1f, 1f, 1f) : colour, age * 6f);
        }
    }

    void Confetti(float t, float span, float life, int seed, Camera camera)
    {
        // Confetti falls in front of the camera wherever the effect was placed, so the win is seen.
        var c = camera.Node;
        var centre = c.Position + (c.Forward * 9f);
        var right = c.Right;
        var up = c.Up;
        const int count = 90;
        for (var i = 0; i < count; i++)
        {
            var born = span * Palette.Hash(seed, i * 3);
            var age = t - born;
            // Pieces start 6 above the centre and drop 4.5 a second, so two seconds carries them
            // to 3 below it. A shorter life would make them vanish partway down.
            var fallLife = MathF.Max(life, 2f);
            if (age < 0f || age > fallLife)
            {
                continue;
            }
            var x = (Palette.Hash(seed, (i * 3) + 1) * 2f) - 1f;
            var sway = MathF.Sin((age * 4f) + (i * 1.7f)) * 0.3f;
            var p = centre + (right * ((x * 5.5f) + sway)) + (up * (6f - (age * 4.5f))) + (c.Forward * (Palette.Hash(seed, (i * 3) + 2) * 2f));
            batch.AddCube(p, 0.13f, ConfettiColours[i % ConfettiColours.Length], (age * 7f) + i);
        }
    }

    void Flash(Node node, float t, float life, Vector4 colour)
    {
        // The flash ignores the effect's duration and lasts at most 0.25 seconds. With a life of
        // 1, at 0.1 seconds k is 0.4 and the first cube has shrunk from 0.35 to 0.21.
        var k = t / MathF.Max(0.05f, MathF.Min(life, 0.25f));
        if (k > 1f)
        {
            return;
        }
        var at = node.Position;
        var f = node.Forward;
        var bright = new Vector4(1f, 0.9f, 0.45f, 1f);
        batch.AddCube(at, 0.35f * (1f - k), bright, 0.7f);
        batch.AddCube(at + (f * 0.25f), 0.25f * (1f - k), colour, 0.2f);
    }

    void Trail(Node node, float t, float life, int seed, Vector4 colour)
    {
        // Puffs left behind the moving node: each sits where the node was, fading with age.
        var at = node.Position;
        // No past positions are kept: the puffs lie in a straight line behind the node's present
        // heading, so the whole trail swings when it turns.
        var back = -node.Forward;
        for (var i = 0; i < 6; i++)
        {
            // This age depends on the index, not on elapsed time, and only limits the length: a
            // life of 0.1 leaves two puffs.
            var age = i * 0.06f;
            if (age > life)
            {
                break;
            }
            batch.AddCube(at + (back * i * 0.25f), 0.16f * (1f - (i / 6f)), colour, (t * 3f) + Palette.Hash(seed, i));
        }
    }
}
