namespace Featherfall.Bench;

/// <summary>Picks benchmarks by name from the command line; no name runs them all.</summary>
public static class BenchMain
{
    static readonly Dictionary<string, Action> benches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["objects"] = ObjectsBench.Run,
    };

    public static void Run(string[] args)
    {
        var names = args.Length == 0 ? benches.Keys.ToArray() : args;
        foreach (var n in names)
        {
            if (!benches.TryGetValue(n, out var run)) { Console.Error.WriteLine($"unknown benchmark '{n}'; known: {string.Join(", ", benches.Keys)}"); continue; }
            run();
        }
    }
}
