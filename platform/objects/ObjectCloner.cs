using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Featherfall.Platform;

/// <summary>Copies an object tree with its components; references inside the tree point at the copies.</summary>
/// <remarks>A copy is a fresh component with the original's public fields, as scene data would set them;
/// private working state starts from the class's own initial values.</remarks>
static class ObjectCloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    // the working map and component pairs of the last copy, kept so copies made during play allocate only the copy
    [ThreadStatic] static Dictionary<object, object>? spareMap;
    [ThreadStatic] static List<(Component from, Component to)>? sparePairs;

    public static SceneObject Clone(SceneObject original, Engine engine)
    {
        // taken, not shared: a copy made while another one is under way gets its own
        var map = spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = sparePairs ?? new List<(Component, Component)>();
        spareMap = null;
        sparePairs = null;
        try
        {
            var copy = CloneTree(original, engine, null, map);
            // copying fields adds the copied records to the map, so walk the components as they were
            foreach (var (from, to) in map)
                if (from is Component src && to is Component dst) pairs.Add((src, dst));
            foreach (var (src, dst) in pairs) Remap(src, dst, map);
            return copy;
        }
        finally
        {
            map.Clear();
            pairs.Clear();
            spareMap = map;
            sparePairs = pairs;
        }
    }

    static SceneObject CloneTree(SceneObject src, Engine engine, Transform? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(engine, src.Name, template: false)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        dst.SetActiveSilently(src.ActiveSelf);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        if (parent is not null) dst.Transform.SetParent(parent, keepWorldPose: false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.Owner = dst;
            cc.SetEnabledSilently(c.Enabled);
            dst.components.Add(cc);
            dst.ComponentsVersion++;
            engine.ComponentListChanged(cc);
            map[c] = cc;
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
            if (src.Transform.GetChild(i).Owner is { IsDestroyed: false } child) CloneTree(child, engine, dst.Transform, map);
        return dst;
    }

    static void Remap(Component src, Component dst, Dictionary<object, object> map)
    {
        var plan = Plan(src.GetType());
        // numbers, flags, colours and texts are the same in the copy: one kept call copies them without boxing each
        plan.Shared(src, dst);
        foreach (var f in plan.Others)
        {
            var value = f.GetValue(src);
            f.SetValue(dst, value is null ? null : Copy(value, map));
        }
    }

    /// <summary>The numbers, flags, colours and texts of one component over another of its class (a kept copy
    /// made new again); references are left as they are.</summary>
    public static void CopyValues(Component from, Component to) => Plan(from.GetType()).Shared(from, to);

    sealed record CopyPlan(Action<object, object> Shared, FieldInfo[] Others);

    static readonly ConcurrentDictionary<Type, CopyPlan> plans = new();

    static CopyPlan Plan(Type t) => plans.GetOrAdd(t, static type =>
    {
        var from = Expression.Parameter(typeof(object), "from");
        var to = Expression.Parameter(typeof(object), "to");
        var typedFrom = Expression.Variable(type, "f");
        var typedTo = Expression.Variable(type, "t");
        var body = new List<Expression> { Expression.Assign(typedFrom, Expression.Convert(from, type)), Expression.Assign(typedTo, Expression.Convert(to, type)) };
        var others = new List<FieldInfo>();
        foreach (var f in Fields(type))
        {
            if (CopiedAsIs(f.FieldType)) body.Add(Expression.Assign(Expression.Field(typedTo, f), Expression.Field(typedFrom, f)));
            else others.Add(f);
        }
        // properties scene data sets as fields (a label's words) hold texts and plain values only
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.IsDefined(typeof(SceneFieldAttribute), inherit: true) && p is { CanRead: true, CanWrite: true })
            {
                if (!CopiedAsIs(p.PropertyType)) throw new InvalidOperationException($"{type.Name}.{p.Name}: a scene property holds a text or a plain value");
                body.Add(Expression.Assign(Expression.Property(typedTo, p), Expression.Property(typedFrom, p)));
            }
        var shared = Expression.Lambda<Action<object, object>>(Expression.Block(new[] { typedFrom, typedTo }, body), from, to).Compile();
        return new CopyPlan(shared, others.ToArray());
    });

    // what Copy gives back unchanged whatever the value: texts, and values that are not the game's own records
    static bool CopiedAsIs(Type t) =>
        t == typeof(string) || (t.IsValueType && Nullable.GetUnderlyingType(t) is null && !IsPlainData(t));

    static object? Copy(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array when array.GetType().GetElementType() is { } et && !et.IsPrimitive:
                var a = (Array)array.Clone();
                for (int i = 0; i < a.Length; i++) if (a.GetValue(i) is { } item) a.SetValue(Copy(item, map), i);
                return a;
            case Array primitive:
                return primitive.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var l = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) l.Add(item is null ? null : Copy(item, map));
                return l;
            case var data when IsPlainData(data.GetType()):
                return CopyData(data, map);
            default:
                return value;
        }
    }

    // a small record of the game's own (a click handler, a waypoint) belongs to its copy, references remapped
    static object CopyData(object data, Dictionary<object, object> map)
    {
        var type = data.GetType();
        if (!type.IsValueType && map.TryGetValue(data, out var done)) return done;
        object copy = type.IsValueType ? data : Activator.CreateInstance(type)!;
        if (!type.IsValueType) map[data] = copy;
        foreach (var f in Fields(type))
        {
            var v = f.GetValue(data);
            f.SetValue(copy, v is null ? null : Copy(v, map));
        }
        return copy;
    }

    static readonly ConcurrentDictionary<Type, bool> plainData = new();

    static bool IsPlainData(Type t) => plainData.GetOrAdd(t, static type =>
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || typeof(Delegate).IsAssignableFrom(type)) return false;
        // only the classes of the engine and of what the host runs; library types are shared as they are
        if (!ComponentTypes.IsRegistered(type.Assembly)) return false;
        // assets named in scene data are shared, never copied
        if (type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IContentAsset<>))) return false;
        if (type.IsValueType) return type.GetFields(BindingFlags.Instance | BindingFlags.Public).Any(f => !f.FieldType.IsValueType || IsPlainData(f.FieldType));
        // only public fields: anything with working state of its own (a system, a service) is shared
        if (!type.IsClass || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null) return false;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Length > 0) return false;
        return true;
    });

    static FieldInfo[] Fields(Type t) => fieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!f.IsInitOnly) list.Add(f);
        return list.ToArray();
    });
}
