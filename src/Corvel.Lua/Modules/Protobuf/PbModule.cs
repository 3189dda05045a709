/*
 * Exposes the protobuf schema and codec to Lua scripts as native functions plus a small Lua chunk
 * that builds the module table. Open fills a shared table with the PbState and the default-table
 * caches, and each native function receives that table as its upvalue. Every call goes through
 * Run, which pads the arguments, recovers the state and hands a Context to the body; the body
 * pushes its results and returns their count. Loading or clearing types also drops their cached
 * defaults, so the schema and those caches must be changed together.
 */
using KeraLua;

namespace Corvel.Lua.Modules.Protobuf;

/// <summary>
/// The built-in module "pb", a protocol-buffer codec shaped like lua-protobuf: schemas come
/// from serialized FileDescriptorSets (<c>pb.load</c>), messages are Lua tables.
/// </summary>
public static class PbModule
{
    public const string Name = "pb";

    /// <summary>Registry key of the shared table: reopening the module keeps its schema and options.</summary>
    private const string RegistryKey = "corvel.pb";

    // Slots of the shared table (the upvalue of every native function).
    private const int StateSlot = 1;

    /// <summary>The opener as a delegate that stays alive for the whole process.</summary>
    public static readonly KeraLua.LuaFunction Opener = Open;

    /// <summary>
    /// The static array keeps the delegates reachable for as long as Lua may call their native
    /// pointers. A function meant for scripts must also be named in the chunk's list, which copies
    /// entries from here into the module table.
    /// </summary>
    private static readonly (string, KeraLua.LuaFunction)[] Functions =
    [
        ("load", state => Run(state, Load)),
        ("loadfile", state => Run(state, LoadFile)),
        ("encode", state => Run(state, Encode)),
        ("decode", state => Run(state, Decode)),
        ("defaults", state => Run(state, Defaults)),
        ("clear", state => Run(state, Clear)),
        ("enum", state => Run(state, Enum)),
        ("type", state => Run(state, TypeInfo)),
        ("typelist", state => Run(state, TypeList)),
        ("field", state => Run(state, FieldInfo)),
        ("fieldlist", state => Run(state, FieldList)),
        ("option", state => Run(state, Option)),
    ];

    /// <summary>
    /// typelist and fieldlist stay local to the chunk and serve as the source for the two
    /// iterators. Each iterator takes its list of names when it is created and looks up one name
    /// per step, through the functions captured here, so a script that reassigns pb.type or
    /// pb.field does not affect it.
    /// </summary>
    private const string Chunk = """
        local pb = { _NAME = "pb" }
        for _, name in ipairs({ "load", "loadfile", "encode", "decode", "defaults", "clear", "enum", "type", "field", "option" }) do
          pb[name] = wrap(raw[name])
        end
        local typelist, fieldlist, type_of, field_of = wrap(raw.typelist), wrap(raw.fieldlist), pb.type, pb.field

        function pb.types()
          local names, i = typelist(), 0
          return function()
            i = i + 1
            if names[i] ~= nil then return type_of(names[i]) end
          end
        end

        function pb.fields(type)
          local names, i = fieldlist(type), 0
          return function()
            i = i + 1
            if names[i] ~= nil then return field_of(type, names[i]) end
          end
        end

        return pb
        """;

    /// <summary>Most arguments any function takes; missing ones are padded with nil below the shared table.</summary>
    private const int MaxArguments = 3;

    /// <summary>A call's view of the module: its state, the shared table's stack slot and the number of arguments given.</summary>
    private readonly record struct Context(KeraLua.Lua Lua, PbState State, int Shared, int Arguments)
    {
        /// <summary>
        /// Builds a new accessor over the shared table on each use, so callers needing it more than
        /// once keep it in a local.
        /// </summary>
        public PbDefaultTables Defaults => new(Lua, State.Options, Shared);
    }

    /// <summary>luaopen_pb: pushes the module table.</summary>
    public static int Open(IntPtr state)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        // True means the table still has to be filled. Each value below is pushed on top of it and
        // then stored at -2, which pops the value and leaves the table on top for the next slot.
        if (ModuleLoader.PushSharedTable(lua, RegistryKey))
        {
            PbState.Push(lua);
            lua.RawSetInteger(-2, StateSlot);
            lua.NewTable();
            lua.RawSetInteger(-2, PbDefaultTables.DefaultsSlot);
            lua.NewTable();
            lua.RawSetInteger(-2, PbDefaultTables.MetatablesSlot);
        }
        // On failure the error value is left on the stack for lua.Error to raise.
        if (!ModuleLoader.Open(lua, Name, Chunk, Functions))
            return lua.Error();
        return 1;
    }

    /// <summary>
    /// Gives each body a fixed stack layout: arguments from index 1, at least three slots, then the
    /// shared table. For pb.decode(name, data) the count is 2, the top becomes 3 and the shared
    /// table sits at 4; with five arguments it sits at 6.
    /// </summary>
    private static int Run(IntPtr state, Func<Context, int> body) => NativeCall.Run(state, lua =>
    {
        // Counted before padding, since afterwards an omitted argument and an explicit nil look
        // the same.
        int arguments = lua.GetTop();
        lua.SetTop(Math.Max(arguments, MaxArguments));
        lua.PushCopy(KeraLua.Lua.UpValueIndex(1));
        int shared = lua.GetTop();
        lua.RawGetInteger(shared, StateSlot);
        var pbState = PbState.From(lua, -1);
        // The userdata can leave the stack because the shared table still references it, which
        // keeps the state's handle from being released.
        lua.Pop(1);
        return body(new Context(lua, pbState, shared, arguments));
    });

    private static int Load(Context c) => LoadBytes(c, Bytes(c.Lua, 1, "load"));

    /// <summary>
    /// An unreadable file returns false and a message, as malformed data does. The path is resolved
    /// outside the try, so an error raised there propagates instead.
    /// </summary>
    private static int LoadFile(Context c)
    {
        string path = ModuleFiles.Resolve(c.Lua, LuaText.Read(c.Lua, CheckString(c.Lua, 1, "loadfile")), write: false);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            c.Lua.PushBoolean(false);
            LuaText.Push(c.Lua, $"cannot read '{path}': {e.Message}");
            return 2;
        }
        return LoadBytes(c, data);
    }

    /// <summary>true and the position after the data, or false and the reason; the schema is untouched on failure.</summary>
    private static int LoadBytes(Context c, byte[] data)
    {
        try
        {
            // The schema parses the whole set before changing anything, so a WireFormatError
            // arrives with no type replaced and no defaults dropped. On success the defaults of
            // each loaded type are forgotten, because they may describe the definition just
            // replaced.
            var defaults = c.Defaults;
            foreach (var type in c.State.Schema.Load(data))
                defaults.Forget(type);
        }
        catch (WireFormatError e)
        {
            c.Lua.PushBoolean(false);
            LuaText.Push(c.Lua, $"invalid descriptor set: {e.Message} at offset {e.Offset}");
            return 2;
        }
        c.Lua.PushBoolean(true);
        // Lua positions start at 1, so 20 bytes of data give 21.
        c.Lua.PushInteger(data.Length + 1);
        return 2;
    }

    /// <summary>
    /// Requires an actual table as argument 2; the encoder reads it at that stack index.
    /// </summary>
    private static int Encode(Context c)
    {
        var type = MessageType(c, 1, "encode");
        if (c.Lua.Type(2) != LuaType.Table)
            throw new ScriptError($"bad argument #2 to 'encode' (table expected, got {LuaText.TypeName(c.Lua, 2)})");
        var bytes = new PbEncoder(c.Lua, c.State.Options).Encode(type, 2);
        LuaNative.PushBytes(c.Lua, bytes);
        return 1;
    }

    /// <summary>
    /// Nil or missing data decodes as an empty message, while malformed data raises a script error
    /// rather than returning false.
    /// </summary>
    private static int Decode(Context c)
    {
        var type = MessageType(c, 1, "decode");
        var lua = c.Lua;
        // Read in place: the string stays on the stack for the whole call.
        var data = lua.IsNoneOrNil(2) ? default : LuaNative.StringBytes(lua, CheckString(lua, 2, "decode"));
        // Puts the target table on top of the stack, where the decoder is told to find it and
        // where the single result is taken from. Copying index 3 duplicates the reference, not the
        // table, so a table passed by the script is filled in place and returned.
        if (lua.IsNoneOrNil(3))
            lua.NewTable();
        else if (lua.Type(3) == LuaType.Table)
            lua.PushCopy(3);
        else
            throw new ScriptError($"bad argument #3 to 'decode' (table expected, got {LuaText.TypeName(lua, 3)})");
        try
        {
            new PbDecoder(lua, c.State.Options, c.Defaults).Decode(type, data, lua.GetTop());
        }
        catch (WireFormatError e)
        {
            throw new ScriptError($"invalid data for '{PbEncoder.Name(type)}': {e.Message} at offset {e.Offset}");
        }
        return 1;
    }

    private static int Defaults(Context c)
    {
        var type = MessageType(c, 1, "defaults");
        var lua = c.Lua;
        var defaults = c.Defaults;
        // Uses the given count because padding makes argument 2 nil either way: pb.defaults(t)
        // just returns the defaults, whereas pb.defaults(t, nil) resets them and returns nothing.
        if (c.Arguments >= 2)
        {
            if (!lua.IsNil(2) && lua.Type(2) != LuaType.Table)
                throw new ScriptError($"bad argument #2 to 'defaults' (table or nil expected, got {LuaText.TypeName(lua, 2)})");
            defaults.Replace(type, 2);
            if (lua.IsNil(2))
                return 0;
        }
        defaults.Push(type);
        return 1;
    }

    /// <summary>
    /// Without a name, all types and cached defaults go, but the options stay as set.
    /// </summary>
    private static int Clear(Context c)
    {
        var lua = c.Lua;
        if (lua.IsNoneOrNil(1))
        {
            c.State.Schema.Clear();
            c.Defaults.ForgetAll();
            return 0;
        }
        string name = LuaText.Read(lua, CheckString(lua, 1, "clear"));
        // The type is fetched before removal because Forget needs the object. An unknown name is
        // ignored.
        if (c.State.Schema.Find(name) is { } type)
        {
            c.State.Schema.Remove(name);
            c.Defaults.Forget(type);
        }
        return 0;
    }

    /// <summary>
    /// Converts by the Lua type of argument 2: a number gives its name, a string gives its number.
    /// The string "1" is therefore looked up as a name. Anything not found returns no value.
    /// </summary>
    private static int Enum(Context c)
    {
        var lua = c.Lua;
        string name = LuaText.Read(lua, CheckString(lua, 1, "enum"));
        if (c.State.Schema.Find(name) is not PbEnumType type)
            return 0;
        if (lua.Type(2) == LuaType.Number)
        {
            // Null for a number with no integer value: 2.0 converts to 2, but 1.5 yields no
            // result.
            long? number = lua.ToIntegerX(2);
            if (number is { } n && type.NameOf(n) is { } valueName)
            {
                LuaText.Push(lua, valueName);
                return 1;
            }
            return 0;
        }
        if (lua.Type(2) != LuaType.String)
            throw new ScriptError($"bad argument #2 to 'enum' (string or number expected, got {LuaText.TypeName(lua, 2)})");
        if (!type.TryGetNumber(LuaText.Read(lua, 2), out int value))
            return 0;
        lua.PushInteger(value);
        return 1;
    }

    /// <summary>
    /// Returns full name, base name and kind, such as ".a.B", "B" and "message", or nothing for an
    /// unknown type.
    /// </summary>
    private static int TypeInfo(Context c)
    {
        var lua = c.Lua;
        if (c.State.Schema.Find(LuaText.Read(lua, CheckString(lua, 1, "type"))) is not { } type)
            return 0;
        LuaText.Push(lua, type.FullName);
        LuaText.Push(lua, type.BaseName);
        LuaText.Push(lua, type.Kind);
        return 3;
    }

    private static int TypeList(Context c)
    {
        PushList(c.Lua, c.State.Schema.Names);
        return 1;
    }

    /// <summary>
    /// Returns name, number, type, default and label, followed by the oneof's name and index when
    /// the field belongs to one; an unknown field returns nothing.
    /// </summary>
    private static int FieldInfo(Context c)
    {
        var lua = c.Lua;
        var type = MessageType(c, 1, "field");
        // The range test comes before the cast to int, so a large number cannot wrap onto a real
        // field.
        var field = lua.Type(2) == LuaType.Number
            ? (lua.ToIntegerX(2) is { } n and >= 1 and <= int.MaxValue ? type.FieldByNumber((int)n) : null)
            : type.FieldByName(LuaText.Read(lua, CheckString(lua, 2, "field")));
        if (field == null)
            return 0;
        LuaText.Push(lua, field.Name);
        lua.PushInteger(field.Number);
        LuaText.Push(lua, field.TypeText);
        // A nil holds the fourth place when there is no default, keeping the label fifth.
        if (!PbDefaults.TryPush(lua, field, zero: false, c.State.Options))
            lua.PushNil();
        LuaText.Push(lua, field.Packed ? "packed" : field.IsRepeated ? "repeated" : field.Label == PbLabel.Required ? "required" : "optional");
        if (field.OneofIndex >= 0)
        {
            LuaText.Push(lua, type.Oneofs[field.OneofIndex]);
            // Oneof indexes start at 0 here and at 1 in Lua.
            lua.PushInteger(field.OneofIndex + 1);
            return 7;
        }
        return 5;
    }

    private static int FieldList(Context c)
    {
        // Errors name 'fields' because that is the function scripts call.
        PushList(c.Lua, MessageType(c, 1, "fields").Fields.Select(f => f.Name));
        return 1;
    }

    private static int Option(Context c)
    {
        string name = LuaText.Read(c.Lua, CheckString(c.Lua, 1, "option"));
        if (!c.State.Options.Set(name))
            throw new ScriptError($"bad argument #1 to 'option' (invalid option '{name}')");
        return 0;
    }

    /// <summary>
    /// Resolves a type-name argument and raises separate errors for a type that is not loaded and
    /// for an enum.
    /// </summary>
    private static PbMessageType MessageType(Context c, int index, string function)
    {
        string name = LuaText.Read(c.Lua, CheckString(c.Lua, index, function));
        return c.State.Schema.Find(name) switch
        {
            PbMessageType message => message,
            null => throw new ScriptError($"bad argument #{index} to '{function}' (type '{name}' does not exist)"),
            _ => throw new ScriptError($"bad argument #{index} to '{function}' (type '{name}' is not a message type)"),
        };
    }

    /// <summary>
    /// Tests the actual type, so numbers are rejected although Lua could convert them. Returning
    /// the index lets the check be nested inside the read.
    /// </summary>
    private static int CheckString(KeraLua.Lua lua, int index, string function) =>
        lua.Type(index) == LuaType.String
            ? index
            : throw new ScriptError($"bad argument #{index} to '{function}' (string expected, got {LuaText.TypeName(lua, index)})");

    private static byte[] Bytes(KeraLua.Lua lua, int index, string function) => lua.ToBuffer(CheckString(lua, index, function), false)!;

    /// <summary>
    /// Leaves a new Lua sequence on the stack, numbered from 1; no names gives an empty table.
    /// </summary>
    private static void PushList(KeraLua.Lua lua, IEnumerable<string> names)
    {
        lua.NewTable();
        long i = 0;
        foreach (var name in names)
        {
            LuaText.Push(lua, name);
            lua.RawSetInteger(-2, ++i);
        }
    }
}
