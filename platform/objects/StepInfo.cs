/*
 * Tells whether a component's runtime type overrides Step or LateStep, working out both answers by
 * reflection and caching them per type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Featherfall.Platform;

/// <summary>Which frame steps a component type overrides, so the frame loop skips the rest.</summary>
static class StepInfo
{
    static readonly ConcurrentDictionary<Type, (bool step, bool late)> cache = new();

    public static bool HasStep(Component c) => Get(c.GetType()).step;
    public static bool HasLateStep(Component c) => Get(c.GetType()).late;

    static (bool step, bool late) Get(Type t) => cache.GetOrAdd(t, static type => (Overrides(type, "Step"), Overrides(type, "LateStep")));

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // GetMethod finds the most derived parameterless match, so an override inherited from a
        // class between this type and Component counts too.
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
