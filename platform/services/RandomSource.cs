using System.Numerics;

namespace Featherfall.Platform;

/// <summary>Seedable random numbers: integer draws exclude the upper bound, float draws include both bounds.</summary>
/// <remarks>A seeded source draws the numbers of <c>new System.Random(seed)</c> (the runtime's seeded generator,
/// a subtractive one), computed here so that seeding again reuses its table instead of making a new generator.</remarks>
public sealed class RandomSource
{
    const int FloatSteps = 1 << 24;
    const int TableSize = 56;
    readonly System.Random? given;
    readonly int[] table = new int[TableSize];
    int next, nextP;

    public RandomSource(int seed) => Reseed(seed);

    /// <summary>Draws from a given generator (tests pass one that returns its extremes).</summary>
    public RandomSource(System.Random source)
    {
        given = source;
    }

    public int Seed { get; private set; }

    /// <summary>Starts the seed's numbers again, making nothing new.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = 161803398 - subtraction;
        table[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            table[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = table[ii];
        }
        for (int k = 1; k < 5; k++)
            for (int i = 1; i < TableSize; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                table[i] -= table[1 + n];
                if (table[i] < 0) table[i] += int.MaxValue;
            }
        next = 0;
        nextP = 21;
    }

    int Sample()
    {
        int a = next, b = nextP;
        if (++a >= TableSize) a = 1;
        if (++b >= TableSize) b = 1;
        int value = table[a] - table[b];
        if (value == int.MaxValue) value--;
        if (value < 0) value += int.MaxValue;
        table[a] = value;
        next = a;
        nextP = b;
        return value;
    }

    // min ≤ n < max for a range that fits an int, as the runtime's seeded generator draws it
    int Next(int min, int max)
    {
        if (given is not null) return given.Next(min, max);
        long range = (long)max - min;
        if (range <= int.MaxValue) return (int)(Sample() * (1.0 / int.MaxValue) * range) + min;
        // wider ranges take two draws, as the runtime does
        int result = Sample();
        if (Sample() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return (int)((long)(d * range) + min);
    }

    /// <summary>An integer from min to max − 1; min itself when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : Next(min, max);

    /// <summary>A float from min to max, both included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform number from 0 to 1, both included.</summary>
    public float Value => Next(0, FloatSteps + 1) / (float)FloatSteps;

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
