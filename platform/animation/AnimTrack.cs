using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Featherfall.Platform;

/// <summary>What a track writes: a transform part of its object, or a public field of one of its components.</summary>
public enum TrackTarget { Position, Rotation, Scale, Field }

/// <summary>How values pass from one key to the next.</summary>
public enum TrackEase { Linear, Smooth, Step }

/// <summary>One key of a track: a time in seconds and up to four numbers (a rotation key holds the quaternion).</summary>
public readonly record struct AnimKey(float Time, Vector4 Value);

/// <summary>Keyframes for one property of one object under the animated object.</summary>
public sealed class AnimTrack
{
    internal AnimTrack(string path, string property, TrackTarget target, Type? componentType, FieldInfo? field, int width, TrackEase ease, AnimKey[] keys)
    {
        Path = path;
        Property = property;
        Target = target;
        ComponentType = componentType;
        Field = field;
        Width = width;
        Ease = ease;
        Keys = keys;
        this.keys = keys;
        if (target == TrackTarget.Rotation) arcs = Arcs(keys);
        if (field is not null) (ReadField, WriteField) = Accessors(field);
    }

    readonly AnimKey[] keys;
    // for a rotation track, the part of each key-to-key slerp that does not depend on the time
    readonly Arc[] arcs = Array.Empty<Arc>();

    /// <summary>The angle between two rotation keys, worked out once as <see cref="Quaternion.Slerp"/> works it out
    /// on every call, so that easing between them at any time gives the same bits with two sines instead of an
    /// arc cosine and three sines.</summary>
    readonly struct Arc
    {
        readonly float omega, invSinOmega, sign;
        readonly bool straight;

        // compiled fully at once, as the frame's code is: the dot product must be formed the way Slerp forms it
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Arc(Quaternion a, Quaternion b)
        {
            float cosOmega = Quaternion.Dot(a, b);
            sign = 1f;
            if (cosOmega < 0f)
            {
                cosOmega = -cosOmega;
                sign = -1f;
            }
            // nearly the same rotation: Slerp eases straight across
            straight = cosOmega > 1f - 1e-6f;
            if (straight) return;
            omega = MathF.Acos(cosOmega);
            invSinOmega = 1f / MathF.Sin(omega);
        }

        public Quaternion Ease(Quaternion a, Quaternion b, float t)
        {
            float s1, s2;
            if (straight)
            {
                s1 = 1f - t;
                s2 = t * sign;
            }
            else
            {
                s1 = MathF.Sin((1f - t) * omega) * invSinOmega;
                s2 = MathF.Sin(t * omega) * invSinOmega * sign;
            }
            return a * s1 + b * s2;
        }
    }

    static Arc[] Arcs(AnimKey[] keys)
    {
        var arcs = new Arc[Math.Max(0, keys.Length - 1)];
        for (int i = 0; i < arcs.Length; i++) arcs[i] = new Arc(ToQuaternion(keys[i].Value), ToQuaternion(keys[i + 1].Value));
        return arcs;
    }

    /// <summary>Reads and writes the animated field as four numbers, compiled once so a frame's writes neither box nor reflect.</summary>
    internal Func<object, Vector4>? ReadField { get; }
    internal Action<object, Vector4>? WriteField { get; }

    static (Func<object, Vector4>, Action<object, Vector4>) Accessors(FieldInfo field)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(Vector4), "value");
        var member = Expression.Field(Expression.Convert(target, field.DeclaringType!), field);
        Expression X = Expression.Field(value, nameof(Vector4.X)), Y = Expression.Field(value, nameof(Vector4.Y)),
            Z = Expression.Field(value, nameof(Vector4.Z)), W = Expression.Field(value, nameof(Vector4.W));
        var t = field.FieldType;
        Expression fromValue =
            t == typeof(float) ? X
            : t == typeof(Vector2) ? Expression.New(typeof(Vector2).GetConstructor([typeof(float), typeof(float)])!, X, Y)
            : t == typeof(Vector3) ? Expression.New(typeof(Vector3).GetConstructor([typeof(float), typeof(float), typeof(float)])!, X, Y, Z)
            : Expression.New(typeof(Color).GetConstructor([typeof(float), typeof(float), typeof(float), typeof(float)])!, X, Y, Z, W);
        var write = Expression.Lambda<Action<object, Vector4>>(Expression.Assign(member, fromValue), target, value).Compile();

        var ctor = typeof(Vector4).GetConstructor([typeof(float), typeof(float), typeof(float), typeof(float)])!;
        var zero = Expression.Constant(0f);
        Expression toValue =
            t == typeof(float) ? Expression.New(ctor, member, zero, zero, zero)
            : t == typeof(Vector2) ? Expression.New(ctor, Expression.Field(member, "X"), Expression.Field(member, "Y"), zero, zero)
            : t == typeof(Vector3) ? Expression.New(ctor, Expression.Field(member, "X"), Expression.Field(member, "Y"), Expression.Field(member, "Z"), zero)
            : Expression.New(ctor, Expression.Property(member, "R"), Expression.Property(member, "G"), Expression.Property(member, "B"), Expression.Property(member, "A"));
        var read = Expression.Lambda<Func<object, Vector4>>(toValue, target).Compile();
        return (read, write);
    }

    /// <summary>Path of the animated object relative to the clip's object; "" is the object itself.</summary>
    public string Path { get; }
    /// <summary>"position", "rotation", "scale" or "Type.field".</summary>
    public string Property { get; }
    public TrackTarget Target { get; }
    public Type? ComponentType { get; }
    public FieldInfo? Field { get; }
    /// <summary>Numbers per key: 1 (float), 2, 3 (vectors, Euler angles) or 4 (colours, quaternions).</summary>
    public int Width { get; }
    public TrackEase Ease { get; }
    public IReadOnlyList<AnimKey> Keys { get; }
    public float EndTime => Keys[^1].Time;

    /// <summary>The value at a time: the first key's before it, the last key's after it. Rotations ease by quaternion.</summary>
    public Vector4 Evaluate(float time)
    {
        var keys = this.keys;
        if (time <= keys[0].Time || keys.Length == 1) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int hi = 1;
        while (keys[hi].Time < time) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        float span = b.Time - a.Time;
        float t = span <= 0f ? 1f : (time - a.Time) / span;
        t = Ease switch { TrackEase.Step => 0f, TrackEase.Smooth => t * t * (3f - 2f * t), _ => t };
        if (Target != TrackTarget.Rotation) return Vector4.Lerp(a.Value, b.Value, t);
        var q = arcs[hi - 1].Ease(ToQuaternion(a.Value), ToQuaternion(b.Value), t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    /// <summary>Eases between two values of this track's kind.</summary>
    internal Vector4 Blend(Vector4 a, Vector4 b, float t)
    {
        if (Target != TrackTarget.Rotation) return Vector4.Lerp(a, b, t);
        var q = Quaternion.Slerp(ToQuaternion(a), ToQuaternion(b), t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    internal static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    // ---- reading

    internal static AnimTrack Read(JsonElement el, string where, AssetJson json)
    {
        json.Object(el, where);
        json.OnlyKeys(el, where, "path", "property", "keys", "ease");
        string path = json.String(el, "path", "", where).Trim('/');
        string property = json.String(el, "property", null, where);
        var easeText = json.String(el, "ease", "linear", where);
        var ease = easeText switch
        {
            "linear" => TrackEase.Linear,
            "smooth" => TrackEase.Smooth,
            "step" => TrackEase.Step,
            _ => throw json.Error($"{where}.ease", $"unknown ease '{easeText}' (expected linear, smooth or step)"),
        };

        TrackTarget target;
        Type? componentType = null;
        FieldInfo? field = null;
        int width;
        switch (property)
        {
            case "position": target = TrackTarget.Position; width = 3; break;
            case "rotation": target = TrackTarget.Rotation; width = 3; break;
            case "scale": target = TrackTarget.Scale; width = 3; break;
            default:
                int dot = property.IndexOf('.');
                if (dot <= 0 || dot == property.Length - 1)
                    throw json.Error($"{where}.property", $"unknown property '{property}' (expected position, rotation, scale or Type.field)");
                var typeName = property[..dot];
                var fieldName = property[(dot + 1)..];
                componentType = ComponentTypes.Resolve(typeName)
                    ?? throw json.Error($"{where}.property", $"unknown component '{typeName}'");
                field = componentType.GetField(fieldName, BindingFlags.Instance | BindingFlags.Public);
                if (field is null || field.IsInitOnly) throw json.Error($"{where}.property", $"{typeName} has no public field '{fieldName}'");
                width = WidthOf(field.FieldType)
                    ?? throw json.Error($"{where}.property", $"{property} is a {field.FieldType.Name}; tracks animate float, Vector2, Vector3 and Color fields");
                target = TrackTarget.Field;
                break;
        }

        var keysEl = json.Array(el, "keys", where);
        if (keysEl.GetArrayLength() == 0) throw json.Error($"{where}.keys", "a track needs at least one key");
        var keys = new AnimKey[keysEl.GetArrayLength()];
        int i = 0;
        float last = float.NegativeInfinity;
        foreach (var k in keysEl.EnumerateArray())
        {
            var kw = $"{where}.keys[{i}]";
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2) throw json.Error(kw, "expected [time, value]");
            float time = json.Number(k[0], kw, 0f);
            if (time < last) throw json.Error(kw, "key times must not go backwards");
            last = time;
            var value = ReadValue(k[1], target, field?.FieldType, width, kw, json);
            keys[i++] = new AnimKey(time, value);
        }
        return new AnimTrack(path, property, target, componentType, field, width, ease, keys);
    }

    static int? WidthOf(Type t) =>
        t == typeof(float) ? 1 : t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : t == typeof(Color) ? 4 : null;

    static Vector4 ReadValue(JsonElement v, TrackTarget target, Type? fieldType, int width, string where, AssetJson json)
    {
        float[] n;
        if (v.ValueKind == JsonValueKind.Number) n = [json.Number(v, where)];
        else if (v.ValueKind == JsonValueKind.Array)
        {
            n = new float[v.GetArrayLength()];
            int i = 0;
            foreach (var x in v.EnumerateArray()) n[i++] = json.Number(x, where);
        }
        else if (v.ValueKind == JsonValueKind.String && fieldType == typeof(Color))
        {
            if (!Color.TryParseHex(v.GetString()!, out var c)) throw json.Error(where, "expected a colour like \"#RRGGBB\"");
            return new Vector4(c.R, c.G, c.B, c.A);
        }
        else throw json.Error(where, "expected a number or an array of numbers");

        // a single number scales evenly; a colour may leave out its alpha
        if (target == TrackTarget.Scale && n.Length == 1) n = [n[0], n[0], n[0]];
        if (fieldType == typeof(Color) && n.Length == 3) n = [n[0], n[1], n[2], 1f];
        if (n.Length != width) throw json.Error(where, $"expected {width} number{(width == 1 ? "" : "s")}, found {n.Length}");

        if (target == TrackTarget.Rotation)
        {
            var q = Motion.Euler(n[0], n[1], n[2]);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return new Vector4(n[0], width > 1 ? n[1] : 0f, width > 2 ? n[2] : 0f, width > 3 ? n[3] : 0f);
    }
}
