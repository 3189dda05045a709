/*
 * Turns JSON text into an AnimationClip or an AnimatorController, or checks the text without
 * loading the assets it refers to. TemplateReader parses the document first; Clip or Controller
 * then walks the tree from top to bottom, carrying a JSON path such as $.curves[2].keys[0] so that
 * an error can name its place. A nested Reader, made anew for each call, does the typed reads and
 * holds the source name and the asset policy. The first problem throws, so a caller gets a
 * finished object or an exception. Controllers get one more check as a whole, after their layers
 * have been read.
 */
using System.Text.Json.Nodes;
using Corvel.Engine.Templates;

namespace Corvel.Engine;

/// <summary>
/// Reads clips ("corvel-clip") and controllers ("corvel-animator") from their JSON (docs/animation.md).
/// Every problem is a <see cref="TemplateFormatException"/> naming the file and the place in it: unknown
/// component types and members, keys out of order, unknown states and parameters, conditions of the
/// wrong kind. Without a resolver (the content tool's check) asset references are checked for shape only.
/// </summary>
public static class AnimationAssetReader
{
    public const string ClipFormat = "corvel-clip";
    public const string ControllerFormat = "corvel-animator";

    /// <summary>
    /// Resolving is on here even when the resolver is null: a clip without asset references still
    /// reads, while the first reference in it throws.
    /// </summary>
    public static AnimationClip ReadClip(string json, string source, AssetResolver? resolver) =>
        Clip(TemplateReader.ParseDocument(json, source, ClipFormat), new Reader(source, resolver, true));

    /// <summary>Checks a clip as the content tool builds it: everything but the assets it references.</summary>
    public static void CheckClip(string json, string source) =>
        Clip(TemplateReader.ParseDocument(json, source, ClipFormat), new Reader(source, null, false));

    /// <summary>
    /// States get their clips through the resolver; a state that names no clip needs none, so a
    /// controller without clips reads with a null resolver.
    /// </summary>
    public static AnimatorController ReadController(string json, string source, AssetResolver? resolver) =>
        Controller(TemplateReader.ParseDocument(json, source, ControllerFormat), new Reader(source, resolver, true));

    /// <summary>
    /// Runs the same path as ReadController and drops the result. The states' motions stay null in
    /// it, so the controller built here is not one to play.
    /// </summary>
    public static void CheckController(string json, string source) =>
        Controller(TemplateReader.ParseDocument(json, source, ControllerFormat), new Reader(source, null, false));

    /// <summary>
    /// Builds the clip section by section; a key that is absent leaves the clip's own default in
    /// place or adds nothing.
    /// </summary>
    private static AnimationClip Clip(JsonObject root, Reader r)
    {
        // The header keys format and version are listed too, since Known refuses whatever is not
        // named here.
        r.Known(root, "$", "format", "version", "length", "frameRate", "wrapMode", "curves", "skeletons", "events");
        var clip = new AnimationClip();
        if (root["frameRate"] is { } rate)
        {
            clip.frameRate = r.Positive(rate, "$.frameRate");
        }

        if (root["wrapMode"] is { } wrap)
        {
            clip.wrapMode = r.Enum<WrapMode>(wrap, "$.wrapMode");
        }

        var curves = r.List(root, "curves", "$", required: false);
        for (var i = 0; i < curves.Count; i++)
        {
            var where = $"$.curves[{i}]";
            var c = r.Object(curves[i], where);
            r.Known(c, where, "path", "component", "property", "keys", "references");
            // An absent path becomes the empty string, the same as one written empty.
            var path = r.OptionalString(c, "path", where) ?? "";
            var typeName = r.String(c, "component", where);
            var property = r.String(c, "property", where);
            // The owner type must be found first, because the property is looked up on it in the
            // next step.
            if (PropertyBinding.FindOwner(typeName) is not { } owner)
            {
                throw r.Error(where + ".component", $"unknown component type \"{typeName}\"");
            }

            PropertyBinding binding;
            try
            {
                binding = PropertyBinding.For(owner, property);
            }
            catch (ArgumentException e)
            {
                // The lookup reports a bad property as an ArgumentException, which knows nothing
                // of the document; it is rethrown with the source and the place.
                throw r.Error(where + ".property", e.Message);
            }

            // The bound property's type, not the JSON, decides which list is read: an object
            // reference takes "references", anything else takes "keys".
            if (binding.ObjectType is { } referenceType)
            {
                var keys = r.List(c, "references", where, required: true);
                var times = new float[keys.Count];
                var values = new Object?[keys.Count];
                for (var k = 0; k < keys.Count; k++)
                {
                    var kw = $"{where}.references[{k}]";
                    var key = r.Object(keys[k], kw);
                    r.Known(key, kw, "time", "value");
                    // Each time is compared with the one before it. A step back throws, but two
                    // references at the same time pass, unlike the number keys in Curve.
                    times[k] = r.Time(key, kw, k == 0 ? null : times[k - 1]);
                    // When only checking, Asset returns null once the reference has the right
                    // shape, so the values array then holds nulls.
                    values[k] = r.Asset(key["value"], referenceType, kw + ".value");
                }

                if (keys.Count == 0)
                {
                    throw r.Error(where + ".references", "needs at least one key");
                }

                clip.SetReferenceKeys(path, typeName, property, times, values);
            }
            else
            {
                if (c["references"] is not null)
                {
                    throw r.Error(where + ".references", $"\"{property}\" is a number or flag: give it \"keys\"");
                }

                clip.SetCurve(path, typeName, property, Curve(r, r.List(c, "keys", where, required: true), where + ".keys"));
            }
        }

        var skeletons = r.List(root, "skeletons", "$", required: false);
        for (var i = 0; i < skeletons.Count; i++)
        {
            var where = $"$.skeletons[{i}]";
            var s = r.Object(skeletons[i], where);
            r.Known(s, where, "path", "animation", "track");
            var path = r.OptionalString(s, "path", where) ?? "";
            // Minus one marks an entry that names no track; the tracks a document can name start
            // at 0.
            var track = -1;
            if (s["track"] is { } t)
            {
                var n = r.Number(t, where + ".track");
                // Numbers arrive as floats, so a fraction has to be refused before the cast: 1.5
                // differs from its floor of 1 and throws, where the cast alone would make it track
                // 1.
                if (n != MathF.Floor(n) || n < 0f || n >= Skeletons.AnimationState.MaxTracks)
                {
                    throw r.Error(where + ".track", $"a track is a whole number from 0 to {Skeletons.AnimationState.MaxTracks - 1}");
                }

                track = (int)n;
            }

            // Path and track together must be unique within the clip. Two entries for one path
            // that both leave out the track clash as well, since both carry -1.
            if (clip.SkeletonAnimations.Any(a => a.Path == path && a.Track == track))
            {
                throw r.Error(where, $"the skeleton at \"{path}\" already plays an animation of this clip on that track");
            }

            clip.SetSkeletonAnimation(path, r.String(s, "animation", where), track);
        }

        var events = r.List(root, "events", "$", required: false);
        for (var i = 0; i < events.Count; i++)
        {
            var where = $"$.events[{i}]";
            var e = r.Object(events[i], where);
            r.Known(e, where, "time", "function", "string");
            // No previous time is passed, so events may stand in any order in the document; a
            // negative time still throws.
            clip.AddEvent(new AnimationEvent(r.Time(e, where, null), r.String(e, "function", where), r.OptionalString(e, "string", where) ?? ""));
        }

        // Read after the curves, skeletons and events have been added; without the key the length
        // is left to the clip.
        if (root["length"] is { } length)
        {
            clip.length = r.Positive(length, "$.length");
        }

        return clip;
    }

    /// <summary>Keys in time order; a key without tangents gets the slopes to its neighbours, so such a curve runs straight from key to key.</summary>
    private static AnimationCurve Curve(Reader r, JsonArray keys, string where)
    {
        if (keys.Count == 0)
        {
            throw r.Error(where, "needs at least one key");
        }

        var frames = new Keyframe[keys.Count];
        // Records which tangents the document gave, because an explicit 0 is a valid flat tangent
        // and looks the same as the 0 filled in for a missing one.
        var given = new (bool In, bool Out)[keys.Count];
        for (var k = 0; k < keys.Count; k++)
        {
            var kw = $"{where}[{k}]";
            var key = r.Object(keys[k], kw);
            r.Known(key, kw, "time", "value", "inTangent", "outTangent");
            var time = r.Time(key, kw, k == 0 ? null : frames[k - 1].time);
            // Time has already refused a step back, so refusing equality makes the times strictly
            // rising, which Slope needs for its division. The comparison is on floats: 1 and
            // 1.00000001 count as the same time.
            if (k > 0 && time == frames[k - 1].time)
            {
                throw r.Error(kw + ".time", $"two keys at {time}");
            }

            frames[k] = new Keyframe(time, r.Number(key["value"], kw + ".value"),
                key["inTangent"] is { } it ? r.Number(it, kw + ".inTangent") : 0f,
                key["outTangent"] is { } ot ? r.Number(ot, kw + ".outTangent") : 0f);
            given[k] = (key["inTangent"] is not null, key["outTangent"] is not null);
        }

        // A second pass, because an out slope needs the key that follows. For keys (0, 0), (2, 1)
        // and (3, 4) without tangents, the middle one gets 0.5 in and 3 out.
        for (var k = 0; k < frames.Length; k++)
        {
            // The first key has no neighbour before it and the last none after it, so those outer
            // tangents stay 0 unless given.
            if (!given[k].In && k > 0)
            {
                frames[k].inTangent = Slope(frames[k - 1], frames[k]);
            }

            if (!given[k].Out && k + 1 < frames.Length)
            {
                frames[k].outTangent = Slope(frames[k], frames[k + 1]);
            }
        }

        return new AnimationCurve(frames);
    }

    /// <summary>
    /// Value change per unit of time from a to b; b must be later than a, or the division has no
    /// finite result.
    /// </summary>
    private static float Slope(Keyframe a, Keyframe b) => (b.value - a.value) / (b.time - a.time);

    /// <summary>
    /// Reads parameters, then layers, and within a layer the states before the transitions that
    /// start from them.
    /// </summary>
    private static AnimatorController Controller(JsonObject root, Reader r)
    {
        r.Known(root, "$", "format", "version", "parameters", "layers");
        var controller = new AnimatorController();
        var parameters = r.List(root, "parameters", "$", required: false);
        for (var i = 0; i < parameters.Count; i++)
        {
            var where = $"$.parameters[{i}]";
            var p = r.Object(parameters[i], where);
            r.Known(p, where, "name", "type", "default");
            var parameter = new AnimatorControllerParameter { name = r.String(p, "name", where), type = r.Enum<AnimatorControllerParameterType>(p["type"], where + ".type") };
            if (p["default"] is { } d)
            {
                // The parameter's type decides how the default is read. An Int default goes
                // through a float and loses its fraction, so 2.7 becomes 2.
                switch (parameter.type)
                {
                    case AnimatorControllerParameterType.Float: parameter.defaultFloat = r.Number(d, where + ".default"); break;
                    case AnimatorControllerParameterType.Int: parameter.defaultInt = (int)r.Number(d, where + ".default"); break;
                    case AnimatorControllerParameterType.Bool: parameter.defaultBool = r.Bool(d, where + ".default"); break;
                    default: throw r.Error(where + ".default", "a trigger has no default");
                }
            }

            controller.parameters.Add(parameter);
        }

        var layers = r.List(root, "layers", "$", required: true);
        for (var i = 0; i < layers.Count; i++)
        {
            var where = $"$.layers[{i}]";
            var l = r.Object(layers[i], where);
            r.Known(l, where, "name", "weight", "defaultState", "states", "transitions");
            // Unnamed layers are named by position: the first is "Base Layer", the second "Layer
            // 1".
            var layer = new AnimatorControllerLayer { name = r.OptionalString(l, "name", where) ?? (i == 0 ? "Base Layer" : "Layer " + i) };
            if (l["weight"] is { } weight)
            {
                layer.defaultWeight = Math.Clamp(r.Number(weight, where + ".weight"), 0f, 1f);
            }

            var states = r.List(l, "states", where, required: true);
            for (var s = 0; s < states.Count; s++)
            {
                var sw = $"{where}.states[{s}]";
                var st = r.Object(states[s], sw);
                r.Known(st, sw, "name", "clip", "speed", "speedParameter", "tag");
                // The motion is null both for a state without a clip and for any state when only
                // checking.
                layer.states.Add(new AnimatorState
                {
                    name = r.String(st, "name", sw),
                    motion = st["clip"] is { } clip ? (AnimationClip?)r.Asset(clip, typeof(AnimationClip), sw + ".clip") : null,
                    speed = st["speed"] is { } speed ? r.Number(speed, sw + ".speed") : 1f,
                    speedParameter = r.OptionalString(st, "speedParameter", sw) ?? "",
                    tag = r.OptionalString(st, "tag", sw) ?? "",
                });
            }

            // Without the key the first state listed is the default, so the order of states
            // matters; a layer with no states gets an empty name.
            layer.defaultState = r.OptionalString(l, "defaultState", where) ?? (layer.states.Count > 0 ? layer.states[0].name : "");
            var transitions = r.List(l, "transitions", where, required: false);
            for (var t = 0; t < transitions.Count; t++)
            {
                var tw = $"{where}.transitions[{t}]";
                var tr = r.Object(transitions[t], tw);
                r.Known(tr, tw, "from", "to", "conditions", "exitTime", "duration", "fixedDuration", "offset", "canTransitionToSelf");
                var from = r.String(tr, "from", tw);
                // The presence of exitTime is what turns the exit time on; the 1 is just filled in
                // otherwise. A negative duration becomes 0, the duration is fixed unless
                // fixedDuration is false, and a transition to the same state has to be allowed
                // explicitly. The destination is kept as a name and not looked up here.
                var transition = new AnimatorStateTransition
                {
                    destinationState = r.String(tr, "to", tw),
                    hasExitTime = tr["exitTime"] is not null,
                    exitTime = tr["exitTime"] is { } exit ? r.Number(exit, tw + ".exitTime") : 1f,
                    duration = tr["duration"] is { } duration ? Math.Max(0f, r.Number(duration, tw + ".duration")) : 0f,
                    hasFixedDuration = tr["fixedDuration"] is not { } fixedDuration || r.Bool(fixedDuration, tw + ".fixedDuration"),
                    offset = tr["offset"] is { } offset ? r.Number(offset, tw + ".offset") : 0f,
                    canTransitionToSelf = tr["canTransitionToSelf"] is { } self && r.Bool(self, tw + ".canTransitionToSelf"),
                };
                var conditions = r.List(tr, "conditions", tw, required: false);
                for (var c = 0; c < conditions.Count; c++)
                {
                    var cw = $"{tw}.conditions[{c}]";
                    var co = r.Object(conditions[c], cw);
                    r.Known(co, cw, "parameter", "mode", "threshold");
                    transition.conditions.Add(new AnimatorCondition
                    {
                        parameter = r.String(co, "parameter", cw),
                        mode = r.Enum<AnimatorConditionMode>(co["mode"], cw + ".mode"),
                        threshold = co["threshold"] is { } th ? r.Number(th, cw + ".threshold") : 0f,
                    });
                }

                // The star is tested before the state names, so a state called "*" could not be
                // picked as a source. Other names must match a state of this same layer.
                if (from == "*")
                {
                    layer.anyStateTransitions.Add(transition);
                }
                else if (layer.FindState(from) is { } source)
                {
                    source.transitions.Add(transition);
                }
                else
                {
                    throw r.Error(tw + ".from", $"state \"{from}\" does not exist (\"*\" is any state)");
                }
            }

            controller.layers.Add(layer);
        }

        // Validation sees the whole controller, so it has to follow the last layer. Just the first
        // problem is reported, at the root, since no single place is known for it.
        if (controller.Validate() is [var first, ..])
        {
            throw r.Error("$", first);
        }

        return controller;
    }

    /// <summary>
    /// The resolve flag is kept apart from the resolver so that a null resolver can mean two
    /// things: skip the lookup when checking, or fail on a reference when reading.
    /// </summary>
    private sealed class Reader(string source, AssetResolver? resolver, bool resolve)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw inside an
        /// expression.
        /// </summary>
        public TemplateFormatException Error(string where, string problem) => new(source, where, problem);

        /// <summary>
        /// Refuses extra keys, matching case exactly; it does not notice missing ones, which is
        /// left to the typed reads.
        /// </summary>
        public void Known(JsonObject o, string where, params string[] keys)
        {
            foreach (var (key, _) in o)
            {
                if (!keys.Contains(key))
                {
                    throw Error($"{where}.{key}", $"unknown key (known: {string.Join(", ", keys)})");
                }
            }
        }

        public JsonObject Object(JsonNode? node, string where) => node as JsonObject ?? throw Error(where, "expected an object");

        /// <summary>
        /// A key set to JSON null reads as absent, so "curves": null gives an empty list where the
        /// list is optional and "missing" where it is required.
        /// </summary>
        public JsonArray List(JsonObject o, string key, string where, bool required) => o[key] switch
        {
            JsonArray a => a,
            null when !required => [],
            null => throw Error($"{where}.{key}", "missing"),
            _ => throw Error($"{where}.{key}", "expected a list"),
        };

        public string String(JsonObject o, string key, string where) =>
            OptionalString(o, key, where) is { Length: > 0 } s ? s : throw Error($"{where}.{key}", "missing or empty");

        /// <summary>
        /// Null means the key is absent; an empty string is returned as it is, and a number or
        /// other non-text value throws.
        /// </summary>
        public string? OptionalString(JsonObject o, string key, string where) => o[key] switch
        {
            null => null,
            JsonValue v when v.TryGetValue<string>(out var s) => s,
            _ => throw Error($"{where}.{key}", "expected text"),
        };

        /// <summary>
        /// The range is tested on the double, before narrowing: 1e39 is a finite double but would
        /// turn into infinity as a float.
        /// </summary>
        public float Number(JsonNode? node, string where) =>
            node is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue ? (float)d : throw Error(where, "expected a number");

        /// <summary>
        /// Tested after narrowing, so a value too small for a float, such as 1e-60, has become 0
        /// and is refused.
        /// </summary>
        public float Positive(JsonNode node, string where) => Number(node, where) is var n && n > 0f ? n : throw Error(where, "expected a number above zero");

        public bool Bool(JsonNode node, string where) => node is JsonValue v && v.TryGetValue<bool>(out var b) ? b : throw Error(where, "expected true or false");

        /// <summary>
        /// Pass the previous key's time to enforce order, or null for a first key or a list that
        /// needs none. Equal times are let through, so a caller that needs them distinct must test
        /// that itself.
        /// </summary>
        public float Time(JsonObject key, string where, float? previous)
        {
            var time = Number(key["time"] ?? throw Error(where + ".time", "missing"), where + ".time");
            if (time < 0f)
            {
                throw Error(where + ".time", "a time cannot be negative");
            }

            if (previous is { } p && time < p)
            {
                throw Error(where + ".time", $"keys must be in time order ({time} comes after {p})");
            }

            return time;
        }

        /// <summary>
        /// Names match in any case. TryParse would also take numbers as text, so "1" is turned away
        /// by the int test, and a value that is no defined member by IsDefined. A missing node
        /// throws like a wrong one.
        /// </summary>
        public T Enum<T>(JsonNode? node, string where)
            where T : struct, System.Enum =>
            node is JsonValue v && v.TryGetValue<string>(out var s) && System.Enum.TryParse<T>(s, true, out var value) && System.Enum.IsDefined(value) && !int.TryParse(s, out _)
                ? value
                : throw Error(where, $"expected one of {string.Join(", ", System.Enum.GetNames<T>())}");

        /// <summary>
        /// The shape is checked before anything else, so a malformed reference fails in both modes.
        /// An asset of another type than asked for gives the same "was not found" error as no
        /// asset, which keeps the callers' casts valid.
        /// </summary>
        public Object? Asset(JsonNode? node, Type type, string where)
        {
            if (node is not JsonObject { } o || o["$asset"] is not JsonObject asset
                || asset["bundle"] is not JsonValue b || !b.TryGetValue<string>(out var bundle)
                || asset["name"] is not JsonValue n || !n.TryGetValue<string>(out var name))
            {
                throw Error(where, $"expected an asset reference {{\"$asset\": {{\"bundle\": …, \"name\": …}}}} to a {type.Name}");
            }

            if (!resolve)
            {
                return null;
            }

            if (resolver is null)
            {
                throw Error(where, $"asset '{bundle}/{name}' is referenced but no bundle is there to resolve it");
            }

            return resolver(new AssetReference(bundle, name, type)) is { } found && type.IsInstanceOfType(found)
                ? found
                : throw Error(where, $"asset '{bundle}/{name}' ({type.Name}) was not found");
        }
    }
}
