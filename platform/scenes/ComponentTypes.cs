using System.Reflection;

namespace Featherfall.Platform;

/// <summary>The factory table: component classes found by the name scene data writes.</summary>
public static class ComponentTypes
{
    static readonly object gate = new();
    static Dictionary<string, Type>? byName;
    static readonly HashSet<string> ambiguous = new();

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
            TryLoad("Featherfall.Game");
            var table = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic || !(asm.GetName().Name ?? "").StartsWith("Featherfall", StringComparison.Ordinal)) continue;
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

    static void TryLoad(string assembly)
    {
        try { Assembly.Load(assembly); } catch (FileNotFoundException) { }
    }
}
