/*
 * Converts single field values between .NET objects and JSON, choosing the form by type. Read
 * handles null and turns conversion failures into errors with a JSON path, while ReadCore does the
 * work and comes back to Read for list items. Write picks its form from the runtime value and
 * recurses into lists and plain data. Plain data is read through FieldFiller, and engine objects
 * go through the read or write context as references instead of being copied. A type added to one
 * direction needs a matching form in the other.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Corvel.Engine.Templates;

/// <summary>Field values to and from JSON: numbers, strings, enums, vectors, colours, curves, lists, plain data and references.</summary>
internal static class ValueCodec
{
    /// <summary>
    /// Null is accepted for reference types and nullable values: for an int field it is an error,
    /// for int? it gives null.
    /// </summary>
    public static object? Read(JsonNode? node, Type type, TemplateReadContext ctx, string where)
    {
        if (node is null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
            {
                throw ctx.Error(where, $"null is not a value of {type.Name}");
            }

            return null;
        }

        try
        {
            return ReadCore(node, type, ctx, where);
        }
        catch (TemplateFormatException)
        {
            // An error raised deeper down already names the exact element, such as "[3]" of a
            // list. Letting it pass unchanged stops the handler below from replacing that path
            // with the outer one.
            throw;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            // These are the exceptions the JSON and conversion calls raise for a wrong kind or
            // range. For example, 300 for a byte field overflows in Convert.ChangeType and is
            // reported here at the field's path.
            throw ctx.Error(where, $"not a value of {(Nullable.GetUnderlyingType(type) ?? type).Name}: {e.Message}");
        }
    }

    public static JsonNode? Write(object? value, TemplateWriteContext ctx)
    {
        switch (value)
        {
            case null:
                return null;
            case string s:
                return s;
            case bool b:
                return b;
            case Enum e:
                // Combined flags become text such as "A, B", which Enum.TryParse reads back.
                return e.ToString();
            case float f:
                return f;
            case double d:
                return d;
            case int or long or short or byte or sbyte or uint or ushort:
                return JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            // Kept apart from the other integers because Convert.ToInt64 would overflow for values
            // above long.MaxValue.
            case ulong ul:
                return ul;
            case Vector2 v:
                return new JsonArray(v.x, v.y);
            case Vector3 v:
                return new JsonArray(v.x, v.y, v.z);
            case Vector4 v:
                return new JsonArray(v.x, v.y, v.z, v.w);
            case Quaternion q:
                return new JsonArray(q.x, q.y, q.z, q.w);
            case Color c:
                return "#" + ColorUtility.ToHtmlStringRGBA(c);
            case Color32 c32:
                return "#" + ColorUtility.ToHtmlStringRGBA(c32);
            case Rect r:
                return new JsonArray(r.x, r.y, r.width, r.height);
            case Vector2Int vi:
                return new JsonArray(vi.x, vi.y);
            case Vector3Int vi:
                return new JsonArray(vi.x, vi.y, vi.z);
            case AnimationCurve curve:
                return WriteCurve(curve);
            // Must come before the general object case at the end, which would otherwise write the
            // contents of a referenced object in place of a reference.
            case Object o:
                return ctx.Reference(o);
        }

        var type = value.GetType();
        if (SerializedFields.IsList(type, out _) && value is IList list)
        {
            var arr = new JsonArray();
            foreach (var item in list)
            {
                arr.Add(Write(item, ctx));
            }

            return arr;
        }

        var obj = new JsonObject();
        // What remains is treated as plain data: the serialized fields of the runtime type, each
        // written by the same rules.
        foreach (var f in SerializedFields.Of(type))
        {
            obj[f.Name] = Write(f.GetValue(value), ctx);
        }

        return obj;
    }

    private static object? ReadCore(JsonNode node, Type type, TemplateReadContext ctx, string where)
    {
        // Null was dealt with in Read, so int? can be handled as int from here on.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string))
        {
            return node.GetValue<string>();
        }

        // Has to precede the numeric branch, because bool also counts as a primitive type.
        if (type == typeof(bool))
        {
            return node.GetValue<bool>();
        }

        if (type.IsEnum)
        {
            // Names match without regard to case, and unknown ones are rejected. Numbers are
            // converted directly, so one with no matching name is still accepted.
            if (node is JsonValue v && v.TryGetValue<string>(out var name))
            {
                return Enum.TryParse(type, name, true, out var parsed) ? parsed : throw ctx.Error(where, $"'{name}' is not a value of {type.Name}");
            }

            return Enum.ToObject(type, node.GetValue<long>());
        }

        if (type.IsPrimitive)
        {
            // Every number is read as a double first, so 3.0 is valid for an int field while 2.5
            // is refused. ChangeType then enforces the range of the target type.
            var d = node.GetValue<double>();
            return type == typeof(float) ? (float)d
                : type == typeof(double) ? d
                : Convert.ChangeType(CheckedInteger(d, ctx, where), type, CultureInfo.InvariantCulture);
        }

        if (type == typeof(Vector2))
        {
            var a = Floats(node, 2, ctx, where);
            return new Vector2(a[0], a[1]);
        }

        if (type == typeof(Vector3))
        {
            var a = Floats(node, 3, ctx, where);
            return new Vector3(a[0], a[1], a[2]);
        }

        if (type == typeof(Vector4))
        {
            var a = Floats(node, 4, ctx, where);
            return new Vector4(a[0], a[1], a[2], a[3]);
        }

        if (type == typeof(Quaternion))
        {
            var a = Floats(node, 4, ctx, where);
            return new Quaternion(a[0], a[1], a[2], a[3]);
        }

        if (type == typeof(Rect))
        {
            var a = Floats(node, 4, ctx, where);
            return new Rect(a[0], a[1], a[2], a[3]);
        }

        if (type == typeof(Vector2Int))
        {
            var a = Floats(node, 2, ctx, where);
            return new Vector2Int((int)a[0], (int)a[1]);
        }

        if (type == typeof(Vector3Int))
        {
            var a = Floats(node, 3, ctx, where);
            return new Vector3Int((int)a[0], (int)a[1], (int)a[2]);
        }

        if (type == typeof(Color) || type == typeof(Color32))
        {
            var c = ReadColor(node, ctx, where);
            return type == typeof(Color) ? c : (Color32)c;
        }

        if (type == typeof(AnimationCurve))
        {
            return ReadCurve(node, ctx, where);
        }

        // Tested before lists and plain data so that an engine object is always looked up through
        // the context and never constructed from JSON.
        if (typeof(Object).IsAssignableFrom(type))
        {
            return ctx.ResolveReference(node, type, where);
        }

        if (SerializedFields.IsList(type, out var element))
        {
            var arr = node as JsonArray ?? throw ctx.Error(where, "expected a list");
            var list = SerializedFields.NewList(type, element, arr.Count);
            for (var i = 0; i < arr.Count; i++)
            {
                // Items go through Read, not ReadCore, because they may be null: allowed in a list
                // of strings, an error at its index in a list of ints.
                var item = Read(arr[i], element, ctx, $"{where}[{i}]");
                // An array already has its full length and is set by index, while a list grows by
                // appending.
                if (type.IsArray)
                {
                    list[i] = item;
                }
                else
                {
                    list.Add(item);
                }
            }

            return list;
        }

        // Lets a shorthand such as 0.5 stand for a type with an implicit conversion from float. A
        // JSON object skips this branch and is read field by field below.
        if (node is not JsonObject && ImplicitFromValue(type) is { } conversion)
        {
            // A plain number or colour where the type converts from one (a constant particle value, a single colour).
            var source = conversion.GetParameters()[0].ParameterType;
            return conversion.Invoke(null, [ReadCore(node, source, ctx, where)]);
        }

        if (SerializedFields.IsPlainData(type) || type.IsValueType)
        {
            var obj = node as JsonObject ?? throw ctx.Error(where, $"expected an object of {type.Name}");
            // The variable is an object, so a struct stays boxed while Fill sets its fields, and
            // that same box is returned. Unboxing it first would put the changes in a copy.
            // Classes may have a non-public parameterless constructor.
            var value = type.IsValueType ? Activator.CreateInstance(type)! : Activator.CreateInstance(type, nonPublic: true)!;
            FieldFiller.Fill(value, obj, ctx, where);
            return value;
        }

        throw ctx.Error(where, $"fields of type {type.Name} cannot be saved");
    }

    private static System.Reflection.MethodInfo? ImplicitFromValue(Type type)
    {
        foreach (var m in type.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
        {
            // Checking the return type excludes conversions that lead out of the type, and only
            // float or Color is accepted as source, since ReadCore must be able to read it from
            // plain JSON.
            if (m.Name == "op_Implicit" && m.ReturnType == type && m.GetParameters() is [{ ParameterType: var p }] && (p == typeof(float) || p == typeof(Color)))
            {
                return m;
            }
        }

        return null;
    }

    /// <summary>
    /// The tolerance absorbs tiny rounding errors: 2.9999999999 gives 3, while 2.5 is 0.5 away from
    /// its rounded value and fails.
    /// </summary>
    private static long CheckedInteger(double d, TemplateReadContext ctx, string where) =>
        Math.Abs(d - Math.Round(d)) < 1e-9 ? (long)Math.Round(d) : throw ctx.Error(where, $"{d} is not a whole number");

    private static float[] Floats(JsonNode node, int count, TemplateReadContext ctx, string where)
    {
        // The count must match exactly; missing components are not padded and extra ones are not
        // dropped.
        if (node is not JsonArray arr || arr.Count != count)
        {
            throw ctx.Error(where, $"expected a list of {count} numbers");
        }

        var result = new float[count];
        for (var i = 0; i < count; i++)
        {
            // A null item is reported at its own index. An item of another kind makes GetValue
            // throw, which Read reports at the path of the whole list.
            result[i] = arr[i]?.GetValue<float>() ?? throw ctx.Error($"{where}[{i}]", "expected a number");
        }

        return result;
    }

    private static Color ReadColor(JsonNode node, TemplateReadContext ctx, string where)
    {
        if (node is JsonValue v && v.TryGetValue<string>(out var text))
        {
            return ColorUtility.TryParseHtmlString(text, out var c) ? c : throw ctx.Error(where, $"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }

        if (node is JsonArray { Count: 3 or 4 } arr)
        {
            var f = Floats(node, arr.Count, ctx, where);
            // Three numbers mean an opaque colour: [1, 0, 0] becomes (1, 0, 0, 1).
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }

        throw ctx.Error(where, "expected a colour");
    }

    /// <summary>
    /// Each key needs a time and a value, while absent tangents become 0. Absent wrap modes leave
    /// the new curve's own settings untouched.
    /// </summary>
    private static AnimationCurve ReadCurve(JsonNode node, TemplateReadContext ctx, string where)
    {
        var obj = node as JsonObject ?? throw ctx.Error(where, "expected a curve object with keys");
        var keys = obj["keys"] as JsonArray ?? throw ctx.Error(where + ".keys", "expected a list of keys");
        var frames = new Keyframe[keys.Count];
        for (var i = 0; i < keys.Count; i++)
        {
            var k = keys[i] as JsonObject ?? throw ctx.Error($"{where}.keys[{i}]", "expected a key object");
            frames[i] = new Keyframe(
                k["time"]?.GetValue<float>() ?? throw ctx.Error($"{where}.keys[{i}].time", "missing"),
                k["value"]?.GetValue<float>() ?? throw ctx.Error($"{where}.keys[{i}].value", "missing"),
                k["inTangent"]?.GetValue<float>() ?? 0f,
                k["outTangent"]?.GetValue<float>() ?? 0f);
        }

        var curve = new AnimationCurve(frames);
        if (obj["preWrapMode"] is { } pre)
        {
            // Going through Read accepts the mode by name, as WriteCurve stores it, or as a
            // number.
            curve.preWrapMode = (WrapMode)Read(pre, typeof(WrapMode), ctx, where + ".preWrapMode")!;
        }

        if (obj["postWrapMode"] is { } post)
        {
            curve.postWrapMode = (WrapMode)Read(post, typeof(WrapMode), ctx, where + ".postWrapMode")!;
        }

        return curve;
    }

    /// <summary>
    /// The key names must match those in ReadCurve. Tangents and wrap modes are written even at
    /// their defaults, so loading does not depend on what a new curve starts with.
    /// </summary>
    private static JsonObject WriteCurve(AnimationCurve curve)
    {
        var keys = new JsonArray();
        foreach (var k in curve.keys)
        {
            keys.Add(new JsonObject { ["time"] = k.time, ["value"] = k.value, ["inTangent"] = k.inTangent, ["outTangent"] = k.outTangent });
        }

        return new JsonObject { ["keys"] = keys, ["preWrapMode"] = curve.preWrapMode.ToString(), ["postWrapMode"] = curve.postWrapMode.ToString() };
    }
}
