using System.Numerics;
using Featherfall.Platform;

namespace Featherfall.Game.Effects;

/// <summary>A smooth random signal of about −1..1: a point walking diagonally through the Perlin field.</summary>
/// <remarks>Not a component: its owner calls <see cref="Update"/> once per frame.</remarks>
public sealed class Noise
{
    public Vector2 seed;
    public float speed;

    public Noise(float speed)
    {
        // two separate draws, x first
        float x = Dice.Value;
        float y = Dice.Value;
        seed = new Vector2(x, y);
        this.speed = speed;
    }

    /// <summary>Advances one frame of game time (frozen at time scale 0) and returns the next sample.</summary>
    public float Update()
    {
        float step = speed * Clock.Delta;
        seed += new Vector2(step, step);
        return 2f * Perlin.Noise(seed.X, seed.Y) - 1f;
    }
}
