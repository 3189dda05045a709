/*
 * Turns the JSON text of a skeleton into a SkeletonData. Read parses the text and hands the root
 * to a Builder, which reads the sections in the order their references need and fills name tables
 * that later sections look up. Names become indices on the way, and keyed values become flat
 * arrays for the timelines. The first failed check throws, so no partly read skeleton is returned.
 * The parsed document lives only while Build runs.
 */
using System.Text.Json;
using Corvel.Engine.Templates;

namespace Corvel.Engine.Skeletons;

/// <summary>
/// Reads the skeleton format of docs/skeleton.md. Everything is checked while reading: the first problem
/// stops it with a <see cref="SkeletonFormatException"/> that names the file and the element.
/// </summary>
public static class SkeletonReader
{
    public const string Format = "corvel-skeleton";
    public const int Version = 1;

    /// <summary>At most this many bones, slots, attachments, keys … of one kind, so a file cannot take unbounded memory.</summary>
    public const int MaxItems = 100_000;

    /// <summary>
    /// Nesting deeper than 32 is a parse error. The format itself goes nine deep at most: root,
    /// animations, animation, timelines, timeline, keys, key, offsets, offset pair.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 };

    /// <summary>
    /// Reads a skeleton. <paramref name="sprites"/> finds the sprite a region or mesh names (null: not
    /// found); <paramref name="name"/> names the data (default: the file name up to its first dot).
    /// </summary>
    public static SkeletonData Read(string json, string source, Func<string, Sprite?> sprites, string? name = null)
    {
        JsonDocument document;
        // Only the parse is guarded: a JsonException becomes a format error with a position, while
        // whatever the sprite lookup throws later passes through unchanged.
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new SkeletonFormatException(source, JsonErrorPosition.Of(e), $"not valid JSON: {JsonErrorPosition.Reason(e)}");
        }

        // Elements cannot be read once the document is disposed, so Build must finish inside this
        // block and its result must hold copied strings and numbers, not JSON elements.
        using (document)
        {
            var root = new SkeletonJson(document.RootElement, "$", source);
            return new Builder(root, sprites, name ?? DefaultName(source)).Build();
        }
    }

    /// <summary>
    /// Takes the last part after slashes and colons, up to its first dot:
    /// "C:\art\hero.skeleton.json" becomes "/art/hero.skeleton.json", then "hero.skeleton.json",
    /// then "hero". A name that starts with a dot, or has none, is kept whole.
    /// </summary>
    private static string DefaultName(string source)
    {
        var file = System.IO.Path.GetFileName(source.Replace('\\', '/').Split(':')[^1]);
        var dot = file.IndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>
    /// Serves one Build only: its tables fill while the sections are read, so in a second run the
    /// slots would be reported as defined twice.
    /// </summary>
    private sealed class Builder(SkeletonJson root, Func<string, Sprite?> sprites, string name)
    {
        private readonly Dictionary<string, BoneData> _bones = new();
        private readonly Dictionary<string, SlotData> _slots = new();
        private readonly Dictionary<string, EventData> _events = new();
        private readonly List<Skin> _skins = [];
        /// <summary>
        /// Bones by index, each parent ahead of its children. Weights and bone timelines store
        /// places in this array, so it must not be reordered after ReadBones.
        /// </summary>
        private BoneData[] _boneOrder = [];
        private SlotData[] _slotOrder = [];

        public SkeletonData Build()
        {
            // Comes first because it also proves that the root is an object, without which Has
            // would throw an InvalidOperationException.
            root.OnlyKeys("format", "version", "name", "defaultMix", "mixes", "bones", "slots", "skins", "events", "animations");
            if (!root.Has("format") || root.String("format") != Format)
            {
                throw root.Error($"not a skeleton file: \"format\" must be \"{Format}\"");
            }

            // A missing version reads as 0 and is refused like any other wrong number.
            if (root.Int("version", 0) != Version)
            {
                throw root.Error($"unsupported version (this build reads version {Version})");
            }

            // Each step uses the tables of the ones before: slots name bones, skins name slots and
            // (in weights) bones, animations name all of these and events, and mixes name
            // animations. Moving a step up would make valid names look unknown.
            ReadBones();
            ReadSlots();
            ReadEvents();
            ReadSkins();
            // Waits for the skins, because a slot names its attachment before any skin has been
            // read.
            CheckSetupAttachments();
            var animations = ReadAnimations();
            var defaultMix = NonNegative(root, "defaultMix");
            var mixes = ReadMixes(animations);
            // Only the exact name "default" counts. That skin also stays in the full list, and
            // without one this is null.
            var defaultSkin = _skins.FirstOrDefault(s => s.name == "default");
            // A "name" in the file wins over the name given to Read or taken from the file name.
            return new SkeletonData(root.OptionalString("name") ?? name, _boneOrder, _slotOrder, defaultSkin, _skins.ToArray(),
                _events.Values.ToArray(), animations, defaultMix, mixes);
        }

        /// <summary>
        /// A missing key gives 0. The error path can call Child because a negative value can only
        /// have come from a key that is there.
        /// </summary>
        private static float NonNegative(SkeletonJson node, string key)
        {
            var value = node.Float(key, 0f);
            return value < 0f ? throw node.Child(key).Error("must not be negative") : value;
        }

        /// <summary>
        /// Exactly MaxItems entries still pass. The list is handed back so that the check can wrap
        /// the Items call in a loop header.
        /// </summary>
        private static List<SkeletonJson> Bounded(List<SkeletonJson> items, SkeletonJson owner, string what) =>
            items.Count > MaxItems ? throw owner.Error($"more than {MaxItems} {what}") : items;

        /// <summary>
        /// Works in three passes (collect the names, check the parents, place the bones), so a
        /// child may stand before its parent in the file.
        /// </summary>
        private void ReadBones()
        {
            var items = Bounded(root.Items("bones", required: true), root, "bones");
            if (items.Count == 0)
            {
                throw root.Child("bones").Error("a skeleton needs at least one bone");
            }

            // Holds the JSON entries by name, so that Place can jump to a parent that comes later
            // in the file.
            var byName = new Dictionary<string, SkeletonJson>();
            foreach (var item in items)
            {
                item.OnlyKeys("name", "parent", "x", "y", "rotation", "scaleX", "scaleY", "shearX", "shearY", "length", "inheritRotation", "inheritScale");
                var boneName = item.String("name");
                if (!byName.TryAdd(boneName, item))
                {
                    throw item.Child("name").Error($"bone '{boneName}' is defined twice");
                }
            }

            // Every parent name is checked before any bone is placed; Place then indexes byName
            // without a test of its own.
            foreach (var item in items)
            {
                if (item.OptionalString("parent") is { } parent && !byName.ContainsKey(parent))
                {
                    throw item.Child("parent").Error($"unknown bone '{parent}'{NearNames.Hint(parent, byName.Keys)}");
                }
            }

            // Parents before children, in file order otherwise; a chain that comes back to itself is a cycle.
            var order = new List<BoneData>();
            // 1 marks a bone whose ancestors are still being placed, 2 a finished one; a bone not
            // reached yet has no entry and reads as 0.
            var state = new Dictionary<string, int>();
            foreach (var item in items)
            {
                // With hand (parent arm), arm (parent root) and root in the file, the first call
                // goes up to root and the order becomes root, arm, hand with indices 0, 1, 2. The
                // later calls for arm and root find them done. Each call starts with an empty
                // chain.
                Place(item.String("name"), byName, state, order, []);
            }

            _boneOrder = order.ToArray();
        }

        /// <summary>
        /// Places the bone after its ancestors by calling itself for the parent first, and returns
        /// it. The chain lists the bones on the way from the starting bone, for the cycle message.
        /// </summary>
        private BoneData Place(string boneName, Dictionary<string, SkeletonJson> byName, Dictionary<string, int> state, List<BoneData> order, List<string> chain)
        {
            // A bone already placed through one of its children is returned as it is, so it enters
            // the order once.
            if (_bones.TryGetValue(boneName, out var done))
            {
                return done;
            }

            var item = byName[boneName];
            // Meeting a bone that is still in progress means its parents lead back to it. If a has
            // parent b and b has parent a, the chain holds a, b, gets a once more and prints "a →
            // b → a".
            if (state.GetValueOrDefault(boneName) == 1)
            {
                chain.Add(boneName);
                throw item.Child("parent").Error($"the bones form a cycle: {string.Join(" → ", chain)}");
            }

            state[boneName] = 1;
            chain.Add(boneName);
            // Must run before the bone is made: order.Count is read only after the ancestors were
            // added, which gives the bone a higher index than its parent.
            var parent = item.OptionalString("parent") is { } parentName ? Place(parentName, byName, state, order, chain) : null;
            chain.RemoveAt(chain.Count - 1);
            // Left-out scales read as 1 and the other numbers as 0; both inherit flags are on
            // unless the file turns them off.
            var bone = new BoneData(order.Count, boneName, parent)
            {
                x = item.Float("x", 0f),
                y = item.Float("y", 0f),
                rotation = item.Float("rotation", 0f),
                scaleX = item.Float("scaleX", 1f),
                scaleY = item.Float("scaleY", 1f),
                shearX = item.Float("shearX", 0f),
                shearY = item.Float("shearY", 0f),
                length = item.Float("length", 0f),
                inheritRotation = item.Bool("inheritRotation", true),
                inheritScale = item.Bool("inheritScale", true),
            };
            order.Add(bone);
            _bones[boneName] = bone;
            state[boneName] = 2;
            return bone;
        }

        /// <summary>
        /// Looks the named bone up in the table ReadBones filled. The error points at the key that
        /// holds the name and suggests a near one.
        /// </summary>
        private BoneData Bone(SkeletonJson node, string key)
        {
            var boneName = node.String(key);
            return _bones.TryGetValue(boneName, out var bone) ? bone : throw node.Child(key).Error($"unknown bone '{boneName}'{NearNames.Hint(boneName, _bones.Keys)}");
        }

        /// <summary>
        /// The counterpart of Bone for slots; it finds nothing until ReadSlots has run.
        /// </summary>
        private SlotData Slot(SkeletonJson node, string key)
        {
            var slotName = node.String(key);
            return _slots.TryGetValue(slotName, out var slot) ? slot : throw node.Child(key).Error($"unknown slot '{slotName}'{NearNames.Hint(slotName, _slots.Keys)}");
        }

        /// <summary>
        /// The file order becomes both the slot index and the authored draw order. A file without
        /// slots gives an empty array.
        /// </summary>
        private void ReadSlots()
        {
            var order = new List<SlotData>();
            foreach (var item in Bounded(root.Items("slots"), root, "slots"))
            {
                item.OnlyKeys("name", "bone", "color", "attachment", "blend");
                var slotName = item.String("name");
                if (_slots.ContainsKey(slotName))
                {
                    throw item.Child("name").Error($"slot '{slotName}' is defined twice");
                }

                // The index equals the entry's place in the "slots" array, which
                // CheckSetupAttachments uses to find the entry again. The attachment name is
                // stored unchecked here.
                var slot = new SlotData(order.Count, slotName, Bone(item, "bone"))
                {
                    color = item.Color("color", Color.white),
                    attachmentName = item.OptionalString("attachment"),
                    blendMode = Blend(item),
                };
                _slots[slotName] = slot;
                order.Add(slot);
            }

            _slotOrder = order.ToArray();
        }

        /// <summary>
        /// SkeletonDrawing casts the slot's blend mode to DrawBlend by number, so a mode added here
        /// needs the same number in both enums.
        /// </summary>
        private static SkeletonBlendMode Blend(SkeletonJson item)
        {
            if (!item.Has("blend"))
            {
                return SkeletonBlendMode.Normal;
            }

            var text = item.String("blend");
            return text switch
            {
                "normal" => SkeletonBlendMode.Normal,
                "additive" => SkeletonBlendMode.Additive,
                "multiply" => SkeletonBlendMode.Multiply,
                "screen" => SkeletonBlendMode.Screen,
                _ => throw item.Child("blend").Error($"unknown blend mode '{text}' (normal, additive, multiply or screen)"),
            };
        }

        /// <summary>
        /// The values read here are defaults: an event key that leaves out "int", "float" or
        /// "string" takes them over in ReadTimeline.
        /// </summary>
        private void ReadEvents()
        {
            foreach (var item in Bounded(root.Items("events"), root, "events"))
            {
                item.OnlyKeys("name", "int", "float", "string");
                var eventName = item.String("name");
                var data = new EventData(eventName)
                {
                    intValue = item.Int("int", 0),
                    floatValue = item.Float("float", 0f),
                    stringValue = item.Has("string") ? StringValue(item) : "",
                };
                if (!_events.TryAdd(eventName, data))
                {
                    throw item.Child("name").Error($"event '{eventName}' is defined twice");
                }
            }
        }

        /// <summary>
        /// Allows an empty text, which SkeletonJson.String refuses; an event may carry "" on
        /// purpose. The key must be present.
        /// </summary>
        private static string StringValue(SkeletonJson item)
        {
            var value = item.Child("string");
            return value.Element.ValueKind == JsonValueKind.String ? value.Element.GetString()! : throw value.Error("expected a string");
        }

        private void ReadSkins()
        {
            // Counts over all skins together, so many small skins cannot get past the limit.
            var total = 0;
            foreach (var item in Bounded(root.Items("skins"), root, "skins"))
            {
                item.OnlyKeys("name", "attachments");
                var skin = new Skin(item.String("name"));
                if (_skins.Any(s => s.name == skin.name))
                {
                    throw item.Child("name").Error($"skin '{skin.name}' is defined twice");
                }

                foreach (var a in item.Items("attachments"))
                {
                    if (++total > MaxItems)
                    {
                        throw a.Error($"more than {MaxItems} attachments");
                    }

                    var slot = Slot(a, "slot");
                    var attachment = ReadAttachment(a);
                    // Add reports false for a name the skin already has on that slot. Different
                    // skins may use the same name for one slot, which is how changing the skin
                    // swaps what the slot shows.
                    if (!skin.Add(slot.index, attachment))
                    {
                        throw a.Child("name").Error($"skin '{skin.name}' has attachment '{attachment.name}' twice for slot '{slot.name}'");
                    }
                }

                _skins.Add(skin);
            }
        }

        /// <summary>
        /// Runs in two stages: the types without a picture return from the first switch, and region
        /// and mesh go on to the shared sprite lookup. An unknown type is refused before any sprite
        /// is asked for.
        /// </summary>
        private Attachment ReadAttachment(SkeletonJson a)
        {
            var type = a.Has("type") ? a.String("type") : "region";
            var attachmentName = a.String("name");
            switch (type)
            {
                case "point":
                    a.OnlyKeys("slot", "name", "type", "x", "y", "rotation");
                    return new PointAttachment(attachmentName, a.Float("x", 0f), a.Float("y", 0f), a.Float("rotation", 0f));
                case "boundingBox":
                {
                    a.OnlyKeys("slot", "name", "type", "vertices", "weights");
                    // The corner count comes from the list itself, as a bounding box has no
                    // texture coordinates to set it. If both lists are present, ReadVertices
                    // refuses the attachment.
                    var corners = a.Items(a.Has("weights") ? "weights" : "vertices", required: true).Count;
                    if (corners < 3 || corners > MaxItems)
                    {
                        throw a.Error($"a bounding box needs 3 to {MaxItems} corners");
                    }

                    return new BoundingBoxAttachment(attachmentName, ReadVertices(a, corners, "bounding box"));
                }
                case "region" or "mesh":
                    break;
                default:
                    throw a.Child("type").Error($"unknown attachment type '{type}' (region, mesh, point or boundingBox)");
            }

            var spriteName = a.String("sprite");
            // The lookup signals an unknown sprite with null, which becomes an error at the
            // "sprite" key.
            var sprite = sprites(spriteName) ?? throw a.Child("sprite").Error($"sprite '{spriteName}' was not found");
            switch (type)
            {
                case "region":
                    a.OnlyKeys("slot", "name", "type", "sprite", "color", "x", "y", "rotation", "scaleX", "scaleY", "width", "height");
                    // Without a size the region takes that of the sprite's rect; width and height
                    // fall back separately.
                    var width = a.Float("width", sprite.rect.width);
                    var height = a.Float("height", sprite.rect.height);
                    return new RegionAttachment(attachmentName, sprite, a.Color("color", Color.white), a.Float("x", 0f), a.Float("y", 0f),
                        a.Float("rotation", 0f), a.Float("scaleX", 1f), a.Float("scaleY", 1f), width, height);
                // Only a mesh gets here, since the first switch has returned or thrown for every
                // type but region and mesh.
                default:
                    a.OnlyKeys("slot", "name", "type", "sprite", "color", "uvs", "triangles", "vertices", "weights");
                    return ReadMesh(a, attachmentName, sprite);
            }
        }

        /// <summary>
        /// The number of texture coordinates sets the vertex count; the triangle indices and the
        /// vertex list are then checked against it.
        /// </summary>
        private MeshAttachment ReadMesh(SkeletonJson a, string attachmentName, Sprite sprite)
        {
            var uvItems = a.Items("uvs", required: true);
            var count = uvItems.Count;
            if (count < 3 || count > MaxItems)
            {
                throw a.Child("uvs").Error($"a mesh needs 3 to {MaxItems} vertices");
            }

            var uvs = new float[count * 2];
            for (var i = 0; i < count; i++)
            {
                var uv = uvItems[i].Floats(2);
                if (uv[0] is < 0f or > 1f || uv[1] is < 0f or > 1f)
                {
                    throw uvItems[i].Error("texture coordinates run from 0 to 1 across the sprite");
                }

                // Pairs lie flat, two floats per vertex: vertex 3 has its u at 6 and its v at 7.
                uvs[i * 2] = uv[0];
                uvs[i * 2 + 1] = uv[1];
            }

            if (!a.Has("triangles"))
            {
                throw a.Error("'triangles' is required");
            }

            var trianglesNode = a.Child("triangles");
            var triangleValues = trianglesNode.Floats();
            // An empty list is refused too, although 0 divides by three.
            if (triangleValues.Length == 0 || triangleValues.Length % 3 != 0)
            {
                throw trianglesNode.Error("expected vertex indices, three per triangle");
            }

            var triangles = new int[triangleValues.Length];
            for (var i = 0; i < triangles.Length; i++)
            {
                var index = triangleValues[i];
                // The indices were read as floats, so they must be shown to be whole before the
                // cast. A mesh of 4 vertices accepts 0 to 3; 1.5, -1 and 4 fail.
                if (index != MathF.Floor(index) || index < 0 || index >= count)
                {
                    // Fetches the element again to give the error the path of the single index, as
                    // Floats returned bare numbers.
                    throw trianglesNode.At(trianglesNode.Element[i], $"{trianglesNode.Path}[{i}]").Error($"vertex index {index} is not one of the mesh's {count} vertices");
                }

                triangles[i] = (int)index;
            }

            return new MeshAttachment(attachmentName, sprite, a.Color("color", Color.white), uvs, triangles, ReadVertices(a, count, "mesh"));
        }

        /// <summary>A mesh's or bounding box's vertices: "vertices" on the slot's bone, or "weights" over several bones.</summary>
        private BoundVertices ReadVertices(SkeletonJson a, int count, string shape)
        {
            // Equal answers mean that both keys are there or that neither is, so this one test
            // refuses both cases.
            if (a.Has("vertices") == a.Has("weights"))
            {
                throw a.Error($"a {shape} has either 'vertices' (on its slot's bone) or 'weights' (over several bones)");
            }

            if (a.Has("vertices"))
            {
                var items = a.Items("vertices");
                // Can only fail for a mesh: a bounding box passes the length of this same list as
                // the count, hence the wording about texture coordinates.
                if (items.Count != count)
                {
                    throw a.Child("vertices").Error($"expected {count} vertices, one per texture coordinate, found {items.Count}");
                }

                var vertices = new float[count * 2];
                for (var i = 0; i < count; i++)
                {
                    var v = items[i].Floats(2);
                    vertices[i * 2] = v[0];
                    vertices[i * 2 + 1] = v[1];
                }

                // The null bone list marks vertices that all sit on the slot's own bone.
                return new BoundVertices(vertices, null, count);
            }

            var weightItems = a.Items("weights");
            if (weightItems.Count != count)
            {
                throw a.Child("weights").Error($"expected {count} weighted vertices, one per texture coordinate, found {weightItems.Count}");
            }

            // Two parallel streams: for each vertex, bones gets the number of influences and then
            // their bone indices, and values gets x, y and weight per influence. A vertex on bones
            // 4 and 7 adds 2, 4, 7 to bones and six floats to values. A reader must walk both in
            // step.
            var bones = new List<int>();
            var values = new List<float>();
            foreach (var vertex in weightItems)
            {
                if (vertex.Element.ValueKind != JsonValueKind.Array)
                {
                    throw vertex.Error("expected a list of bone influences");
                }

                var influences = vertex.Element.GetArrayLength();
                if (influences is < 1 or > 8)
                {
                    throw vertex.Error("a vertex is weighted over 1 to 8 bones");
                }

                bones.Add(influences);
                var sum = 0f;
                var j = 0;
                foreach (var element in vertex.Element.EnumerateArray())
                {
                    var influence = vertex.At(element, $"{vertex.Path}[{j++}]");
                    influence.OnlyKeys("bone", "x", "y", "weight");
                    // NaN stands for a missing weight. A comparison with NaN is false, so the
                    // negated test below catches a missing and a negative weight alike; writing it
                    // as "weight < 0" would let the missing one through.
                    var weight = influence.Float("weight", float.NaN);
                    if (!(weight >= 0f))
                    {
                        throw influence.Error("'weight' is required and must not be negative");
                    }

                    bones.Add(Bone(influence, "bone").index);
                    values.Add(influence.Float("x", 0f));
                    values.Add(influence.Float("y", 0f));
                    values.Add(weight);
                    sum += weight;
                }

                // Leaves room for rounded weights: three times 0.333 gives 0.999 and passes, while
                // 0.5 and 0.4 give 0.9 and fail. The weights are kept as written, not scaled to 1.
                if (MathF.Abs(sum - 1f) > 0.01f)
                {
                    throw vertex.Error($"the weights add up to {sum:0.###}, not 1");
                }
            }

            return new BoundVertices(values.ToArray(), bones.ToArray(), count);
        }

        /// <summary>
        /// One skin that has the name on this slot is enough, whichever it is, because the skin to
        /// be worn is not known while reading.
        /// </summary>
        private bool AttachmentExists(SlotData slot, string attachmentName) =>
            _skins.Any(s => s.GetAttachment(slot.index, attachmentName) is not null);

        private void CheckSetupAttachments()
        {
            // Reads the entries again only for their paths: a slot's index is its place in this
            // list, so the error can point at the right "attachment" key.
            var items = root.Items("slots");
            foreach (var slot in _slotOrder)
            {
                if (slot.attachmentName is { } a && !AttachmentExists(slot, a))
                {
                    throw items[slot.index].Child("attachment").Error($"no skin has an attachment '{a}' for slot '{slot.name}'");
                }
            }
        }

        private SkeletonClip[] ReadAnimations()
        {
            var animations = new List<SkeletonClip>();
            // Passed by reference through every ReadTimeline call, so the key limit holds for the
            // whole file and not for each animation.
            var keys = 0;
            foreach (var item in Bounded(root.Items("animations"), root, "animations"))
            {
                item.OnlyKeys("name", "timelines");
                var animationName = item.String("name");
                if (animations.Any(a => a.name == animationName))
                {
                    throw item.Child("name").Error($"animation '{animationName}' is defined twice");
                }

                var timelines = new List<Timeline>();
                // Starts empty for each animation: a property may be set once within an animation,
                // but different animations may set the same one.
                var seen = new HashSet<int>();
                EventTimeline? events = null;
                foreach (var t in item.Items("timelines"))
                {
                    var timeline = ReadTimeline(t, ref keys);
                    if (timeline is EventTimeline e)
                    {
                        // SkeletonClip.Events takes the first event timeline alone, so the events
                        // of a second one would be missing there.
                        events = events is null ? e : throw t.Error("an animation has one event timeline");
                    }

                    foreach (var id in timeline.PropertyIds)
                    {
                        if (!seen.Add(id))
                        {
                            throw t.Error("another timeline of this animation already sets this property");
                        }
                    }

                    timelines.Add(timeline);
                }

                animations.Add(new SkeletonClip(animationName, timelines.ToArray()));
            }

            return animations.ToArray();
        }

        /// <summary>
        /// Checks what all types share first (at least one key, the key limit, the times), then
        /// each case admits its own keys and packs the values into arrays that run parallel to
        /// times.
        /// </summary>
        private Timeline ReadTimeline(SkeletonJson t, ref int totalKeys)
        {
            var type = t.String("type");
            var keys = t.Items("keys", required: true);
            if (keys.Count == 0)
            {
                throw t.Child("keys").Error("a timeline needs at least one key");
            }

            totalKeys += keys.Count;
            // The limit is 1,000,000 keys, ten times MaxItems, over all animations read so far.
            if (totalKeys > MaxItems * 10)
            {
                throw t.Error($"more than {MaxItems * 10} keys");
            }

            var times = Times(keys);
            switch (type)
            {
                case "rotate" or "translate" or "scale" or "shear":
                {
                    t.OnlyKeys("bone", "type", "keys");
                    var bone = Bone(t, "bone");
                    var kind = type switch { "rotate" => BoneTimelineKind.Rotate, "translate" => BoneTimelineKind.Translate, "scale" => BoneTimelineKind.Scale, _ => BoneTimelineKind.Shear };
                    // Floats per key: one angle for a rotation, an x and y pair for the rest.
                    var stride = kind == BoneTimelineKind.Rotate ? 1 : 2;
                    // An axis left out of a scale key reads as 1, since 0 would flatten the bone;
                    // for translate and shear it reads as 0.
                    var fallback = kind == BoneTimelineKind.Scale ? 1f : 0f;
                    var values = new float[keys.Count * stride];
                    for (var i = 0; i < keys.Count; i++)
                    {
                        if (kind == BoneTimelineKind.Rotate)
                        {
                            keys[i].OnlyKeys("time", "angle", "curve");
                            values[i] = keys[i].Float("angle", 0f);
                        }
                        else
                        {
                            keys[i].OnlyKeys("time", "x", "y", "curve");
                            values[i * 2] = keys[i].Float("x", fallback);
                            values[i * 2 + 1] = keys[i].Float("y", fallback);
                        }
                    }

                    // The loop above has already held every key to its known names, so Curves can
                    // read "curve" straight away.
                    var (curves, bezier) = Curves(keys);
                    return new BoneTimeline(kind, bone.index, times, values, curves, bezier);
                }
                case "color" or "alpha":
                {
                    t.OnlyKeys("slot", "type", "keys");
                    var slot = Slot(t, "slot");
                    var alphaOnly = type == "alpha";
                    // An alpha key takes one float and a colour key four (r, g, b, a), so colour
                    // key 2 starts at 8.
                    var values = new float[keys.Count * (alphaOnly ? 1 : 4)];
                    for (var i = 0; i < keys.Count; i++)
                    {
                        if (alphaOnly)
                        {
                            keys[i].OnlyKeys("time", "alpha", "curve");
                            values[i] = keys[i].Float("alpha", 1f);
                        }
                        else
                        {
                            keys[i].OnlyKeys("time", "color", "curve");
                            var c = keys[i].Color("color", Color.white);
                            (values[i * 4], values[i * 4 + 1], values[i * 4 + 2], values[i * 4 + 3]) = (c.r, c.g, c.b, c.a);
                        }
                    }

                    var (curves, bezier) = Curves(keys);
                    return new SlotColorTimeline(slot.index, alphaOnly, times, values, curves, bezier);
                }
                case "attachment":
                {
                    t.OnlyKeys("slot", "type", "keys");
                    var slot = Slot(t, "slot");
                    var names = new string?[keys.Count];
                    for (var i = 0; i < keys.Count; i++)
                    {
                        keys[i].OnlyKeys("time", "name");
                        // The name must be written out even to show nothing: null is accepted,
                        // while a key without "name" is taken for a mistake.
                        if (!keys[i].Has("name") && !keys[i].IsNull("name"))
                        {
                            throw keys[i].Error("'name' is required (null shows nothing)");
                        }

                        names[i] = keys[i].OptionalString("name");
                        // The null of a key that shows nothing skips this check; any other name
                        // must exist for the slot in some skin.
                        if (names[i] is { } n && !AttachmentExists(slot, n))
                        {
                            throw keys[i].Child("name").Error($"no skin has an attachment '{n}' for slot '{slot.name}'");
                        }
                    }

                    return new AttachmentTimeline(slot.index, times, names);
                }
                case "deform":
                {
                    t.OnlyKeys("slot", "attachment", "type", "keys");
                    var slot = Slot(t, "slot");
                    var attachmentName = t.String("attachment");
                    var vertexCount = DeformedVertexCount(t, slot, attachmentName);
                    // A new array holds zeros, and that is relied on: a key may list fewer offsets
                    // than there are vertices, or none, and the remaining vertices keep an offset
                    // of 0.
                    var values = new float[keys.Count * vertexCount * 2];
                    for (var i = 0; i < keys.Count; i++)
                    {
                        keys[i].OnlyKeys("time", "offsets", "curve");
                        var offsets = keys[i].Items("offsets");
                        if (offsets.Count > vertexCount)
                        {
                            throw keys[i].Child("offsets").Error($"'{attachmentName}' has {vertexCount} vertices, found {offsets.Count} offsets");
                        }

                        for (var v = 0; v < offsets.Count; v++)
                        {
                            var offset = offsets[v].Floats(2);
                            // Whole keys follow one another: with 4 vertices, vertex 1 of key 2
                            // lies at (2 * 4 + 1) * 2 = 18 and 19.
                            values[(i * vertexCount + v) * 2] = offset[0];
                            values[(i * vertexCount + v) * 2 + 1] = offset[1];
                        }
                    }

                    var (curves, bezier) = Curves(keys);
                    return new DeformTimeline(slot.index, attachmentName, vertexCount, times, values, curves, bezier);
                }
                case "drawOrder":
                {
                    t.OnlyKeys("type", "keys");
                    var orders = new int[]?[keys.Count];
                    for (var i = 0; i < keys.Count; i++)
                    {
                        keys[i].OnlyKeys("time", "order");
                        // A key without "order" stores null, the value SkeletonProperty.ToSetup
                        // passes to SetDrawOrder to go back to the setup order.
                        orders[i] = keys[i].Has("order") ? DrawOrder(keys[i]) : null;
                    }

                    return new DrawOrderTimeline(times, orders);
                }
                case "event":
                {
                    t.OnlyKeys("type", "keys");
                    var events = new SkeletonEvent[keys.Count];
                    for (var i = 0; i < keys.Count; i++)
                    {
                        var key = keys[i];
                        key.OnlyKeys("time", "event", "int", "float", "string");
                        var eventName = key.String("event");
                        var data = _events.GetValueOrDefault(eventName)
                            ?? throw key.Child("event").Error($"unknown event '{eventName}'{NearNames.Hint(eventName, _events.Keys)}");
                        // Each value the key leaves out falls back on its own to the event's
                        // default, so a key may set just the int and keep the float and string.
                        events[i] = new SkeletonEvent(data, times[i], key.Int("int", data.intValue), key.Float("float", data.floatValue),
                            key.Has("string") ? StringValue(key) : data.stringValue);
                    }

                    return new EventTimeline(times, events);
                }
                default:
                    throw t.Child("type").Error($"unknown timeline type '{type}' (rotate, translate, scale, shear, attachment, color, alpha, deform, drawOrder or event)");
            }
        }

        /// <summary>The vertex count of the mesh or bounding box a deform names; every skin's attachment of that name must have it.</summary>
        private int DeformedVertexCount(SkeletonJson t, SlotData slot, string attachmentName)
        {
            // -1 means that no skin has had the attachment yet; a real vertex count is never
            // negative.
            var count = -1;
            foreach (var skin in _skins)
            {
                var found = skin.GetAttachment(slot.index, attachmentName);
                // A skin without the attachment gives -1 and is passed over. A region or point of
                // that name is an error even if another skin has a mesh there, because it has no
                // vertices to move.
                var vertices = found switch
                {
                    null => -1,
                    MeshAttachment m => m.vertexCount,
                    BoundingBoxAttachment b => b.vertexCount,
                    _ => throw t.Child("attachment").Error($"'{attachmentName}' of slot '{slot.name}' in skin '{skin.name}' is not a mesh or bounding box"),
                };
                if (vertices < 0)
                {
                    continue;
                }

                // The timeline stores one set of offsets for whichever skin is worn, so all
                // attachments of this name need the same number of vertices.
                if (count >= 0 && vertices != count)
                {
                    throw t.Child("attachment").Error($"the skins' attachments '{attachmentName}' of slot '{slot.name}' differ in vertex count ({count} and {vertices})");
                }

                count = vertices;
            }

            return count >= 0 ? count : throw t.Child("attachment").Error($"no skin has an attachment '{attachmentName}' for slot '{slot.name}'");
        }

        /// <summary>
        /// Returns slot indices in the order they are drawn. With the slots body, arm, head, the
        /// order "arm", "body", "head" gives 1, 0, 2.
        /// </summary>
        private int[] DrawOrder(SkeletonJson key)
        {
            var items = key.Items("order");
            // The right length, known names and no name twice together prove that every slot
            // appears exactly once, so none can drop out of the drawing.
            if (items.Count != _slotOrder.Length)
            {
                throw key.Child("order").Error($"a draw order names every slot once ({_slotOrder.Length} slots), found {items.Count}");
            }

            var order = new int[items.Count];
            var seen = new HashSet<int>();
            for (var i = 0; i < items.Count; i++)
            {
                // The entries are plain strings without a key, so the element is read directly and
                // not through SkeletonJson.String.
                var slotName = items[i].Element.ValueKind == JsonValueKind.String ? items[i].Element.GetString()! : throw items[i].Error("expected a slot name");
                var slot = _slots.GetValueOrDefault(slotName) ?? throw items[i].Error($"unknown slot '{slotName}'{NearNames.Hint(slotName, _slots.Keys)}");
                if (!seen.Add(slot.index))
                {
                    throw items[i].Error($"slot '{slotName}' is named twice");
                }

                order[i] = slot.index;
            }

            return order;
        }

        /// <summary>
        /// Reads the key times in seconds. The first need not be 0.
        /// </summary>
        private static float[] Times(List<SkeletonJson> keys)
        {
            var times = new float[keys.Count];
            for (var i = 0; i < keys.Count; i++)
            {
                if (!keys[i].Has("time"))
                {
                    throw keys[i].Error("'time' is required");
                }

                times[i] = keys[i].Float("time", 0f);
                if (times[i] < 0f)
                {
                    throw keys[i].Child("time").Error("must not be negative");
                }

                // Equal times are refused as well: 0, 0.5, 0.5 fails at the third key, since two
                // keys at one time would leave a span of no length between them. The comparison is
                // made on floats, so times that round to the same float count as equal.
                if (i > 0 && times[i] <= times[i - 1])
                {
                    throw keys[i].Child("time").Error("key times must increase");
                }
            }

            return times;
        }

        /// <summary>
        /// Returns one curve kind per key and four floats per key for Bézier points. The floats of
        /// key i start at i * 4 and stay zero for the other kinds, so both arrays can be indexed by
        /// key.
        /// </summary>
        private static (KeyCurve[] Curves, float[] Bezier) Curves(List<SkeletonJson> keys)
        {
            var curves = new KeyCurve[keys.Count];
            var bezier = new float[keys.Count * 4];
            for (var i = 0; i < keys.Count; i++)
            {
                // A key without a curve keeps the zero value of KeyCurve from the new array.
                if (!keys[i].Has("curve"))
                {
                    continue;
                }

                var curve = keys[i].Child("curve");
                if (curve.Element.ValueKind == JsonValueKind.String)
                {
                    curves[i] = curve.Element.GetString() switch
                    {
                        "linear" => KeyCurve.Linear,
                        "stepped" => KeyCurve.Stepped,
                        var other => throw curve.Error($"unknown curve '{other}' (linear, stepped or {{\"bezier\": [x1, y1, x2, y2]}})"),
                    };
                    continue;
                }

                // Anything that is not a string must be an object; a number or an array fails here
                // with "expected an object".
                curve.OnlyKeys("bezier");
                if (!curve.Has("bezier"))
                {
                    throw curve.Error("expected \"linear\", \"stepped\" or {\"bezier\": [x1, y1, x2, y2]}");
                }

                var points = curve.Child("bezier").Floats(4);
                // Only the two times are bounded, which keeps the curve from running backwards in
                // time. The values y1 and y2 are free, so a curve may overshoot its keys.
                if (points[0] is < 0f or > 1f || points[2] is < 0f or > 1f)
                {
                    throw curve.Child("bezier").Error("the control points' times (x1, x2) must lie between 0 and 1");
                }

                curves[i] = KeyCurve.Bezier;
                points.CopyTo(bezier, i * 4);
            }

            return (curves, bezier);
        }

        /// <summary>
        /// Collects the cross-fade times by ordered pair: an entry from walk to run says nothing
        /// about run to walk.
        /// </summary>
        private Dictionary<(string From, string To), float> ReadMixes(SkeletonClip[] animations)
        {
            var mixes = new Dictionary<(string From, string To), float>();
            var names = animations.Select(a => a.name).ToArray();
            foreach (var item in Bounded(root.Items("mixes"), root, "mixes"))
            {
                item.OnlyKeys("from", "to", "duration");
                var from = item.String("from");
                var to = item.String("to");
                // Both ends go through the same check, with the key's name carried along so the
                // error points at "from" or "to".
                foreach (var (key, value) in new[] { ("from", from), ("to", to) })
                {
                    if (Array.IndexOf(names, value) < 0)
                    {
                        throw item.Child(key).Error($"unknown animation '{value}'{NearNames.Hint(value, names)}");
                    }
                }

                // A pair listed twice keeps the later duration. A missing duration is stored as 0,
                // and TryGetMix still finds that entry, so it differs from leaving the pair out.
                mixes[(from, to)] = NonNegative(item, "duration");
            }

            return mixes;
        }
    }
}
