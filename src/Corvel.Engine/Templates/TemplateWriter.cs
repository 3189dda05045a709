/*
 * Saves live object trees as indented JSON that TemplateReader can load. Each write makes two
 * walks over the tree: Register gives every object its path in a TemplateWriteContext, then
 * WriteNode produces the JSON and ValueCodec asks that same context to turn references into paths
 * or asset names. The walks must stay in this order, and names and child order must not change
 * between them. Values equal to the reader's defaults are mostly left out to keep files short.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvel.Engine.Templates;

/// <summary>Writes scene object trees in the template and scene formats (the inverse of <see cref="TemplateReader"/>).</summary>
public static class TemplateWriter
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static string Write(GameObject root, Func<Object, AssetReference?>? assetOf = null)
    {
        // Without assetOf no object counts as an asset, so a field that refers outside the tree
        // makes the write throw instead of dropping the reference.
        var ctx = new TemplateWriteContext(assetOf ?? (_ => null));
        Register(root, TemplatePaths.Root, ctx);
        var doc = new JsonObject
        {
            ["format"] = TemplateReader.TemplateFormat,
            ["version"] = TemplateReader.FormatVersion,
            ["root"] = WriteNode(root, ctx),
        };
        return doc.ToJsonString(Indented);
    }

    /// <summary>Writes root objects as a scene file; references between the roots' trees are kept.</summary>
    public static string WriteScene(IReadOnlyList<GameObject> roots, Func<Object, AssetReference?>? assetOf = null)
    {
        var ctx = new TemplateWriteContext(assetOf ?? (_ => null));
        var names = new Dictionary<string, int>();
        // All the roots are registered before the second loop writes any of them; with one
        // combined loop, the first root could not refer to the second.
        foreach (var root in roots)
        {
            var nth = names.TryGetValue(root.name, out var n) ? n : 0;
            names[root.name] = nth + 1;
            Register(root, TemplatePaths.Child(TemplatePaths.Root, root.name, nth), ctx);
        }

        var list = new JsonArray();
        foreach (var root in roots)
        {
            list.Add(WriteNode(root, ctx));
        }

        var doc = new JsonObject
        {
            ["format"] = TemplateReader.SceneFormat,
            ["version"] = TemplateReader.FormatVersion,
            ["roots"] = list,
        };
        return doc.ToJsonString(Indented);
    }

    /// <summary>
    /// Walks children in sibling order and numbers equal names from 0 under each parent, exactly as
    /// TemplateReader.Build does on loading. A change to the numbering must be made on both sides,
    /// or references would point to the wrong object.
    /// </summary>
    private static void Register(GameObject go, string path, TemplateWriteContext ctx)
    {
        ctx.Register(go, path);
        var names = new Dictionary<string, int>();
        for (var i = 0; i < go.transform.childCount; i++)
        {
            var child = go.transform.GetChild(i).gameObject;
            var nth = names.TryGetValue(child.name, out var n) ? n : 0;
            names[child.name] = nth + 1;
            Register(child, TemplatePaths.Child(path, child.name, nth), ctx);
        }
    }

    private static JsonObject WriteNode(GameObject go, TemplateWriteContext ctx)
    {
        var node = new JsonObject { ["name"] = go.name };
        // The active flag, tag and layer are written only when they differ from true, "Untagged"
        // and 0, the values the reader assumes for missing keys. Changing a default on one side
        // alone would alter objects on a save and load.
        if (!go.activeSelf)
        {
            node["active"] = false;
        }

        if (go.tag != "Untagged")
        {
            node["tag"] = go.tag;
        }

        if (go.layer != 0)
        {
            node["layer"] = go.layer;
        }

        node["transform"] = WriteTransform(go.transform, ctx);
        var components = new JsonArray();
        foreach (var c in go.Components)
        {
            // The transform has its own entry above; listing it here too would make the reader try
            // to add it as an ordinary component.
            if (c is Transform)
            {
                continue;
            }

            var entry = new JsonObject { ["type"] = ComponentTypes.NameOf(c.GetType()) };
            // Only a disabled behaviour is marked, since the reader leaves the state alone when
            // the key is missing.
            if (c is Behaviour { enabled: false })
            {
                entry["enabled"] = false;
            }

            var fields = new JsonObject();
            foreach (var f in SerializedFields.Of(c.GetType()))
            {
                // Null values are kept as JSON null, so an emptied field is written out rather
                // than omitted.
                fields[f.Name] = ValueCodec.Write(f.GetValue(c), ctx);
            }

            if (fields.Count > 0)
            {
                entry["fields"] = fields;
            }

            components.Add(entry);
        }

        if (components.Count > 0)
        {
            node["components"] = components;
        }

        if (go.transform.childCount > 0)
        {
            var children = new JsonArray();
            // Children are written in sibling order, which the reader relies on to give same-named
            // ones the numbers used in their paths.
            for (var i = 0; i < go.transform.childCount; i++)
            {
                children.Add(WriteNode(go.transform.GetChild(i).gameObject, ctx));
            }

            node["children"] = children;
        }

        return node;
    }

    private static JsonObject WriteTransform(Transform t, TemplateWriteContext ctx)
    {
        var node = new JsonObject();
        if (t is RectTransform r)
        {
            // Tells the reader to construct the object with a RectTransform; without it the rect
            // values below would be ignored on loading.
            node["type"] = "RectTransform";
            node["anchorMin"] = ValueCodec.Write(r.anchorMin, ctx);
            node["anchorMax"] = ValueCodec.Write(r.anchorMax, ctx);
            node["pivot"] = ValueCodec.Write(r.pivot, ctx);
            node["anchoredPosition"] = ValueCodec.Write(r.anchoredPosition, ctx);
            node["sizeDelta"] = ValueCodec.Write(r.sizeDelta, ctx);
            // The two-number anchoredPosition cannot carry depth, so it goes in a separate key,
            // left out at 0 because the reader falls back to 0.
            if (r.anchoredPosition3D.z != 0f)
            {
                node["z"] = r.anchoredPosition3D.z;
            }
        }
        else
        {
            node["localPosition"] = ValueCodec.Write(t.localPosition, ctx);
        }

        node["localRotation"] = ValueCodec.Write(t.localRotation, ctx);
        node["localScale"] = ValueCodec.Write(t.localScale, ctx);
        return node;
    }
}
