/*
 * Turns template and scene JSON into object trees and reports malformed input as a
 * TemplateFormatException carrying the source and a JSON path. Text goes through ParseDocument
 * first, while BuildScene takes a document that is already parsed. BuildAll then makes two passes
 * that share one TemplateReadContext: Build creates the objects recursively, registers their paths
 * and queues the component fields, and FieldFiller works through that queue once the whole tree
 * exists. The World scope opened around BuildAll decides what kind of objects come out: template
 * objects are not activated here, while BuildScene activates its roots after its scope has ended.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvel.Engine.Templates;

/// <summary>
/// Reads the JSON object-tree format of templates and scenes (docs/templates.md). Objects are
/// built first, then fields are filled, so references may point anywhere in the same file.
/// </summary>
public static class TemplateReader
{
    /// <summary>
    /// TemplateWriter stamps these values into its output and ParseDocument compares them exactly,
    /// so changing one makes files written with the old value unreadable.
    /// </summary>
    public const string TemplateFormat = "corvel-template";
    public const string SceneFormat = "corvel-scene";
    public const int FormatVersion = 1;

    /// <summary>Reads a template: a tree of template objects, never woken, to be instantiated.</summary>
    public static GameObject ReadTemplate(string json, string source, AssetResolver? resolver = null)
    {
        var root = ParseDocument(json, source, TemplateFormat);
        var node = root["root"] as JsonObject ?? throw new TemplateFormatException(source, "$.root", "missing object tree");
        using (World.Current.BuildTemplate())
        {
            // With single set, error paths start at plain "$.root" and the object is registered
            // under TemplatePaths.Root itself, without a name or number.
            return BuildAll(new[] { node }, "$.root", new TemplateReadContext(source, resolver), single: true)[0];
        }
    }

    /// <summary>Checks a scene file and returns it as a loadable scene (its objects are built when it loads).</summary>
    public static JsonSceneAsset ReadScene(string json, string source, string sceneName, AssetResolver? resolver = null)
    {
        var root = ParseDocument(json, source, SceneFormat);
        // Only the presence of the list is checked here. A root that is not an object is reported
        // when BuildScene runs, or earlier by CheckScene.
        if (root["roots"] is not JsonArray)
        {
            throw new TemplateFormatException(source, "$.roots", "missing list of root objects");
        }

        return new JsonSceneAsset(sceneName, source, root, resolver);
    }

    /// <summary>
    /// Builds every object of a scene file as template objects and destroys them again: the same checks as
    /// loading the scene (component types, fields, values, references, assets), without touching any scene.
    /// </summary>
    public static void CheckScene(string json, string source, AssetResolver? resolver = null)
    {
        var document = ParseDocument(json, source, SceneFormat);
        // ToArray forces the whole list through the check before the first object is built, so a
        // number as second root fails at "$.roots[1]" with nothing created.
        var roots = (document["roots"] as JsonArray ?? throw new TemplateFormatException(source, "$.roots", "missing list of root objects"))
            .Select((n, i) => n as JsonObject ?? throw new TemplateFormatException(source, $"$.roots[{i}]", "expected an object")).ToArray();
        GameObject[] built;
        using (World.Current.BuildTemplate())
        {
            built = BuildAll(roots, "$.roots", new TemplateReadContext(source, resolver), single: false);
        }

        foreach (var go in built)
        {
            Object.DestroyImmediate(go);
        }
    }

    /// <summary>Builds a template's or scene's objects as template objects, collecting the components' authoring commands.</summary>
    internal static GameObject[] BuildForAuthoring(string json, string source, AssetResolver? resolver, List<AuthoringRequest> commands, out bool isScene)
    {
        var document = ParseDocument(json, source, TemplateFormat, SceneFormat);
        // ParseDocument has already accepted the format as one of the two strings, so the node
        // exists and holds text.
        isScene = document["format"]!.GetValue<string>() == SceneFormat;
        var ctx = new TemplateReadContext(source, resolver, commands);
        using (World.Current.BuildTemplate())
        {
            if (!isScene)
            {
                var node = document["root"] as JsonObject ?? throw new TemplateFormatException(source, "$.root", "missing object tree");
                return BuildAll([node], "$.root", ctx, single: true);
            }

            var roots = (document["roots"] as JsonArray ?? throw new TemplateFormatException(source, "$.roots", "missing list of root objects"))
                .Select((n, i) => n as JsonObject ?? throw new TemplateFormatException(source, $"$.roots[{i}]", "expected an object")).ToArray();
            return BuildAll(roots, "$.roots", ctx, single: false);
        }
    }

    /// <summary>
    /// Expects a document whose "roots" is known to be an array, as ReadScene verifies; the cast is
    /// not reported as a format error.
    /// </summary>
    internal static GameObject[] BuildScene(JsonObject document, string source, AssetResolver? resolver)
    {
        var roots = ((JsonArray)document["roots"]!).Select((n, i) => n as JsonObject
            ?? throw new TemplateFormatException(source, $"$.roots[{i}]", "expected an object")).ToArray();
        GameObject[] built;
        using (World.Current.SuspendAwake())
        {
            built = BuildAll(roots, "$.roots", new TemplateReadContext(source, resolver), single: false);
        }

        // Activation waits until BuildAll has filled every root's fields and the suspension has
        // ended. Activating inside the build loop would let one root start while objects it refers
        // to are still unfilled.
        foreach (var go in built)
        {
            go.ActivateTree();
        }

        return built;
    }

    /// <summary>
    /// Comments and trailing commas are accepted. Passing orFormat allows a second format name, and
    /// the caller must then look at "format" to learn which one it got.
    /// </summary>
    internal static JsonObject ParseDocument(string json, string source, string format, string? orFormat = null)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new TemplateFormatException(source, JsonErrorPosition.Of(e), "not valid JSON: " + JsonErrorPosition.Reason(e));
        }

        var root = node as JsonObject ?? throw new TemplateFormatException(source, "$", "expected a JSON object");
        // A missing or non-text format becomes null, which matches neither name and so takes the
        // same error as a wrong one.
        var actual = root["format"] is JsonValue f && f.TryGetValue<string>(out var text) ? text : null;
        if (actual != format && (orFormat is null || actual != orFormat))
        {
            var expected = orFormat is null ? $"\"{format}\"" : $"\"{format}\" or \"{orFormat}\"";
            throw new TemplateFormatException(source, "$.format", $"expected {expected}, found \"{actual}\"");
        }

        // A missing version, or one that is not an integer such as "1" in quotes, counts as 0 and
        // is reported as unsupported version 0.
        var version = root["version"] is JsonValue v && v.TryGetValue<int>(out var number) ? number : 0;
        if (version != FormatVersion)
        {
            throw new TemplateFormatException(source, "$.version", $"version {version} is not supported (this build reads {FormatVersion})");
        }

        return root;
    }

    /// <summary>
    /// The queue of fields is shared by all the roots and emptied only after the last one is built.
    /// A field in the first root can therefore refer to a child of the third, whose path is
    /// registered by then.
    /// </summary>
    private static GameObject[] BuildAll(JsonObject[] nodes, string where, TemplateReadContext ctx, bool single)
    {
        var pending = new List<(Component Component, JsonObject Fields, string Where)>();
        var built = new GameObject[nodes.Length];
        var rootNames = new Dictionary<string, int>();
        for (var i = 0; i < nodes.Length; i++)
        {
            // The name is needed before Build runs, to number roots that share it. A missing name
            // counts as "" only for this numbering; Build then rejects the node.
            var name = Scalar<string>(nodes[i], "name", ctx, single ? where : $"{where}[{i}]") ?? "";
            var nth = rootNames.TryGetValue(name, out var n) ? n : 0;
            rootNames[name] = nth + 1;
            var path = single ? TemplatePaths.Root : TemplatePaths.Child(TemplatePaths.Root, name, nth);
            built[i] = Build(nodes[i], single ? where : $"{where}[{i}]", path, null, ctx, pending);
        }

        foreach (var (component, fields, at) in pending)
        {
            FieldFiller.Fill(component, fields, ctx, at);
        }

        return built;
    }

    /// <summary>
    /// Creates one object and its subtree depth first. The path is the key that references use,
    /// while where is the position in the JSON used in error messages; the two must not be mixed
    /// up.
    /// </summary>
    private static GameObject Build(JsonObject node, string where, string path, Transform? parent, TemplateReadContext ctx,
        List<(Component, JsonObject, string)> pending)
    {
        var name = Scalar<string>(node, "name", ctx, where) ?? throw ctx.Error(where + ".name", "missing");
        var transformNode = node["transform"] as JsonObject;
        // The kind of transform is settled before the object exists because it is passed to the
        // constructor. Any other type text, or none, gives a plain Transform.
        var isRect = transformNode is not null && Scalar<string>(transformNode, "type", ctx, where + ".transform") is "RectTransform";
        var go = new GameObject(name, isRect ? [typeof(RectTransform)] : []);
        ctx.Register(path, go);
        if (parent is not null)
        {
            go.transform.SetParent(parent, false);
        }

        // The nullable type argument matters: with plain bool, Scalar would return false for a
        // missing key and the ?? fallback to true could not apply.
        go.SetActiveSilently(Scalar<bool?>(node, "active", ctx, where) ?? true);
        go.tag = Scalar<string>(node, "tag", ctx, where) ?? "Untagged";
        go.layer = Scalar<int?>(node, "layer", ctx, where) ?? 0;
        if (transformNode is not null)
        {
            ReadTransform(go.transform, transformNode, ctx, where + ".transform");
        }

        if (node["components"] is JsonArray components)
        {
            for (var i = 0; i < components.Count; i++)
            {
                var at = $"{where}.components[{i}]";
                var c = components[i] as JsonObject ?? throw ctx.Error(at, "expected an object");
                var typeName = Scalar<string>(c, "type", ctx, at) ?? throw ctx.Error(at + ".type", "missing");
                var type = ComponentTypes.Find(typeName)
                    ?? throw ctx.Error(at + ".type", $"unknown component type '{typeName}'{NearNames.Hint(typeName, ComponentTypes.KnownNames())}");
                var component = go.AddComponent(type);
                // Without an "enabled" value the component keeps the state it was created with.
                if (component is Behaviour b && Scalar<bool?>(c, "enabled", ctx, at) is { } enabled)
                {
                    b.SetEnabledSilently(enabled);
                }

                if (c["fields"] is JsonObject fields)
                {
                    // Filling here would be too early, since later siblings and children are not
                    // yet registered and references to them could not be resolved.
                    pending.Add((component, fields, at + ".fields"));
                }

                if (c["build"] is { } build)
                {
                    ctx.AddCommands(component, build, at + ".build");
                }
            }
        }

        if (node["children"] is JsonArray children)
        {
            // Numbers same-named siblings in list order, separately under each parent: children A,
            // B, A get 0, 0 and 1. TemplateWriter.Register counts the same way, and saved
            // references resolve only while both agree.
            var names = new Dictionary<string, int>();
            for (var i = 0; i < children.Count; i++)
            {
                var at = $"{where}.children[{i}]";
                var child = children[i] as JsonObject ?? throw ctx.Error(at, "expected an object");
                var childName = Scalar<string>(child, "name", ctx, at) ?? throw ctx.Error(at + ".name", "missing");
                var nth = names.TryGetValue(childName, out var n) ? n : 0;
                names[childName] = nth + 1;
                Build(child, at, TemplatePaths.Child(path, childName, nth), go.transform, ctx, pending);
            }
        }

        return go;
    }

    private static void ReadTransform(Transform t, JsonObject node, TemplateReadContext ctx, string where)
    {
        // A key that is missing or null yields the fallback; a present value of the wrong shape is
        // an error at its own path.
        T Get<T>(string key, T fallback) =>
            node[key] is { } v ? (T)ValueCodec.Read(v, typeof(T), ctx, $"{where}.{key}")! : fallback;

        if (t is RectTransform r)
        {
            r.anchorMin = Get("anchorMin", r.anchorMin);
            r.anchorMax = Get("anchorMax", r.anchorMax);
            r.pivot = Get("pivot", r.pivot);
            r.sizeDelta = Get("sizeDelta", r.sizeDelta);
            // The position is stored as two numbers plus an optional "z", matching WriteTransform,
            // and is joined again here. An absent "z" means 0, whereas the other rect values keep
            // what the new transform already has.
            var ap = Get("anchoredPosition", r.anchoredPosition);
            r.anchoredPosition3D = new Vector3(ap.x, ap.y, Get<float>("z", 0f));
        }
        else
        {
            t.localPosition = Get("localPosition", Vector3.zero);
        }

        // Euler angles win when both rotation keys are present. The writer emits only
        // "localRotation", so the angles are an alternative for files that did not come from it.
        t.localRotation = node["localEulerAngles"] is not null
            ? Quaternion.Euler(Get("localEulerAngles", Vector3.zero))
            : Get("localRotation", Quaternion.identity);
        t.localScale = Get("localScale", Vector3.one);
    }

    /// <summary>An optional scalar of an object node; a value of the wrong kind is an error at its path.</summary>
    private static T? Scalar<T>(JsonObject node, string key, TemplateReadContext ctx, string where)
    {
        // JSON null is treated like a missing key, so the caller's ?? supplies a default or raises
        // its "missing" error.
        if (node[key] is not { } value)
        {
            return default;
        }

        return (T?)ValueCodec.Read(value, typeof(T), ctx, $"{where}.{key}");
    }
}
