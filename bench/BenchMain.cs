using System.Reflection;
using Featherfall.Game.Session;
using Featherfall.Platform;

namespace Featherfall.Bench;

/// <summary>Marks a static method with no parameters as a benchmark, run by name from the command line.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BenchAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Picks benchmarks by name from the command line; no name runs them all.</summary>
public static class BenchMain
{
    public static void Run(string[] args)
    {
        // the benchmarks load the game's scenes, so the engine is told where its components are
        ComponentTypes.Register(typeof(GameManager).Assembly);
        var benches = typeof(BenchMain).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Select(m => (m, a: m.GetCustomAttribute<BenchAttribute>()))
            .Where(x => x.a is not null)
            .OrderBy(x => x.a!.Name)
            .ToDictionary(x => x.a!.Name, x => x.m, StringComparer.OrdinalIgnoreCase);
        var names = args.Length == 0 ? benches.Keys.ToArray() : args;
        foreach (var n in names)
        {
            if (!benches.TryGetValue(n, out var run)) { Console.Error.WriteLine($"unknown benchmark '{n}'; known: {string.Join(", ", benches.Keys)}"); continue; }
            run.Invoke(null, null);
        }
    }
}
