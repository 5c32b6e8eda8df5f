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
/// (<c>{"formation": "grid", "prefab": ..., ...}</c>) stands for many prefab instances.
/// </remarks>
internal static class SceneParser
{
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

        using (doc)
        {
            var result = new SceneDocument { Name = sceneName, File = file };
            var ctx = new Context(catalog, file, 0);
            var root = doc.RootElement;
            JsonElement list;
            if (root.ValueKind == JsonValueKind.Array) list = root;
            else if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out var o) && o.ValueKind == JsonValueKind.Array) list = o;
            else throw new ContentException($"Scene '{sceneName}' ({file}): expected an object with an \"objects\" array");
            foreach (var e in list.EnumerateArray()) result.Objects.AddRange(ParseEntry(e, ctx, null));
            return result;
        }
    }

    private sealed record Context(ContentCatalog Catalog, string File, int Depth);

    private static IEnumerable<ObjectSpec> ParseEntry(JsonElement e, Context ctx, ObjectSpec? instanceRoot)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("formation", out _))
        {
            foreach (var item in Formations.Expand(e, ctx.File)) yield return ParseObject(item, ctx, instanceRoot);
            yield break;
        }

        yield return ParseObject(e, ctx, instanceRoot);
    }

    private static ObjectSpec ParseObject(JsonElement e, Context ctx, ObjectSpec? instanceRoot)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(ctx, "?", $"an object entry must be a JSON object, found {e.ValueKind}");
        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
        foreach (var p in e.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name)) throw Fail(ctx, name, $"unknown key \"{p.Name}\"");
        }

        ObjectSpec spec;
        if (e.TryGetProperty("prefab", out var pf))
        {
            if (pf.ValueKind != JsonValueKind.String) throw Fail(ctx, name, "\"prefab\" must be a name");
            if (ctx.Depth > 16) throw Fail(ctx, name, "prefabs nest too deeply (a prefab that contains itself?)");
            var (text, pfile) = ctx.Catalog.ReadPrefab(pf.GetString()!, $"{ctx.File}: object '{name}'");
            JsonDocument pd;
            try
            {
                pd = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException ex)
            {
                throw new ContentException($"Prefab '{pf.GetString()}' ({pfile}): not valid JSON: {ex.Message}");
            }

            using (pd)
            {
                var template = ParseObject(pd.RootElement, ctx with { File = pfile, Depth = ctx.Depth + 1 }, null);
                spec = template.DeepCopy();
            }

            spec.File = ctx.File;
            ApplyOverrides(spec, e, ctx);
            if (e.TryGetProperty("overrides", out var ov))
            {
                if (ov.ValueKind != JsonValueKind.Object) throw Fail(ctx, name, "\"overrides\" must map child paths to objects");
                foreach (var o in ov.EnumerateObject())
                {
                    var target = FindChild(spec, o.Name) ?? throw Fail(ctx, name, $"override path \"{o.Name}\" names no child of the prefab");
                    ApplyOverrides(target, o.Value, ctx);
                }
            }

            return spec;
        }

        spec = new ObjectSpec { Name = name, File = ctx.File };
        spec.InstanceRoot = instanceRoot ?? spec;
        ApplyOverrides(spec, e, ctx);
        return spec;
    }

    private static ObjectSpec? FindChild(ObjectSpec spec, string path)
    {
        var cur = spec;
        foreach (var part in path.Split('/'))
        {
            cur = cur.Children.FirstOrDefault(c => c.Name == part);
            if (cur is null) return null;
        }

        return cur;
    }

    private static void ApplyOverrides(ObjectSpec spec, JsonElement e, Context ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(ctx, spec.Name, "an override must be a JSON object");
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name":
                    spec.Name = v.GetString() ?? spec.Name;
                    break;
                case "tag":
                    spec.Tag = v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fail(ctx, spec.Name, "\"tag\" must be text");
                    break;
                case "layer":
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var layer) || layer is < 0 or > 31)
                        throw Fail(ctx, spec.Name, "\"layer\" must be a whole number from 0 to 31");
                    spec.Layer = layer;
                    break;
                case "active":
                    spec.Active = v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Fail(ctx, spec.Name, "\"active\" must be true or false");
                    break;
                case "position":
                    spec.Position = Vec(v, 3, ctx, spec.Name, p.Name);
                    break;
                case "rotation":
                    spec.Rotation = Vec(v, 3, ctx, spec.Name, p.Name);
                    break;
                case "scale":
                    spec.Scale = v.ValueKind == JsonValueKind.Number ? [v.GetSingle(), v.GetSingle(), v.GetSingle()] : Vec(v, 3, ctx, spec.Name, p.Name);
                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array) throw Fail(ctx, spec.Name, "\"components\" must be an array");
                    foreach (var c in v.EnumerateArray()) MergeComponent(spec, c, ctx);
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) throw Fail(ctx, spec.Name, "\"children\" must be an array");
                    foreach (var c in v.EnumerateArray()) spec.Children.AddRange(ParseEntry(c, ctx, spec.InstanceRoot));
                    break;
            }
        }
    }

    private static void MergeComponent(ObjectSpec spec, JsonElement c, Context ctx)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw Fail(ctx, spec.Name, "each component needs a \"type\"");
        var typeName = t.GetString()!;
        var existing = spec.Components.FirstOrDefault(x => x.TypeName == typeName);
        if (existing is null)
        {
            existing = new ComponentSpec { TypeName = typeName };
            spec.Components.Add(existing);
        }

        foreach (var f in c.EnumerateObject())
        {
            if (f.Name == "type") continue;
            if (f.Name == "enabled")
            {
                existing.Enabled = f.Value.ValueKind is JsonValueKind.True or JsonValueKind.False
                    ? f.Value.GetBoolean()
                    : throw Fail(ctx, spec.Name, $"{typeName}.enabled must be true or false");
                continue;
            }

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
            if (!float.IsFinite(r[i - 1])) throw Fail(ctx, obj, $"\"{key}\" holds a number out of range");
        }

        return r;
    }

    private static ContentException Fail(Context ctx, string obj, string msg) => new($"{ctx.File}: object '{obj}': {msg}");
}
