/*
 * Turns parsed JSON into trees of scene objects in two passes that share one queue. ReadScene and
 * ReadPrefab walk the data through ReadObject, Place and Fill, which create objects and components
 * and set names, layers and transforms at once, but only queue component fields. ResolveAll then
 * hands the queue to a FieldBinder in order, and the binder can call back into FindAbsolute and
 * Template. A reader serves one document: the scene manager and Template each create a new one,
 * run a single read, then take the result.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Featherfall.Platform;

/// <summary>Builds object trees from scene and prefab data without waking anything.</summary>
/// <remarks>Objects are built first, then every component's fields are set, so references may point anywhere
/// in the tree. Any error throws a <see cref="ContentException"/> and leaves the running scene untouched.</remarks>
sealed class SceneReader
{
    readonly Engine engine;
    readonly ContentLibrary library;
    /// <summary>
    /// Order matters here: entries are applied first to last, so a value queued later for the same
    /// field is the one that stays.
    /// </summary>
    readonly List<PendingFields> pending = new();
    readonly List<SceneObject> roots = new();
    /// <summary>
    /// Reaches only objects made without a parent; see NewObject.
    /// </summary>
    readonly bool template;

    /// <summary>
    /// File is the document the fields were written in, which for an override is the placing file
    /// and not the prefab's. ReferenceRoot is the root of the enclosing prefab, or null for objects
    /// written directly in a scene.
    /// </summary>
    record PendingFields(Component Component, JsonElement Fields, string File, SceneObject? ReferenceRoot);

    public SceneReader(Engine engine, ContentLibrary library, bool template)
    {
        this.engine = engine;
        this.library = library;
        this.template = template;
    }

    public IReadOnlyList<SceneObject> Roots => roots;
    internal ContentContext Context => library.Context;

    /// <summary>Reads a scene document: { "name": ..., "objects": [ ... ] }.</summary>
    public void ReadScene(JsonElement scene, string file)
    {
        if (scene.ValueKind != JsonValueKind.Object) throw new ContentException(file, "a scene must be a JSON object");
        foreach (var p in scene.EnumerateObject())
            if (p.Name is not ("name" or "objects" or "comment"))
                throw new ContentException(file, "/", p.Name, "unknown scene property");
        if (!scene.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "a scene needs an \"objects\" array");
        foreach (var o in objects.EnumerateArray())
            roots.Add(ReadObject(o, file, parent: null, referenceRoot: null));
        // Waits until the loop has added the last root, so a field in the first object can name
        // something in the last one.
        ResolveAll();
    }

    /// <summary>Reads one prefab as a single tree.</summary>
    public SceneObject ReadPrefab(string name)
    {
        // A default JsonElement has the kind Undefined, so Place skips its placement part and
        // returns the prefab with only its own data.
        var root = Place(name, file: "(template)", parent: null, placement: default);
        // Must come before ResolveAll, because FindAbsolute searches this list while fields are
        // being set.
        roots.Add(root);
        ResolveAll();
        return root;
    }

    SceneObject NewObject(string name, SceneObject? parent)
    {
        // Only the top of a tree is created as a template; an object with a parent gets false even
        // when the whole reader builds templates.
        var o = new SceneObject(engine, name, template && parent is null);
        if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return o;
    }

    /// <summary>
    /// Shared by plain objects, prefab roots and override entries. Matching is by exact case, so
    /// "Name" is refused as unknown, and "comment" is accepted but has no effect on the object.
    /// </summary>
    static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children",
        "prefab", "override", "comment", "keepAcrossScenes",
    };

    SceneObject ReadObject(JsonElement node, string file, SceneObject? parent, SceneObject? referenceRoot)
    {
        if (node.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, parent is null ? "/" : parent.Path, null, "an object must be a JSON object");
        // The object does not exist yet, so its path for error messages is put together by hand,
        // with "?" in place of a missing or non-string name.
        string where = (parent?.Path ?? "") + "/" + (node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : "?");
        foreach (var p in node.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name)) throw new ContentException(file, where, p.Name, "unknown object property");

        SceneObject o;
        if (node.TryGetProperty("prefab", out var prefab))
        {
            if (prefab.ValueKind != JsonValueKind.String) throw new ContentException(file, where, "prefab", "expected a prefab name");
            // A placement needs no name, since the prefab's root brings one. The outer
            // referenceRoot is not passed on: what is inside a prefab uses that prefab's own root.
            o = Place(prefab.GetString()!, file, parent, node);
        }
        else
        {
            // When "name" is absent, n is left as an Undefined element, so this one test catches
            // both a missing name and one of the wrong type.
            if (n.ValueKind != JsonValueKind.String) throw new ContentException(file, where, "name", "every object needs a name");
            o = NewObject(n.GetString()!, parent);
            Fill(o, node, file, referenceRoot);
        }
        return o;
    }

    /// <summary>An object written out in full: its own properties, its components, then its children.</summary>
    void Fill(SceneObject o, JsonElement node, string file, SceneObject? referenceRoot)
    {
        ApplyObjectProperties(o, node, file);
        if (node.TryGetProperty("components", out var comps)) AddComponents(o, comps, file, referenceRoot);
        if (node.TryGetProperty("children", out var children)) ReadChildren(o, children, file, referenceRoot);
    }

    void ReadChildren(SceneObject o, JsonElement children, string file, SceneObject? referenceRoot)
    {
        if (children.ValueKind != JsonValueKind.Array) throw new ContentException(file, o.Path, "children", "expected an array");
        foreach (var c in children.EnumerateArray()) ReadObject(c, file, o, referenceRoot);
    }

    /// <summary>Places a prefab: its own tree, then the placement's properties, overrides and extra children.</summary>
    SceneObject Place(string prefabName, string file, SceneObject? parent, JsonElement placement)
    {
        // Two file names are in play: prefabFile for what the prefab itself says, file for what
        // the placement adds.
        var (doc, prefabFile) = library.Prefab(prefabName, file);
        var o = ReadObjectAsPrefabRoot(doc, prefabFile, parent);
        if (placement.ValueKind == JsonValueKind.Object)
        {
            ApplyObjectProperties(o, placement, file);
            if (placement.TryGetProperty("components", out var comps)) AddComponents(o, comps, file, o);
            // Runs after the placement's components, so an override can find one just added, and
            // before its children, so override paths are looked up in a tree without them.
            if (placement.TryGetProperty("override", out var overrides)) ApplyOverrides(o, overrides, file);
            if (placement.TryGetProperty("children", out var children)) ReadChildren(o, children, file, o);
        }
        return o;
    }

    SceneObject ReadObjectAsPrefabRoot(JsonElement node, string file, SceneObject? parent)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new ContentException(file, "a prefab must be a JSON object");
        // A prefab may be built on another one; its own document then acts as the placement. If
        // "wolf" names "animal", animal is built first, wolf's changes go on top, and the scene's
        // placement of wolf comes last and wins.
        if (node.TryGetProperty("prefab", out var inner) && inner.ValueKind == JsonValueKind.String)
            return Place(inner.GetString()!, file, parent, node);
        foreach (var p in node.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name)) throw new ContentException(file, "/", p.Name, "unknown object property");
        if (!node.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
            throw new ContentException(file, "/", "name", "a prefab's root needs a name");
        var o = NewObject(n.GetString()!, parent);
        // The root is its own reference root, so everything below it carries this object along
        // with its queued fields.
        Fill(o, node, file, o);
        return o;
    }

    void ApplyOverrides(SceneObject root, JsonElement overrides, string file)
    {
        if (overrides.ValueKind != JsonValueKind.Object) throw new ContentException(file, root.Path, "override", "expected an object");
        foreach (var entry in overrides.EnumerateObject())
        {
            string key = entry.Name;
            // Keys are "path" or "path:Component". "Arm/Hand:Light" gives the path "Arm/Hand" and
            // the type "Light"; ":Light" gives an empty path, meaning the prefab's root; "Arm"
            // alone changes the object itself.
            int colon = key.LastIndexOf(':');
            string path = colon < 0 ? key : key[..colon];
            var target = path is "" or "." ? root : root.Find(path)
                ?? throw new ContentException(file, root.Path + "/" + path, "override", "no such object in the prefab");
            if (entry.Value.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, target.Path, colon < 0 ? "override" : key[(colon + 1)..], "an override must be an object of values");
            if (colon < 0)
            {
                foreach (var p in entry.Value.EnumerateObject())
                    if (!ObjectKeys.Contains(p.Name)) throw new ContentException(file, target.Path, p.Name, "unknown object property");
                ApplyObjectProperties(target, entry.Value, file);
                if (entry.Value.TryGetProperty("components", out var comps)) AddComponents(target, comps, file, root);
                if (entry.Value.TryGetProperty("children", out var children)) ReadChildren(target, children, file, root);
                continue;
            }
            string typeName = key[(colon + 1)..];
            var type = ResolveType(typeName, file, target);
            // An override changes the component the prefab already has, and adds one only if there
            // is none. Its fields join the queue behind the prefab's own, so a speed of 3 in the
            // prefab and 5 here ends as 5.
            var component = target.GetComponent(type) ?? target.AddComponent(type);
            pending.Add(new PendingFields(component, entry.Value, file, root));
        }
    }

    void AddComponents(SceneObject o, JsonElement comps, string file, SceneObject? referenceRoot)
    {
        if (comps.ValueKind != JsonValueKind.Object) throw new ContentException(file, o.Path, "components", "expected an object of component names");
        foreach (var entry in comps.EnumerateObject())
        {
            string typeName = entry.Name;
            // JSON keys should be unique within an object, so a suffix lets one object hold
            // several components of a type: "Light" and "Light#2" both add a Light.
            int hash = typeName.IndexOf('#');
            if (hash >= 0) typeName = typeName[..hash];
            var type = ResolveType(typeName, file, o);
            var c = o.AddComponent(type);
            if (entry.Value.ValueKind is not (JsonValueKind.Object or JsonValueKind.Null))
                throw new ContentException(file, o.Path, typeName, "a component's fields must be an object");
            // Null is allowed and means a component with no fields to set, so nothing is queued
            // for it.
            if (entry.Value.ValueKind == JsonValueKind.Object)
                pending.Add(new PendingFields(c, entry.Value, file, referenceRoot));
        }
    }

    static Type ResolveType(string name, string file, SceneObject o)
    {
        var type = ComponentTypes.Resolve(name);
        if (type is not null) return type;
        var why = ComponentTypes.IsAmbiguous(name) ? "two component classes have that name; write the full name" : "unknown component";
        throw new ContentException(file, o.Path, name, why);
    }

    /// <summary>
    /// Touches only the properties that are present, which is what lets it run again for a
    /// placement or override: giving just "position" keeps the prefab's rotation and scale. Other
    /// keys pass through silently, as the callers handle them.
    /// </summary>
    static void ApplyObjectProperties(SceneObject o, JsonElement node, string file)
    {
        foreach (var p in node.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name": o.Name = Expect(v, JsonValueKind.String, file, o, p.Name).GetString()!; break;
                case "tag": o.Tag = Expect(v, JsonValueKind.String, file, o, p.Name).GetString()!; break;
                case "layer":
                    // The kind is tested first because TryGetInt32 throws on anything but a
                    // number. It returns false for 2.5 or a value beyond int, so those get the
                    // same message as 32 or -1.
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var layer) || layer is < 0 or > 31)
                        throw new ContentException(file, o.Path, p.Name, "expected a layer number from 0 to 31");
                    o.Layer = layer;
                    break;
                case "active":
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException(file, o.Path, p.Name, "expected true or false");
                    o.SetActiveSilently(v.GetBoolean());
                    break;
                case "keepAcrossScenes":
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException(file, o.Path, p.Name, "expected true or false");
                    o.KeepAcrossScenes = v.GetBoolean();
                    break;
                case "position": o.Transform.LocalPosition = FieldBinder.ReadVector3(v, file, o.Path, p.Name); break;
                case "rotation": o.Transform.LocalRotation = FieldBinder.ReadRotation(v, file, o.Path, p.Name); break;
                case "scale":
                    // A single number scales all axes, so 2 becomes (2, 2, 2). GetSingle turns a
                    // number such as 1e39 into infinity, which would spoil the transform, hence
                    // the finite test.
                    o.Transform.LocalScale = v.ValueKind == JsonValueKind.Number
                        ? new Vector3(float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw new ContentException(file, o.Path, p.Name, $"{v.GetRawText()} is too large a number"))
                        : FieldBinder.ReadVector3(v, file, o.Path, p.Name);
                    break;
            }
        }
    }

    static JsonElement Expect(JsonElement v, JsonValueKind kind, string file, SceneObject o, string field) =>
        v.ValueKind == kind ? v : throw new ContentException(file, o.Path, field, $"expected a {kind.ToString().ToLowerInvariant()}");

    void ResolveAll()
    {
        // fields are set in the order written: a prefab's own values, then the placement's overrides
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            // A new binder for each entry, since the file, owner and reference root can differ
            // from one to the next.
            var binder = new FieldBinder(p.File, p.Component.Owner, p.ReferenceRoot, this);
            binder.Apply(p.Component, p.Fields);
        }
        pending.Clear();
    }

    // ---- references, for the binder

    internal SceneObject? FindAbsolute(string path)
    {
        // "/Room/Door/Handle" splits into the head "Room", matched against root names, and the
        // rest "Door/Handle", searched below that root. "/Room" alone yields the root itself.
        var parts = path.Trim('/');
        int slash = parts.IndexOf('/');
        string head = slash < 0 ? parts : parts[..slash];
        // The new scene's roots come first. The old scene is still in the engine at this point, so
        // only its kept objects are considered; the others are about to be unloaded.
        foreach (var r in roots.Concat(engine.Roots.Where(r => r.KeepAcrossScenes)))
        {
            if (r.Name != head) continue;
            var found = slash < 0 ? r : r.Find(parts[(slash + 1)..]);
            // Several roots may share a name, so a root without the rest of the path does not end
            // the search.
            if (found is not null) return found;
        }
        return null;
    }

    internal SceneObject Template(string prefabName, string file, string objectPath, string field) =>
        library.Template(prefabName, () =>
        {
            // A separate reader has its own queue and roots, so building a template in the middle
            // of ResolveAll does not disturb the entries this reader is still working through.
            var reader = new SceneReader(engine, library, template: true);
            return reader.ReadPrefab(prefabName);
        }, file, objectPath, field);
}
