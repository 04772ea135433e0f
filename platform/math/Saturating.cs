namespace Featherfall.Platform;

/// <summary>Integer sums that stop at the type's limits instead of wrapping round.</summary>
public static class Saturating
{
    public static int Add(int a, int b)
    {
        long sum = (long)a + b;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
