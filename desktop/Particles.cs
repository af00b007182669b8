// Particles computed from the burst's age alone, with a per-particle hash: nothing to simulate or store.
using System.Numerics;
using Raylib_cs;
using Salvo.Engine;

namespace Salvo.Desktop;

/// <summary>
/// Draws a burst afresh each frame as a pure function of the time, keeping no state between calls.
/// Draw finds which repeats of the burst are still alive and hands each to DrawCycle with its own
/// age and seed. DrawCycle derives each particle's life, angle, speed and rotation from hashes, so
/// the same particle keeps them from frame to frame.
/// </summary>
internal static class Particles
{
    public static void Draw(ParticleBurst burst, double now, in CameraView view, Sheet sheet, Canvas canvas)
    {
        if (burst.Count <= 0 || burst.Lifetime <= 0) return;
        var age = now - burst.BornAt;
        if (age < 0) return;
        var obj = burst.Object;
        var origin = obj.Position;
        // A mirrored object has a negative X scale, which would otherwise make every size negative
        // and draw nothing.
        var scale = MathF.Abs(obj.WorldScale.X);
        var seed = (uint)obj.CreationIndex;

        // With a repeat shorter than the lifetime, earlier bursts are still alive: draw every cycle that is.
        var cycle = burst.Repeat > 0 ? (long)Math.Floor(age / burst.Repeat) : 0;
        // Runs from the newest cycle back, so ages only grow and the first one past the lifetime
        // ends the loop. With age 1.3, repeat 0.5 and lifetime 1.2, cycles 2 and 1 are drawn at
        // 0.3 and 0.8, and cycle 0 at 1.3 stops it.
        for (var k = cycle; k >= 0; k--)
        {
            var t = (float)(age - k * (double)burst.Repeat);
            if (t > burst.Lifetime) break;
            DrawCycle(burst, sheet, canvas, view, origin, scale, Hash(seed, (uint)k), t);
            if (burst.Repeat <= 0) break;
        }
    }

    private static void DrawCycle(ParticleBurst burst, Sheet sheet, Canvas canvas, in CameraView view, Vector3 origin, float scale, uint cycleSeed, float t)
    {
        var sprite = burst.Sprite;
        var source = sprite is null ? sheet.White : new Rectangle(sprite.X, sprite.Y, sprite.Width, sprite.Height);
        var aspect = sprite is null ? 1f : (float)sprite.Height / sprite.Width;
        for (var i = 0; i < burst.Count; i++)
        {
            var h = Hash(cycleSeed, (uint)i);
            // Each particle lives 60 to 100% of the lifetime, so none outlasts the cutoff in Draw.
            var life = burst.Lifetime * (0.6f + 0.4f * Unit(h, 0));
            if (t > life) continue;
            var angle = Unit(h, 1) * MathF.Tau;
            var speed = burst.Speed * (0.35f + 0.65f * Unit(h, 2)) * scale;
            // Position comes straight from the age, gravity adding half g t squared; the origin is
            // the object's current one, so live particles move with it.
            var position = new Vector3(
                origin.X + MathF.Cos(angle) * speed * t,
                origin.Y + MathF.Sin(angle) * speed * t + 0.5f * burst.Gravity * scale * t * t,
                origin.Z);
            var progress = t / life;
            var size = float.Lerp(burst.StartSize, burst.EndSize, progress) * scale * view.PixelsPerUnit;
            if (size <= 0) continue;
            var centre = view.ToScreen(position);
            var half = new Vector2(size / 2, size * aspect / 2);
            if (!view.Overlaps(centre, half.X, half.Y)) continue;
            var target = new Rectangle(centre.X, centre.Y, half.X * 2, half.Y * 2);
            var rotation = Unit(h, 3) * 360f;
            canvas.Quad(source, target, half, rotation, Lerp(burst.StartColor, burst.EndColor, progress));
        }
    }

    /// <summary>
    /// Blends the plain colours first and premultiplies the result; t is the particle's progress
    /// from 0 to 1, which keeps the channels within a byte.
    /// </summary>
    private static Raylib_cs.Color Lerp(Salvo.Engine.Color a, Salvo.Engine.Color b, float t) => new Salvo.Engine.Color(
        (byte)MathF.Round(float.Lerp(a.R, b.R, t)), (byte)MathF.Round(float.Lerp(a.G, b.G, t)),
        (byte)MathF.Round(float.Lerp(a.B, b.B, t)), (byte)MathF.Round(float.Lerp(a.A, b.A, t))).Premultiplied();

    // A number in [0, 1) drawn from the hash; each lane is an independent-looking value.
    private static float Unit(uint hash, uint lane) => (Hash(hash, lane) >> 8) * (1f / (1 << 24));

    /// <summary>
    /// Relies on unsigned multiplication wrapping around.
    /// </summary>
    private static uint Hash(uint a, uint b)
    {
        var x = a * 0x9E3779B1u ^ (b + 0x7F4A7C15u) * 0x85EBCA77u;
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }
}
