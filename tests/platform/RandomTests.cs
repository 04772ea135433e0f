/*
 * Pins down the number ranges, repeatability and noise shape that game code gets from RandomSource
 * and Perlin. Boundary behaviour is forced with a rigged generator, while coverage and
 * repeatability use fixed seeds, so a failure repeats on every run. The seeded integer draws are
 * also compared one by one with System.Random.
 */
using Featherfall.Platform;

namespace Featherfall.Tests.Platform;

public sealed class RandomTests
{
    /// <summary>A generator that always returns the lowest or the highest value it may.</summary>
    sealed class Extreme(bool high) : System.Random
    {
        public override int Next(int minValue, int maxValue) => high ? maxValue - 1 : minValue;
        public override int Next(int maxValue) => high ? maxValue - 1 : 0;
        /// <summary>
        /// NextDouble excludes 1, so the highest value it may return is the largest double below 1.
        /// </summary>
        public override double NextDouble() => high ? Math.BitDecrement(1.0) : 0.0;
    }

    [Theory]
    [InlineData(10, 50)]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    public void Integer_draws_cover_the_lower_bound_and_never_reach_the_upper(int min, int max)
    {
        var dice = new RandomSource(seed: 7);
        var seen = new HashSet<int>();
        // The widest range here has 40 values, so 20,000 draws leave practically no chance of
        // missing one. For (5, 6) the only allowed result is 5.
        for (int i = 0; i < 20_000; i++) seen.Add(dice.Range(min, max));
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(false, 2f, 0f)]
    [InlineData(true, 3f, 1f)]
    public void Float_draws_reach_both_bounds(bool high, float expectedRange, float expectedValue)
    {
        // The integer upper bound is exclusive but the float one is inclusive: the largest double
        // below 1 becomes 1f when rounded to float, so the high case expects exactly 3 and 1.
        var dice = new RandomSource(new Extreme(high));
        Assert.Equal(expectedRange, dice.Range(2f, 3f));
        Assert.Equal(expectedValue, dice.Value);
        var seeded = new RandomSource(seed: 3);
        for (int i = 0; i < 10_000; i++) Assert.InRange(seeded.Range(-1f, 1f), -1f, 1f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var drawsA = Enumerable.Range(0, 50).Select(_ => (a.Range(0, 1000), a.Value)).ToList();
        var drawsB = Enumerable.Range(0, 50).Select(_ => (b.Range(0, 1000), b.Value)).ToList();
        Assert.Equal(drawsA, drawsB);
        // Equal lists alone would also pass for a generator stuck on one number. Fifty draws from
        // 1000 values should give nearly 50 distinct ones, so 40 leaves ample room.
        Assert.True(drawsA.Select(d => d.Item1).Distinct().Count() > 40);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-12345)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_seed_draws_what_the_runtime_generator_of_that_seed_draws_and_seeding_again_starts_over(int seed)
    {
        // saved games and recorded runs were played on the runtime's seeded generator: the draws must not change
        var runtime = new System.Random(seed);
        var dice = new RandomSource(seed: 99);
        // The source was built with seed 99, so matching the runtime generator below depends on
        // Reseed replacing that state completely.
        dice.Reseed(seed);
        var first = new List<int>();
        for (int i = 0; i < 2000; i++)
        {
            (int min, int max) = (i % 4) switch { 0 => (0, 2), 1 => (-50, 50), 2 => (0, (1 << 24) + 1), _ => (int.MinValue, int.MaxValue) };
            // The ranges rotate so that different sizes share one stream. (1 << 24) + 1 is
            // 16777217, the first whole number a float cannot hold, and the last range spans
            // 4294967295 values, more than an int can count.
            int expected = runtime.Next(min, max);
            int drawn = dice.Range(min, max);
            Assert.Equal(expected, drawn);
            if (i < 20) first.Add(drawn);
        }
        // The source is 2000 draws along by now. Repeating the first 20 with the same rotation of
        // ranges shows that no earlier state is left over.
        dice.Reseed(seed);
        for (int i = 0; i < first.Count; i++)
        {
            (int min, int max) = (i % 4) switch { 0 => (0, 2), 1 => (-50, 50), 2 => (0, (1 << 24) + 1), _ => (int.MinValue, int.MaxValue) };
            Assert.Equal(first[i], dice.Range(min, max));
        }
    }

    [Fact]
    public void Perlin_noise_stays_within_zero_and_one_varies_and_is_smooth()
    {
        // The extremes start at the opposite ends, so the first sample replaces them.
        float lowest = 1f, highest = 0f, steepest = 0f;
        for (float x = -40f; x < 40f; x += 0.37f)
            for (float y = -40f; y < 40f; y += 0.41f)
            {
                float n = Perlin.Noise(x, y);
                Assert.InRange(n, 0f, 1f);
                lowest = MathF.Min(lowest, n);
                highest = MathF.Max(highest, n);
                // Compares neighbours 0.01 apart in x. The limit of 0.05 allows a slope of up to
                // 5, and a break between noise cells would exceed it.
                steepest = MathF.Max(steepest, MathF.Abs(Perlin.Noise(x + 0.01f, y) - n));
            }
        Assert.True(lowest < 0.2f && highest > 0.8f, $"noise spans only {lowest}..{highest}");
        Assert.True(steepest < 0.05f, $"noise jumps by {steepest} over 0.01");
    }
}
