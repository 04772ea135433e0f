using System.Collections.Concurrent;
using System.Reflection;

namespace Featherfall.Platform;

/// <summary>Named messages: an operation called by name on every component of an object that has it.</summary>
static class Messages
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Deliver(SceneObject o, string message, object? argument)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            var method = Resolve(c.GetType(), message, argument);
            if (method is null) continue;
            var ps = method.GetParameters();
            object?[]? args = ps.Length == 0 ? null : new[] { Convert(argument, ps[0].ParameterType) };
            Invoke(c, method, args);
        }
    }

    /// <summary>Calls an operation with no arguments by name (delayed calls).</summary>
    public static bool CallByName(Component c, string operation)
    {
        var m = Resolve(c.GetType(), operation, null);
        if (m is null) return false;
        var ps = m.GetParameters();
        Invoke(c, m, ps.Length == 0 ? null : new[] { ps[0].HasDefaultValue ? ps[0].DefaultValue : null });
        return true;
    }

    static void Invoke(Component c, MethodInfo m, object?[]? args)
    {
        try { m.Invoke(c, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    static MethodInfo? Resolve(Type type, string name, object? argument)
    {
        var candidates = cache.GetOrAdd((type, name), static key =>
        {
            var found = new List<MethodInfo>();
            for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                    if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethod) found.Add(m);
            return found.ToArray();
        });
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (argument is null && (ps.Length == 0 || !ps[0].ParameterType.IsValueType || ps[0].HasDefaultValue)) return m;
            if (argument is not null && ps.Length == 1 && Accepts(ps[0].ParameterType, argument)) return m;
        }
        foreach (var m in candidates) if (m.GetParameters().Length == 0) return m;
        return null;
    }

    static bool Accepts(Type t, object arg) =>
        t.IsInstanceOfType(arg) || (IsNumber(arg) && IsNumberType(t));

    static bool IsNumber(object o) => o is int or float or double or long or short or byte;
    static bool IsNumberType(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long);

    static object? Convert(object? arg, Type t)
    {
        if (arg is null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t.IsInstanceOfType(arg)) return arg;
        return System.Convert.ChangeType(arg, t, System.Globalization.CultureInfo.InvariantCulture);
    }
}
