/*
 * Turns the JSON text of a scene into a tree of object descriptions that SceneBuilder later makes
 * real. Parse hands each entry to ParseEntry, which spreads formations out, and ParseObject either
 * starts a new description or copies a prefab's. ApplyOverrides then writes the entry's keys onto
 * it and goes back to ParseEntry for children, so nesting is handled by recursion. Template reads
 * a prefab through the same path and stores the result in the Context and the catalog. Values that
 * must outlive the JSON document are cloned, and bad input ends in a ContentException.
 */
using System.Text.Json;

namespace Holefall.Engine;

/// <summary>
/// Reads scene and prefab JSON into object descriptions, expanding prefab instances and formations.
/// </summary>
/// <remarks>
/// An object: <c>name, tag, layer, active, position, rotation (Euler degrees), scale, components,
/// children</c>; a prefab instance adds <c>prefab</c> (its name) and may override any of those, and
/// <c>overrides</c> maps child paths inside the prefab to partial objects. A component is an object
/// with <c>type</c> (class name), optional <c>enabled</c>, and its fields by name. A formation
/// (<c>{"formation": "grid", "prefab": ..., ...}</c>) stands for many prefab instances. A scene's
/// other top-level values (<c>{"theme": "park", "objects": [...]}</c>) are kept as its settings.
/// </remarks>
internal static class SceneParser
{
    /// <summary>
    /// ParseObject refuses keys outside this set, so a misspelt "postion" is reported instead of
    /// being ignored.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "prefab", "overrides", "comment",
    };

    public static SceneDocument Parse(string sceneName, string file, string text, ContentCatalog catalog)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentException($"Scene '{sceneName}' ({file}): not valid JSON: {e.Message}");
        }

        // Elements point into the document's memory and become invalid once it is disposed, so the
        // parsing has to finish inside this block.
        using (doc)
        {
            var result = new SceneDocument { Name = sceneName, File = file };
            var ctx = new Context(catalog, file, 0, new());
            var root = doc.RootElement;
            JsonElement list;
            if (root.ValueKind == JsonValueKind.Array) list = root;
            else if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out var o) && o.ValueKind == JsonValueKind.Array)
            {
                list = o;
                foreach (var p in root.EnumerateObject())
                {
                    // Cloned because the settings are read after the document is gone.
                    if (p.Name is not ("objects" or "comment")) result.Settings[p.Name] = p.Value.Clone();
                }
            }
            else throw new ContentException($"Scene '{sceneName}' ({file}): expected an object with an \"objects\" array");
            // ParseEntry is lazy and does its work while enumerated; AddRange runs it to the end
            // here, before the document is disposed.
            foreach (var e in list.EnumerateArray()) result.Objects.AddRange(ParseEntry(e, ctx, null));
            return result;
        }
    }

    /// <param name="Templates">Prefabs parsed so far in this scene, by name and depth: a formation of a thousand crates reads the crate once.</param>
    private sealed record Context(ContentCatalog Catalog, string File, int Depth, Dictionary<(string, int), ObjectDesc> Templates);

    private static IEnumerable<ObjectDesc> ParseEntry(JsonElement e, Context ctx, ObjectDesc? instanceRoot)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("formation", out _))
        {
            foreach (var item in Formations.Expand(e, ctx.File)) yield return ParseObject(item, ctx, instanceRoot);
            yield break;
        }

        yield return ParseObject(e, ctx, instanceRoot);
    }

    private static ObjectDesc ParseObject(JsonElement e, Context ctx, ObjectDesc? instanceRoot)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(ctx, "?", $"an object entry must be a JSON object, found {e.ValueKind}");
        // For a prefab instance without a "name" this default serves messages only; the
        // description keeps the prefab's own name.
        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
        foreach (var p in e.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name)) throw Fail(ctx, name, $"unknown key \"{p.Name}\"");
        }

        ObjectDesc desc;
        if (e.TryGetProperty("prefab", out var pf))
        {
            if (pf.ValueKind != JsonValueKind.String) throw Fail(ctx, name, "\"prefab\" must be a name");
            // Depth grows by one with each prefab inside a prefab. Depths 0 to 16 pass and 17
            // fails, which ends the recursion of a prefab that contains itself.
            if (ctx.Depth > 16) throw Fail(ctx, name, "prefabs nest too deeply (a prefab that contains itself?)");
            // The template is shared by all instances, so overrides go onto a copy; written to the
            // template they would show up in later instances.
            desc = Template(pf.GetString()!, name, ctx).DeepCopy();

            desc.File = ctx.File;
            // The instance's own keys go first, whatever their order in the file, so an
            // "overrides" path can also reach children that this instance adds.
            ApplyOverrides(desc, e, ctx);
            if (e.TryGetProperty("overrides", out var ov))
            {
                if (ov.ValueKind != JsonValueKind.Object) throw Fail(ctx, name, "\"overrides\" must map child paths to objects");
                foreach (var o in ov.EnumerateObject())
                {
                    // Entries apply in file order to the tree as it stands, so after one renames a
                    // child, later paths must use the new name.
                    var target = FindChild(desc, o.Name) ?? throw Fail(ctx, name, $"override path \"{o.Name}\" names no child of the prefab");
                    ApplyOverrides(target, o.Value, ctx);
                }
            }

            return desc;
        }

        desc = new ObjectDesc { Name = name, File = ctx.File };
        // A top-level object is its own instance root and passes it down to plain children, so a
        // whole subtree resolves relative references from one place.
        desc.InstanceRoot = instanceRoot ?? desc;
        ApplyOverrides(desc, e, ctx);
        return desc;
    }

    /// <summary>The parsed prefab; instances copy it and apply their own overrides to the copy.</summary>
    private static ObjectDesc Template(string prefab, string instanceName, Context ctx)
    {
        // Depth is part of the key because the nesting limit counts from it: a template parsed
        // near the top may hold prefabs that would be too deep further down.
        if (ctx.Templates.TryGetValue((prefab, ctx.Depth), out var known)) return known;
        var (text, pfile) = ctx.Catalog.ReadPrefab(prefab, $"{ctx.File}: object '{instanceName}'");
        // The level rig and its interface are in every level: kept from the last scene while their text is unchanged.
        if (ctx.Catalog.ParsedPrefab(prefab, ctx.Depth, text) is { } parsed)
        {
            // Noted for this scene too, so the next instance skips reading the prefab's text.
            ctx.Templates[(prefab, ctx.Depth)] = parsed;
            return parsed;
        }
        JsonDocument pd;
        try
        {
            pd = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new ContentException($"Prefab '{prefab}' ({pfile}): not valid JSON: {ex.Message}");
        }

        using (pd)
        {
            // The prefab's file goes into the context so that errors inside it name that file. The
            // null makes a plain top object its own instance root.
            var template = ParseObject(pd.RootElement, ctx with { File = pfile, Depth = ctx.Depth + 1 }, null);
            // Stored only after parsing succeeded. It may outlive the document because component
            // field values are cloned and the rest is copied out.
            ctx.Templates[(prefab, ctx.Depth)] = template;
            ctx.Catalog.KeepParsedPrefab(prefab, ctx.Depth, text, template);
            return template;
        }
    }

    /// <summary>
    /// Follows a path such as "Lid/Hinge" from below desc; among children of the same name the
    /// first is taken. Null means some part was not found.
    /// </summary>
    private static ObjectDesc? FindChild(ObjectDesc desc, string path)
    {
        var cur = desc;
        foreach (var part in path.Split('/'))
        {
            cur = cur.Children.FirstOrDefault(c => c.Name == part);
            if (cur is null) return null;
        }

        return cur;
    }

    /// <summary>
    /// Writes only the keys present, so it serves new objects, prefab instances and "overrides"
    /// entries alike. Simple values and vectors are replaced whole, components are merged by type,
    /// and children are added to those already there.
    /// </summary>
    private static void ApplyOverrides(ObjectDesc desc, JsonElement e, Context ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(ctx, desc.Name, "an override must be a JSON object");
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            // "prefab" and "overrides" have no case because ParseObject deals with them, and
            // "comment" is meant to have no effect.
            switch (p.Name)
            {
                case "name":
                    desc.Name = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(ctx, desc.Name, "\"name\" must be text");
                    break;
                case "tag":
                    desc.Tag = v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fail(ctx, desc.Name, "\"tag\" must be text");
                    break;
                case "layer":
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var layer) || layer is < 0 or > 31)
                        throw Fail(ctx, desc.Name, "\"layer\" must be a whole number from 0 to 31");
                    desc.Layer = layer;
                    break;
                case "active":
                    desc.Active = v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Fail(ctx, desc.Name, "\"active\" must be true or false");
                    break;
                case "position":
                    desc.Position = Vec(v, 3, ctx, desc.Name, p.Name);
                    break;
                case "rotation":
                    desc.Rotation = Vec(v, 3, ctx, desc.Name, p.Name);
                    break;
                case "scale":
                    // A single number scales evenly: 2 becomes [2, 2, 2] and then passes the same
                    // checks as an array.
                    desc.Scale = v.ValueKind == JsonValueKind.Number ? Vec(JsonSerializer.SerializeToElement(new[] { v, v, v }), 3, ctx, desc.Name, p.Name) : Vec(v, 3, ctx, desc.Name, p.Name);
                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array) throw Fail(ctx, desc.Name, "\"components\" must be an array");
                    foreach (var c in v.EnumerateArray()) MergeComponent(desc, c, ctx);
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) throw Fail(ctx, desc.Name, "\"children\" must be an array");
                    // New children take this object's instance root, so those added to a prefab
                    // instance resolve relative references as its own parts do.
                    foreach (var c in v.EnumerateArray()) desc.Children.AddRange(ParseEntry(c, ctx, desc.InstanceRoot));
                    break;
            }
        }
    }

    private static void MergeComponent(ObjectDesc desc, JsonElement c, Context ctx)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw Fail(ctx, desc.Name, "each component needs a \"type\"");
        var typeName = t.GetString()!;
        // Matched by the type text as written. If a prefab's Rigidbody has mass 2 and drag 1 and
        // the instance gives mass 5, the result is one Rigidbody with mass 5 and drag 1.
        var existing = desc.Components.FirstOrDefault(x => x.TypeName == typeName);
        if (existing is null)
        {
            existing = new ComponentDesc { TypeName = typeName };
            desc.Components.Add(existing);
        }

        foreach (var f in c.EnumerateObject())
        {
            if (f.Name == "type") continue;
            if (f.Name == "enabled")
            {
                existing.Enabled = f.Value.ValueKind is JsonValueKind.True or JsonValueKind.False
                    ? f.Value.GetBoolean()
                    : throw Fail(ctx, desc.Name, $"{typeName}.enabled must be true or false");
                continue;
            }

            // The new value replaces the old one whole, so an array is not joined with the
            // prefab's. Names are not checked here; SceneBuilder does that when it looks for the
            // member.
            existing.Fields[f.Name] = f.Value.Clone();
        }
    }

    private static float[] Vec(JsonElement v, int n, Context ctx, string obj, string key)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n)
            throw Fail(ctx, obj, $"\"{key}\" must be an array of {n} numbers");
        var r = new float[n];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw Fail(ctx, obj, $"\"{key}\" must be an array of {n} numbers");
            r[i++] = x.GetSingle();
            // Catches numbers that are valid JSON but too large for a float, which GetSingle can
            // return as infinity.
            if (!float.IsFinite(r[i - 1])) throw Fail(ctx, obj, $"\"{key}\" holds a number out of range");
        }

        return r;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// expressions.
    /// </summary>
    private static ContentException Fail(Context ctx, string obj, string msg) => new($"{ctx.File}: object '{obj}': {msg}");
}
