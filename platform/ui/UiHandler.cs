using System.Globalization;
using System.Reflection;

namespace Featherfall.Platform;

/// <summary>A click or change handler wired in scene data: an operation of a component, with an optional argument.</summary>
public sealed class UiHandler
{
    public Component? target;
    public string call = "";
    /// <summary>The argument written in scene data, converted to the operation's parameter type.</summary>
    public string? argument;
    /// <summary>An object written as a path in scene data; an operation that takes a component gets that object's component of its type.</summary>
    public SceneObject? objectArgument;

    /// <summary>Calls the operation; a value from the widget (a slider's value) is passed when no argument is written.</summary>
    public void Invoke(object? widgetValue = null)
    {
        if (target is null || target.IsDestroyed) return;
        var methods = Operations(target.GetType(), call);
        if (methods.Length == 0)
        {
            target.Engine.Log.Warn($"{target}: no operation '{call}' for a handler");
            return;
        }
        object? value = (object?)objectArgument ?? argument ?? widgetValue;
        var (method, parameter) = methods[0];
        foreach (var m in methods)
            if ((m.Parameter is null) == (value is null))
            {
                (method, parameter) = m;
                break;
            }
        object?[]? args = parameter is null ? null : new[] { ConvertArgument(value, parameter) };
        try { method.Invoke(target, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    // a component class's operations of a name, with the type of their one parameter (null for none): looked up once,
    // so a click allocates nothing to find what it calls
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type Type, string Call), (MethodInfo Method, Type? Parameter)[]> operations = new();

    static (MethodInfo Method, Type? Parameter)[] Operations(Type type, string call) =>
        operations.GetOrAdd((type, call), static key => key.Type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == key.Call && m.GetParameters().Length <= 1)
            .Select(m => (m, m.GetParameters() is { Length: 1 } ps ? ps[0].ParameterType : null)).ToArray());

    static object? ConvertArgument(object? value, Type type)
    {
        if (value is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        if (value is SceneObject o && typeof(Component).IsAssignableFrom(type))
            return o.GetComponent(type) ?? throw new InvalidOperationException($"'{o.Path}' has no {type.Name} to pass to a handler");
        if (value is string s)
        {
            if (type == typeof(bool)) return bool.Parse(s);
            if (type.IsEnum) return Enum.Parse(type, s);
            return Convert.ChangeType(s, type, CultureInfo.InvariantCulture);
        }
        return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
    }
}
