using System.Reflection;

namespace Featherfall.Platform;

/// <summary>The factory table: component classes found by the name scene data writes.</summary>
/// <remarks>The engine knows its own components; the host registers the assemblies it runs (the desktop its game,
/// the tests the game and their own probes) before it loads a scene. The engine names no caller.</remarks>
public static class ComponentTypes
{
    static readonly object gate = new();
    static readonly List<Assembly> assemblies = new() { typeof(ComponentTypes).Assembly };
    static Dictionary<string, Type>? byName;
    static readonly HashSet<string> ambiguous = new();

    /// <summary>Adds the component classes of these assemblies to the table; registering one twice is harmless.</summary>
    public static void Register(params Assembly[] more)
    {
        lock (gate)
        {
            foreach (var asm in more)
            {
                if (asm.IsDynamic || assemblies.Contains(asm)) continue;
                assemblies.Add(asm);
                byName = null;
            }
        }
    }

    /// <summary>Whether a type comes from the engine or from an assembly the host registered.</summary>
    public static bool IsRegistered(Assembly asm) { lock (gate) return assemblies.Contains(asm); }

    public static Type? Resolve(string name)
    {
        var table = Table();
        lock (gate)
        {
            if (ambiguous.Contains(name)) return null;
            return table.TryGetValue(name, out var t) ? t : null;
        }
    }

    public static bool IsAmbiguous(string name) { Table(); lock (gate) return ambiguous.Contains(name); }

    static Dictionary<string, Type> Table()
    {
        lock (gate)
        {
            if (byName is not null) return byName;
            var table = new Dictionary<string, Type>(StringComparer.Ordinal);
            ambiguous.Clear();
            foreach (var asm in assemblies)
            {
                Type[] types;
                try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
                foreach (var t in types)
                {
                    if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
                    table[t.FullName!] = t;
                    if (table.TryGetValue(t.Name, out var other) && other != t) ambiguous.Add(t.Name);
                    else table[t.Name] = t;
                }
            }
            byName = table;
            return table;
        }
    }
}
