using System.Numerics;

namespace Featherfall.Platform;

/// <summary>Seedable random numbers: integer draws exclude the upper bound, float draws include both bounds.</summary>
public sealed class RandomSource
{
    const int FloatSteps = 1 << 24;
    System.Random rng;

    public RandomSource(int seed)
    {
        Seed = seed;
        rng = new System.Random(seed);
    }

    /// <summary>Draws from a given generator (tests pass one that returns its extremes).</summary>
    public RandomSource(System.Random source)
    {
        rng = source;
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        rng = new System.Random(seed);
    }

    /// <summary>An integer from min to max − 1; min itself when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float from min to max, both included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform number from 0 to 1, both included.</summary>
    public float Value => rng.Next(0, FloatSteps + 1) / (float)FloatSteps;

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
