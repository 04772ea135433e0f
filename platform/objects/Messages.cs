/*
 * Finds component methods by name at run time and calls them. Deliver walks an object's components
 * and invokes through reflection with a converted argument, while CallByName runs a compiled
 * delegate on one component. Both choose the method through Resolve, which caches the candidates
 * per type and name for the whole process. Only non-generic instance methods with at most one
 * parameter, of any visibility, can be reached.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Featherfall.Platform;

/// <summary>Named messages: an operation called by name on every component of an object that has it.</summary>
static class Messages
{
    static readonly ConcurrentDictionary<(Type, string), Operation[]> cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // an operation with its one parameter read once: asking reflection for the parameters makes a new array each time
    sealed record Operation(MethodInfo Method, ParameterInfo? Parameter)
    {
        // the call with no argument, made once per operation: invoking through reflection costs on every call
        Action<Component>? bare;

        public Action<Component> Bare => bare ??= MakeBare();

        /// <summary>
        /// Compiles a cast to the declaring class and a call with its argument fixed as a constant:
        /// a parameter declared int n = 3 receives 3 on every call. Exceptions leave this delegate
        /// unwrapped, unlike those from MethodInfo.Invoke.
        /// </summary>
        Action<Component> MakeBare()
        {
            var self = Expression.Parameter(typeof(Component), "self");
            Expression[] args = Parameter is null
                ? Array.Empty<Expression>()
                : new Expression[] { Expression.Constant(Fit(Parameter.HasDefaultValue ? Parameter.DefaultValue : Default(Parameter.ParameterType), Parameter.ParameterType), Parameter.ParameterType) };
            var call = Expression.Call(Expression.Convert(self, Method.DeclaringType!), Method, args);
            return Expression.Lambda<Action<Component>>(call, self).Compile();
        }

        static object? Default(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

        // a default kept in metadata comes back as the enum's underlying number
        static object? Fit(object? value, Type t) =>
            value is not null && Nullable.GetUnderlyingType(t) is not { } && t.IsEnum && !t.IsInstanceOfType(value) ? Enum.ToObject(t, value) : value;
    }

    /// <summary>
    /// Enabled is not checked, so switched-off components on an active object still receive
    /// messages.
    /// </summary>
    public static void Deliver(SceneObject o, string message, object? argument)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var list = o.components;
        // Handlers may change the list while it is walked; indexing with a fresh Count tolerates
        // that where foreach would throw, and reaches components appended meanwhile.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            var op = Resolve(c.GetType(), message, argument);
            if (op is null) continue;
            object?[]? args = op.Parameter is null ? null : new[] { Convert(argument, op.Parameter.ParameterType) };
            Invoke(c, op.Method, args);
        }
    }

    /// <summary>Calls an operation with no arguments by name (delayed calls).</summary>
    public static bool CallByName(Component c, string operation)
    {
        // False means no method fitted. Destroyed or inactive components are not filtered here, so
        // that is left to the caller.
        var op = Resolve(c.GetType(), operation, null);
        if (op is null) return false;
        op.Bare(c);
        return true;
    }

    static void Invoke(Component c, MethodInfo m, object?[]? args)
    {
        try { m.Invoke(c, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Rethrows the handler's own exception with its stack trace intact; it also ends the
            // delivery, so later components are not called.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    static Operation? Resolve(Type type, string name, object? argument)
    {
        var candidates = cache.GetOrAdd((type, name), static key =>
        {
            var found = new List<Operation>();
            // Going up class by class finds private methods of base classes, which a single
            // GetMethods call on the derived type omits, and puts derived methods first. A name
            // without matches caches an empty array.
            for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != key.Item2 || m.IsGenericMethod) continue;
                    var ps = m.GetParameters();
                    if (ps.Length <= 1) found.Add(new Operation(m, ps.Length == 0 ? null : ps[0]));
                }
            return found.ToArray();
        });
        // The first fit wins, so a derived method beats a base one. With a null argument, a
        // value-type parameter fits only if it declares a default.
        foreach (var op in candidates)
        {
            var p = op.Parameter;
            if (argument is null && (p is null || !p.ParameterType.IsValueType || p.HasDefaultValue)) return op;
            if (argument is not null && p is not null && Accepts(p.ParameterType, argument)) return op;
        }
        // An argument that no candidate accepts is dropped in favour of a parameterless method.
        foreach (var op in candidates) if (op.Parameter is null) return op;
        return null;
    }

    /// <summary>
    /// Numbers cross types, so an int reaches a float parameter; short and byte parameters need
    /// their exact type.
    /// </summary>
    static bool Accepts(Type t, object arg) =>
        t.IsInstanceOfType(arg) || (IsNumber(arg) && IsNumberType(t));

    static bool IsNumber(object o) => o is int or float or double or long or short or byte;
    static bool IsNumberType(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long);

    static object? Convert(object? arg, Type t)
    {
        if (arg is null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t.IsInstanceOfType(arg)) return arg;
        // Conversion to int rounds halves to even, so 2.5 becomes 2 and 3.5 becomes 4; a value out
        // of range throws.
        return System.Convert.ChangeType(arg, t, System.Globalization.CultureInfo.InvariantCulture);
    }
}
