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
        var methods = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == call && m.GetParameters().Length <= 1).ToArray();
        if (methods.Length == 0)
        {
            target.Engine.Log.Warn($"{target}: no operation '{call}' for a handler");
            return;
        }
        object? value = (object?)objectArgument ?? argument ?? widgetValue;
        var method = methods.FirstOrDefault(m => m.GetParameters().Length == (value is null ? 0 : 1)) ?? methods[0];
        var ps = method.GetParameters();
        object?[]? args = ps.Length == 0 ? null : new[] { ConvertArgument(value, ps[0].ParameterType) };
        try { method.Invoke(target, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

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
