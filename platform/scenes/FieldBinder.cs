using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Featherfall.Platform;

/// <summary>Sets public fields from scene data by their exact names, converting and checking each value.</summary>
/// <remarks>References are paths: "/A/B" from the scene root, "A/B" from the enclosing prefab's root (the scene
/// root outside prefabs), "." the object itself, "./B" its child, "path:Type" a component, "prefab:name" a template.</remarks>
sealed class FieldBinder
{
    static readonly ConcurrentDictionary<Type, MethodInfo?> assetLoaders = new();
    readonly string file;
    readonly SceneObject holder;
    readonly SceneObject? referenceRoot;
    readonly SceneReader reader;

    public FieldBinder(string file, SceneObject holder, SceneObject? referenceRoot, SceneReader reader)
    {
        this.file = file;
        this.holder = holder;
        this.referenceRoot = referenceRoot;
        this.reader = reader;
    }

    public void Apply(Component component, JsonElement fields)
    {
        var type = component.GetType();
        foreach (var p in fields.EnumerateObject())
        {
            if (p.Name == "enabled")
            {
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error($"{type.Name}.enabled", "expected true or false");
                component.SetEnabledSilently(p.Value.GetBoolean());
                continue;
            }
            var f = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
            if (f is null && SceneProperty(type, p.Name) is { } property)
            {
                property.SetValue(component, Convert(p.Value, property.PropertyType, $"{type.Name}.{p.Name}"));
                continue;
            }
            if (f is null || f.IsInitOnly)
                throw Error($"{type.Name}.{p.Name}", "no such public field");
            f.SetValue(component, Convert(p.Value, f.FieldType, $"{type.Name}.{p.Name}"));
        }
    }

    /// <summary>A public property that scene data sets as a field (<see cref="SceneFieldAttribute"/>).</summary>
    internal static PropertyInfo? SceneProperty(Type type, string name) =>
        type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public) is { CanRead: true, CanWrite: true } p
        && p.IsDefined(typeof(SceneFieldAttribute), inherit: true) ? p : null;

    ContentException Error(string field, string problem) => new(file, holder.Path, field, problem);

    object? Convert(JsonElement v, Type t, string field)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null) return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, field);

        if (t == typeof(int))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
            throw Error(field, "expected a whole number");
        }
        if (t == typeof(float) || t == typeof(double) || t == typeof(long))
        {
            if (v.ValueKind != JsonValueKind.Number) throw Error(field, "expected a number");
            if (t == typeof(long)) return v.TryGetInt64(out var l) ? l : throw Error(field, "expected a whole number");
            // 1e39 reads as an infinite float: no field means that, and physics and layout break on it
            if (t == typeof(float)) return float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw Error(field, $"{v.GetRawText()} is too large a number");
            return double.IsFinite(v.GetDouble()) ? v.GetDouble() : throw Error(field, $"{v.GetRawText()} is too large a number");
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            throw Error(field, "expected true or false");
        }
        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) return v.GetString();
            if (v.ValueKind == JsonValueKind.Null) return null;
            throw Error(field, "expected a string");
        }
        if (t.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(t, e!)) return e;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && Enum.IsDefined(t, n)) return Enum.ToObject(t, n);
            throw Error(field, $"expected one of {string.Join(", ", Enum.GetNames(t))}");
        }
        if (t == typeof(Vector2)) { var a = Numbers(v, 2, 2, field); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector3)) return ReadVector3(v, file, holder.Path, field);
        if (t == typeof(Vector4)) { var a = Numbers(v, 4, 4, field); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Quaternion)) return ReadRotation(v, file, holder.Path, field);
        if (t == typeof(Color)) return ReadColor(v, field);
        if (t == typeof(JsonElement)) return v.Clone();

        if (v.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw Error(field, "null is not allowed here");
            return null;
        }

        if (t == typeof(SceneObject)) return ResolveObject(v, field);
        if (t == typeof(Transform)) return ResolveObject(v, field).Transform;
        if (typeof(Component).IsAssignableFrom(t)) return ResolveComponent(v, t, field);
        if (AssetLoader(t) is { } loader)
        {
            if (v.ValueKind != JsonValueKind.String) throw Error(field, $"expected the name of a {t.Name}");
            try { return loader.Invoke(null, new object?[] { reader.Context, v.GetString()! }); }
            catch (TargetInvocationException e) when (e.InnerException is ContentException ce) { throw Error(field, ce.Message); }
            catch (TargetInvocationException e) when (e.InnerException is not null) { throw Error(field, e.InnerException.Message); }
        }

        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            if (v.ValueKind != JsonValueKind.Array) throw Error(field, "expected an array");
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            int i = 0;
            foreach (var item in v.EnumerateArray()) { arr.SetValue(Convert(item, et, $"{field}[{i}]"), i); i++; }
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) throw Error(field, "expected an array");
            var list = (IList)Activator.CreateInstance(t)!;
            int i = 0;
            foreach (var item in v.EnumerateArray()) list.Add(Convert(item, et, $"{field}[{i++}]"));
            return list;
        }
        if ((t.IsClass || t.IsValueType) && !t.IsAbstract && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null))
        {
            if (v.ValueKind != JsonValueKind.Object) throw Error(field, $"expected an object with the fields of {t.Name}");
            object instance = Activator.CreateInstance(t)!;
            foreach (var p in v.EnumerateObject())
            {
                var f = t.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
                if (f is null || f.IsInitOnly) throw Error($"{field}.{p.Name}", "no such public field");
                f.SetValue(instance, Convert(p.Value, f.FieldType, $"{field}.{p.Name}"));
            }
            return instance;
        }
        throw Error(field, $"values of type {t.Name} cannot be written in scene data");
    }

    static MethodInfo? AssetLoader(Type t) => assetLoaders.GetOrAdd(t, static type =>
    {
        var iface = type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IContentAsset<>) && i.GetGenericArguments()[0] == type);
        if (iface is null) return null;
        return type.GetMethod("FromContent", BindingFlags.Public | BindingFlags.Static, new[] { typeof(ContentContext), typeof(string) });
    });

    SceneObject ResolveObject(JsonElement v, string field)
    {
        if (v.ValueKind != JsonValueKind.String) throw Error(field, "expected an object path");
        var path = v.GetString()!;
        if (path.StartsWith("prefab:", StringComparison.Ordinal))
            return reader.Template(path["prefab:".Length..], file, holder.Path, field);
        var found = FindPath(path);
        return found ?? throw Error(field, $"no object at '{path}'");
    }

    SceneObject? FindPath(string path)
    {
        if (path == ".") return holder;
        if (path.StartsWith("./", StringComparison.Ordinal)) return holder.Find(path[2..]);
        if (path.StartsWith("../", StringComparison.Ordinal))
        {
            var o = holder;
            while (path.StartsWith("../", StringComparison.Ordinal)) { o = o?.Parent; path = path[3..]; }
            return o is null ? null : path.Length == 0 ? o : o.Find(path);
        }
        if (path.StartsWith('/') || referenceRoot is null) return reader.FindAbsolute(path);
        return referenceRoot.Find(path) ?? (path == referenceRoot.Name ? referenceRoot : null);
    }

    Component ResolveComponent(JsonElement v, Type t, string field)
    {
        if (v.ValueKind != JsonValueKind.String) throw Error(field, "expected a component path");
        var text = v.GetString()!;
        bool isTemplate = text.StartsWith("prefab:", StringComparison.Ordinal);
        if (isTemplate) text = text["prefab:".Length..];
        int colon = text.LastIndexOf(':');
        string path = colon < 0 ? text : text[..colon];
        Type wanted = t;
        if (colon >= 0)
        {
            var typeName = text[(colon + 1)..];
            var named = ComponentTypes.Resolve(typeName) ?? throw Error(field, $"unknown component '{typeName}'");
            if (!t.IsAssignableFrom(named)) throw Error(field, $"{named.Name} is not a {t.Name}");
            wanted = named;
        }
        SceneObject target = isTemplate
            ? reader.Template(path, file, holder.Path, field)
            : FindPath(path) ?? throw Error(field, $"no object at '{path}'");
        return target.GetComponent(wanted) ?? throw Error(field, $"'{target.Path}' has no {wanted.Name}");
    }

    float[] Numbers(JsonElement v, int min, int max, string field) => ReadNumbers(v, min, max, file, holder.Path, field);

    static float[] ReadNumbers(JsonElement v, int min, int max, string file, string objectPath, string field)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw new ContentException(file, objectPath, field, min == max ? $"expected {min} numbers" : $"expected {min} to {max} numbers");
        var result = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw new ContentException(file, objectPath, field, "expected numbers");
            if (!float.IsFinite(item.GetSingle())) throw new ContentException(file, objectPath, field, $"{item.GetRawText()} is too large a number");
            result[i++] = item.GetSingle();
        }
        return result;
    }

    public static Vector3 ReadVector3(JsonElement v, string file, string objectPath, string field)
    {
        var a = ReadNumbers(v, 3, 3, file, objectPath, field);
        return new Vector3(a[0], a[1], a[2]);
    }

    /// <summary>Three numbers are Euler angles in degrees; four are a quaternion (x, y, z, w).</summary>
    public static Quaternion ReadRotation(JsonElement v, string file, string objectPath, string field)
    {
        var a = ReadNumbers(v, 3, 4, file, objectPath, field);
        return a.Length == 3 ? Motion.Euler(a[0], a[1], a[2]) : Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3]));
    }

    Color ReadColor(JsonElement v, string field)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString()!, out var c) ? c : throw Error(field, "expected a colour like \"#RRGGBB\" or \"#RRGGBBAA\"");
        var a = Numbers(v, 3, 4, field);
        return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
    }
}
