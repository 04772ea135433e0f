/*
 * Reads values out of asset JSON and turns a wrong shape into a ContentException that carries the
 * file and the place within it. Callers check an element with Object, refuse stray names with
 * OnlyKeys, then fetch values by key. A missing key may yield a fallback, but a key that is
 * present with the wrong kind, JSON null included, throws.
 */
using System.Text.Json;

namespace Featherfall.Platform;

/// <summary>Small checked reads of asset JSON; every error names the file and where in it.</summary>
readonly struct AssetJson(string file)
{
    public string File { get; } = file;

    public ContentException Error(string where, string problem) => new(File, where, null, problem);

    /// <summary>
    /// Needs an element already checked by Object, since EnumerateObject throws
    /// InvalidOperationException on other kinds. Names are compared by exact case.
    /// </summary>
    public void OnlyKeys(JsonElement obj, string where, params string[] allowed)
    {
        foreach (var p in obj.EnumerateObject())
            if (System.Array.IndexOf(allowed, p.Name) < 0)
                throw Error(where, $"unknown key '{p.Name}' (expected {string.Join(", ", allowed)})");
    }

    public JsonElement Object(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Error(where, "expected an object");
        return v;
    }

    /// <summary>
    /// The fallback is returned as it is, without being tested against min.
    /// </summary>
    public float Number(JsonElement obj, string key, float fallback, string where, float min = float.NegativeInfinity)
    {
        if (!obj.TryGetProperty(key, out var v)) return fallback;
        return Number(v, $"{where}.{key}", min);
    }

    public float Number(JsonElement v, string where, float min = float.NegativeInfinity)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Error(where, "expected a number");
        float f = v.GetSingle();
        // A number too large for a float, such as 1e39, can come back as infinity and is stopped
        // here.
        if (!float.IsFinite(f)) throw Error(where, "expected a finite number");
        // The minimum itself is allowed: with min 0, 0 passes and -0.1 throws.
        if (f < min) throw Error(where, $"must be {min} or more");
        return f;
    }

    public float RequiredNumber(JsonElement obj, string key, string where, float min = float.NegativeInfinity)
    {
        if (!obj.TryGetProperty(key, out var v)) throw Error(where, $"missing '{key}'");
        return Number(v, $"{where}.{key}", min);
    }

    public bool Bool(JsonElement obj, string key, bool fallback, string where)
    {
        if (!obj.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error($"{where}.{key}", "expected true or false");
        return v.GetBoolean();
    }

    /// <summary>
    /// A null fallback makes the key required; an empty string is an ordinary fallback and is
    /// returned.
    /// </summary>
    public string String(JsonElement obj, string key, string? fallback, string where)
    {
        if (!obj.TryGetProperty(key, out var v))
            return fallback ?? throw Error(where, $"missing '{key}'");
        if (v.ValueKind != JsonValueKind.String) throw Error($"{where}.{key}", "expected a string");
        return v.GetString()!;
    }

    /// <summary>
    /// When an optional key is missing the result has kind Undefined, so callers must test
    /// ValueKind before enumerating it.
    /// </summary>
    public JsonElement Array(JsonElement obj, string key, string where, bool required = true)
    {
        if (!obj.TryGetProperty(key, out var v))
        {
            if (required) throw Error(where, $"missing '{key}'");
            return default;
        }
        if (v.ValueKind != JsonValueKind.Array) throw Error($"{where}.{key}", "expected an array");
        return v;
    }
}
