// Particle effects the game spawns, and the one place reduced motion keeps them from spawning at all.
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

internal static class Effects
{
    /// <summary>Copies an effect to a point for its lifetime, unless the player asked for reduced motion.</summary>
    public static void Burst(World world, Template? effect, Vector3 at, float lifetime)
    {
        if (effect is null || world.Look.ReducedMotion) return;
        world.Destroy(world.Instantiate(effect, at), lifetime);
    }
}
