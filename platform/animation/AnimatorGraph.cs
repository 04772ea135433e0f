/*
 * Turns an animator graph's JSON into a checked AnimatorGraph that holds parameters, states and
 * transitions. FromContent, which Load calls, reads a content file inside the context's cache
 * call, while Parse takes text directly; both end in Read, which reports bad data as a
 * ContentException naming the place. Read goes through parameters, states, start and transitions
 * in that order, because a transition is checked against the states and parameters gathered before
 * it. Condition values of every kind are stored as floats, so AnimatorCondition.Holds can test a
 * bool, a float or a trigger with one number.
 */
using System.Text.Json;

namespace Featherfall.Platform;

/// <summary>The kind of an animator parameter.</summary>
public enum ParameterKind { Bool, Float, Trigger }

/// <summary>One test of a transition: a bool equal to a value, a float above or below one, or a trigger that is set.</summary>
public readonly record struct AnimatorCondition(string Parameter, ParameterKind Kind, string Op, float Value)
{
    /// <summary>
    /// The caller passes the parameter's current value as a float, with bools as 1 or 0. A
    /// condition ["grounded", "==", true] is stored with Value 1, so it holds at 1 and not at 0.
    /// The comparisons are strict: "speed &gt; 2" does not hold at exactly 2. The last arm ignores
    /// Value and takes any operator not listed above it.
    /// </summary>
    internal bool Holds(float current) => Op switch
    {
        "==" => current == Value,
        "!=" => current != Value,
        ">" => current > Value,
        "<" => current < Value,
        _ => current != 0f, // a trigger
    };
}

/// <summary>A move from one state (or any, "*") to another when every condition holds, blended over a duration.</summary>
/// <param name="ExitTime">When set, the move also waits until the source state has played this fraction of its clip.</param>
public sealed record AnimatorTransition(string From, string To, AnimatorCondition[] When, float Duration, float? ExitTime);

/// <summary>A state of the graph and the clip it plays on the animator's object.</summary>
public sealed record AnimatorState(string Name, AnimClip? Clip, float Speed);

/// <summary>A state machine's data, read from content/animators/&lt;name&gt;.json: parameters, states, transitions.</summary>
public sealed class AnimatorGraph : IContentAsset<AnimatorGraph>
{
    public const string Folder = "animators";
    /// <summary>
    /// Valid only as a transition's source. Read refuses a state of this name, so a transition's
    /// target can never be "*" either.
    /// </summary>
    public const string AnyState = "*";

    /// <summary>
    /// Keeps the collections it is given without copying them, so the caller must not change them
    /// afterwards; Read builds fresh ones for each graph.
    /// </summary>
    AnimatorGraph(string name, Dictionary<string, ParameterKind> parameters, string start, Dictionary<string, AnimatorState> states, AnimatorTransition[] transitions)
    {
        Name = name;
        Parameters = parameters;
        Start = start;
        States = states;
        Transitions = transitions;
        TransitionArray = transitions;
    }

    public string Name { get; }
    public IReadOnlyDictionary<string, ParameterKind> Parameters { get; }
    public string Start { get; }
    public IReadOnlyDictionary<string, AnimatorState> States { get; }
    /// <summary>In file order; the first whose conditions hold wins.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions { get; }
    /// <summary>
    /// The same array object as Transitions, so a write to an element here would show through both.
    /// </summary>
    internal AnimatorTransition[] TransitionArray { get; }

    public static AnimatorGraph FromContent(ContentContext context, string reference) =>
        context.Cached(reference, () =>
        {
            var (json, shown) = AssetFiles.Read(context, Folder, reference, "animator graph");
            return Read(reference, json, shown, clip => AnimClip.FromContent(context, clip));
        });

    /// <summary>The graph of that name from the running game's content.</summary>
    public static AnimatorGraph Load(string name) => FromContent(AssetFiles.Current, name);

    /// <summary>Builds a graph from JSON text; state clips are found by <paramref name="clips"/>.</summary>
    public static AnimatorGraph Parse(string name, string jsonText, Func<string, AnimClip> clips, string shownAs = "(animator graph)")
    {
        JsonElement json;
        // Clone detaches the element from its JsonDocument, so it stays valid whatever becomes of
        // the document.
        try { json = JsonDocument.Parse(jsonText).RootElement.Clone(); }
        catch (JsonException e) { throw new ContentException(shownAs, $"not valid JSON: {e.Message}"); }
        return Read(name, json, shownAs, clips);
    }

    static AnimatorGraph Read(string name, JsonElement root, string file, Func<string, AnimClip> clips)
    {
        var json = new AssetJson(file);
        json.Object(root, "graph");
        json.OnlyKeys(root, "graph", "parameters", "start", "states", "transitions");

        // Names match by exact case here and in the states: "Speed" and "speed" are two
        // parameters.
        var parameters = new Dictionary<string, ParameterKind>(StringComparer.Ordinal);
        if (root.TryGetProperty("parameters", out var ps))
        {
            json.Object(ps, "parameters");
            foreach (var p in ps.EnumerateObject())
            {
                // A value that is not a string becomes null and so ends in the same error as an
                // unknown kind name.
                var kind = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                parameters[p.Name] = kind switch
                {
                    "bool" => ParameterKind.Bool,
                    "float" => ParameterKind.Float,
                    "trigger" => ParameterKind.Trigger,
                    _ => throw json.Error($"parameters.{p.Name}", "expected \"bool\", \"float\" or \"trigger\""),
                };
            }
        }

        if (!root.TryGetProperty("states", out var ss)) throw json.Error("graph", "missing 'states'");
        json.Object(ss, "states");
        var states = new Dictionary<string, AnimatorState>(StringComparer.Ordinal);
        foreach (var s in ss.EnumerateObject())
        {
            var where = $"states.{s.Name}";
            if (s.Name == AnyState) throw json.Error(where, "\"*\" means any state and cannot be a state's name");
            json.Object(s.Value, where);
            json.OnlyKeys(s.Value, where, "clip", "speed");
            // A missing clip and an empty name both give a state with a null Clip, so users of a
            // state must allow for that.
            var clipName = json.String(s.Value, "clip", "", where);
            AnimClip? clip = null;
            if (clipName.Length > 0)
            {
                // The clip's own error is raised again under this state's place in the graph,
                // keeping its message; other exception types pass through.
                try { clip = clips(clipName); }
                catch (ContentException e) { throw json.Error($"{where}.clip", e.Message); }
            }
            // Speed has no lower bound, so zero and negative numbers are accepted. A state name
            // written twice keeps the later definition.
            states[s.Name] = new AnimatorState(s.Name, clip, json.Number(s.Value, "speed", 1f, where));
        }
        // Must come before the default start is chosen, since First() throws on an empty
        // dictionary.
        if (states.Count == 0) throw json.Error("states", "a graph needs at least one state");

        // Without a "start" the first state written is used: states "idle" then "run" give "idle".
        // This leans on Dictionary enumerating in insertion order, which it does while nothing is
        // removed.
        var start = json.String(root, "start", states.Keys.First(), "graph");
        if (!states.ContainsKey(start)) throw json.Error("start", $"no state '{start}'");

        var transitions = new List<AnimatorTransition>();
        // A missing key gives an element of kind Undefined, which skips the loop and leaves the
        // graph without transitions.
        var ts = json.Array(root, "transitions", "graph", required: false);
        if (ts.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var t in ts.EnumerateArray())
            {
                var where = $"transitions[{i++}]";
                json.Object(t, where);
                json.OnlyKeys(t, where, "from", "to", "when", "duration", "exitTime");
                var from = json.String(t, "from", null, where);
                var to = json.String(t, "to", null, where);
                if (from != AnyState && !states.ContainsKey(from)) throw json.Error($"{where}.from", $"no state '{from}'");
                if (!states.ContainsKey(to)) throw json.Error($"{where}.to", $"no state '{to}'");
                float duration = json.Number(t, "duration", 0f, where, min: 0f);
                // The 0f here is the minimum, not a fallback, so a negative exit time is an error.
                // A missing key stays null, meaning no wait, which differs from a written 0; there
                // is no upper limit.
                float? exitTime = t.TryGetProperty("exitTime", out var et) ? json.Number(et, $"{where}.exitTime", 0f) : null;
                var when = ReadConditions(t, where, parameters, json);
                // With neither, the move would have nothing to wait for. An empty "when" array
                // counts as no conditions.
                if (when.Length == 0 && exitTime is null) throw json.Error(where, "a transition needs conditions ('when') or an 'exitTime'");
                transitions.Add(new AnimatorTransition(from, to, when, duration, exitTime));
            }
        }
        return new AnimatorGraph(name, parameters, start, states, transitions.ToArray());
    }

    /// <summary>
    /// Reads a transition's tests in file order, checking each operator against the parameter's
    /// declared kind. A missing "when" gives an empty array.
    /// </summary>
    static AnimatorCondition[] ReadConditions(JsonElement t, string where, Dictionary<string, ParameterKind> parameters, AssetJson json)
    {
        var list = new List<AnimatorCondition>();
        var when = json.Array(t, "when", where, required: false);
        if (when.ValueKind != JsonValueKind.Array) return [];
        int i = 0;
        foreach (var c in when.EnumerateArray())
        {
            var cw = $"{where}.when[{i++}]";
            // The order of these tests matters: GetArrayLength throws on anything but an array,
            // and c[0] throws on an empty one. Lengths 1 and 3 pass; ["speed", ">"] is refused.
            if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() is not (1 or 3) || c[0].ValueKind != JsonValueKind.String)
                throw json.Error(cw, "expected [\"parameter\", \"op\", value] or [\"trigger\"]");
            var name = c[0].GetString()!;
            if (!parameters.TryGetValue(name, out var kind)) throw json.Error(cw, $"no parameter '{name}'");
            if (c.GetArrayLength() == 1)
            {
                if (kind != ParameterKind.Trigger) throw json.Error(cw, $"'{name}' is a {kind.ToString().ToLowerInvariant()}: give an operator and a value");
                // "set" matches no named operator in Holds, so it reaches the nonzero test there;
                // the 1 is not read.
                list.Add(new AnimatorCondition(name, kind, "set", 1f));
                continue;
            }
            // An operator that is not a string becomes empty and is refused by the checks below.
            var op = c[1].ValueKind == JsonValueKind.String ? c[1].GetString()! : "";
            switch (kind)
            {
                case ParameterKind.Bool:
                    if (op is not ("==" or "!=")) throw json.Error(cw, $"bool '{name}' takes == or !=");
                    if (c[2].ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw json.Error(cw, "expected true or false");
                    list.Add(new AnimatorCondition(name, kind, op, c[2].GetBoolean() ? 1f : 0f));
                    break;
                case ParameterKind.Float:
                    // A float equal to the threshold satisfies neither operator.
                    if (op is not (">" or "<")) throw json.Error(cw, $"float '{name}' takes > or <");
                    list.Add(new AnimatorCondition(name, kind, op, json.Number(c[2], cw)));
                    break;
                default:
                    // Reached by a trigger written with three elements, whatever its operator and
                    // value.
                    throw json.Error(cw, $"trigger '{name}' is written [\"{name}\"]");
            }
        }
        return list.ToArray();
    }
}
