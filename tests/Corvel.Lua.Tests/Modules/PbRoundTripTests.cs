/*
 * Checks Lua's pb module against the C# protobuf runtime in both directions: a Lua table is
 * encoded and parsed by the generated C# class, or a C# message is serialized, handed to Lua as
 * the global "bytes" and decoded there. Lua-side checks are assert calls inside the chunk given to
 * Run. Where the exact wire form matters, as with packing and omitted zeros, raw bytes are
 * compared or supplied instead. A pb.option call affects later calls on the same VM, so it comes
 * after the checks that rely on the defaults.
 */
using Corvel.Lua.Tests.Modules.Protos;
using Google.Protobuf;

namespace Corvel.Lua.Tests.Modules;

/// <summary>Lua and Google's C# runtime, built from the same .proto files, read each other's bytes.</summary>
public sealed class PbRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so globals and options set in
    /// one VM do not reach the next case.
    /// </summary>
    private readonly PbTestState pb = new();

    public void Dispose() => pb.Dispose();

    /// <summary>
    /// Pairs a Lua table expression with the message it must equal. Lua integers are signed 64-bit,
    /// so u64 = -1 stands for ulong.MaxValue and math.mininteger for 1UL &lt;&lt; 63. Enums are
    /// given by name or by number, as in color = 2 for Green. The last case covers coercion: '42'
    /// becomes 42, 3.0 becomes 3, '0x10' becomes 16 and the integer 7 becomes the double 7.
    /// </summary>
    public static TheoryData<string, Scalars> ScalarCases => new()
    {
        {
            """
            { i32 = 2147483647, i64 = math.maxinteger, u32 = 4294967295, u64 = -1, s32 = -2147483648, s64 = math.mininteger,
              f32 = 4294967295, f64 = -1, sf32 = -2147483648, sf64 = math.mininteger, flag = true, fl = 1.5, db = math.pi,
              text = "grüße 😀", data = "\0\255\1", color = "INFRARED", maybe = 0, point = { x = -1, y = 2 } }
            """,
            new Scalars
            {
                I32 = int.MaxValue, I64 = long.MaxValue, U32 = uint.MaxValue, U64 = ulong.MaxValue, S32 = int.MinValue, S64 = long.MinValue,
                F32 = uint.MaxValue, F64 = ulong.MaxValue, Sf32 = int.MinValue, Sf64 = long.MinValue, Flag = true, Fl = 1.5f, Db = Math.PI,
                Text = "grüße 😀", Data = ByteString.CopyFrom(0, 255, 1), Color = Color.Infrared, Maybe = 0, Point = new Point { X = -1, Y = 2 },
            }
        },
        {
            "{ i32 = -1, i64 = -1, s32 = -1, s64 = -1, sf32 = -1, sf64 = -1, u64 = math.mininteger, color = 2, db = -2.5e-300, fl = -0.25 }",
            new Scalars { I32 = -1, I64 = -1, S32 = -1, S64 = -1, Sf32 = -1, Sf64 = -1, U64 = 1UL << 63, Color = Color.Green, Db = -2.5e-300, Fl = -0.25f }
        },
        {
            "{ i32 = '42', i64 = 3.0, u32 = '0x10', db = 7 }",
            new Scalars { I32 = 42, I64 = 3, U32 = 16, Db = 7 }
        },
    };

    [Theory]
    [MemberData(nameof(ScalarCases))]
    public void ScalarsEncodedInLuaParseInCSharp(string table, Scalars expected) =>
        Assert.Equal(expected, pb.EncodeInLua(Scalars.Parser, "corvel.modern.Scalars", table));

    /// <summary>
    /// Uses the same cases but ignores the Lua text, so the starting bytes come from C# alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScalarCases))]
    public void ScalarsEncodedInCSharpSurviveALuaRoundTrip(string _, Scalars message)
    {
        pb.Give("bytes", message);
        // The table argument is pasted into the Lua call as source text, so a pb.decode expression
        // works where a table literal would. The decoded table goes straight back into pb.encode,
        // which means decode must produce values that encode accepts, such as enum names and
        // negative numbers for large u64 values.
        Assert.Equal(message, pb.EncodeInLua(Scalars.Parser, "corvel.modern.Scalars", "pb.decode('corvel.modern.Scalars', bytes)"));
    }

    [Fact]
    public void DecodedScalarsHaveLuaTypes()
    {
        // Values above math.maxinteger wrap: ulong.MaxValue must arrive as -1 and 1UL << 63 as
        // math.mininteger, while uint.MaxValue still fits and stays positive. Db = 2 is a whole
        // number, to show that a double field gives a Lua float and not an integer.
        pb.Give("bytes", new Scalars { U64 = ulong.MaxValue, F64 = 1UL << 63, U32 = uint.MaxValue, Color = Color.Infrared, Fl = 1.5f, Db = 2, Data = ByteString.CopyFrom(0, 1) });
        pb.Run("""
            local t = pb.decode('corvel.modern.Scalars', bytes)
            assert(t.u64 == -1 and t.f64 == math.mininteger and t.u32 == 4294967295)
            assert(t.color == 'INFRARED' and t.fl == 1.5 and math.type(t.db) == 'float' and t.data == '\0\1')
            """);
    }

    [Fact]
    public void Proto3ZeroValuesAreLeftOutUnlessTheFieldHasPresence()
    {
        // Every field here is set to its zero value and none has presence, so the encoding is zero
        // bytes long.
        Assert.Empty(pb.EncodeBytes("corvel.modern.Scalars", "{ i32 = 0, text = '', flag = false, color = 'COLOR_UNSPECIFIED', db = 0.0, u64 = 0 }"));
        // The field tracks presence, so an explicit 0 is written. Its tag is 136, or 17 << 3 with
        // wire type 0, which needs two varint bytes: 0x88 0x01.
        Assert.Equal([0x88, 0x01, 0x00], pb.EncodeBytes("corvel.modern.Scalars", "{ maybe = 0 }"));
        // From here on this VM writes zeros for plain fields too, so i32 = 0 becomes tag 0x08 and
        // value 0x00.
        pb.Run("pb.option('encode_default_values')");
        Assert.Equal([0x08, 0x00], pb.EncodeBytes("corvel.modern.Scalars", "{ i32 = 0 }"));
    }

    [Fact]
    public void Proto3DecodeFillsZeroValuesByDefault()
    {
        // Decoding an empty string isolates the filled-in values, since no field is on the wire.
        // Fields with presence (maybe, point) stay nil, so a script can tell absent from zero.
        // With no_default_values the table has no entries at all, which is what next returning nil
        // proves.
        pb.Run("""
            local t = pb.decode('corvel.modern.Scalars', '')
            assert(t.i32 == 0 and t.u64 == 0 and t.text == '' and t.data == '' and t.flag == false and t.color == 'COLOR_UNSPECIFIED')
            assert(math.type(t.db) == 'float' and t.maybe == nil and t.point == nil)
            pb.option('no_default_values')
            assert(next(pb.decode('corvel.modern.Scalars', '')) == nil)
            """);
    }

    /// <summary>
    /// Compares exact bytes, because a parser that accepts both forms would hide a wrong choice of
    /// packing. The 200-element case holds 128 one-byte values (0 to 127) and 72 two-byte values
    /// (128 to 199), 272 bytes in all, which is more than the 127 a one-byte length can express.
    /// </summary>
    [Fact]
    public void RepeatedFieldsPackAsDeclared()
    {
        // 0x0A is field 1 with wire type 2, followed by the length 3 and the three values in one
        // record.
        Assert.Equal([0x0A, 0x03, 0x01, 0x02, 0x03], pb.EncodeBytes("corvel.modern.Collections", "{ packed_ints = {1, 2, 3} }"));
        // Without packing, the tag 0x10 (field 2, varint) is repeated before each element.
        Assert.Equal([0x10, 0x01, 0x10, 0x02], pb.EncodeBytes("corvel.modern.Collections", "{ unpacked_ints = {1, 2} }"));
        // After id come plain as two records with tag 0x40 (field 8, varint) and dense as one
        // record with tag 0x4A (field 9, length-delimited).
        Assert.Equal([0x08, 0x01, 0x40, 0x01, 0x40, 0x02, 0x4A, 0x02, 0x03, 0x04],
            pb.EncodeBytes("corvel.legacy.Legacy", "{ id = 1, plain = {1, 2}, dense = {3, 4} }"));
        // A long packed record needs a two-byte length.
        Assert.Equal(new Collections { PackedInts = { Enumerable.Range(0, 200) } },
            pb.EncodeInLua(Collections.Parser, "corvel.modern.Collections", "{ packed_ints = (function() local t = {} for i = 0, 199 do t[#t + 1] = i end return t end)() }"));
    }

    /// <summary>
    /// A reader must accept either form whatever the schema declares, and must append across
    /// records: field 1 arrives as 1, 2 and later 7, with field 2 in between, and still ends up as
    /// one list 1,2,7.
    /// </summary>
    [Fact]
    public void RepeatedFieldsDecodeFromPackedAndUnpackedRecords()
    {
        // Field 1 (declared packed) sent unpacked, then field 2 (declared unpacked) sent packed, then more of field 1 packed.
        pb.Vm.SetGlobal("bytes", [0x08, 0x01, 0x08, 0x02, 0x12, 0x02, 0x05, 0x06, 0x0A, 0x01, 0x07]);
        pb.Run("""
            local t = pb.decode('corvel.modern.Collections', bytes)
            assert(table.concat(t.packed_ints, ',') == '1,2,7', table.concat(t.packed_ints, ','))
            assert(table.concat(t.unpacked_ints, ',') == '5,6')
            """);
    }

    [Fact]
    public void CollectionsAndMapsRoundTrip()
    {
        // The maps hold empty, zero, negative and large keys as well as zero values, because an
        // entry must survive even when its key or value is the type's default.
        var expected = new Collections
        {
            PackedInts = { 1, -2, 300 },
            UnpackedInts = { 4, 5 },
            Zigzags = { long.MinValue, long.MaxValue, -1, 0 },
            Doubles = { 0.5, -1e100 },
            Names = { "a", "", "ü" },
            Colors = { Color.Red, Color.Green, Color.Infrared, Color.Unspecified },
            Points = { new Point { X = 1 }, new Point { Y = 2 }, new Point() },
            Scores = { ["alice"] = 3, ["bob"] = -4, [""] = 0 },
            Places = { [-7] = new Point { X = 7 }, [1L << 40] = new Point() },
            Switches = { [true] = Color.Red, [false] = Color.Unspecified },
            Labels = { [uint.MaxValue] = "max", [0] = "zero" },
        };
        var fromLua = pb.EncodeInLua(Collections.Parser, "corvel.modern.Collections", """
            { packed_ints = {1, -2, 300}, unpacked_ints = {4, 5}, zigzags = {math.mininteger, math.maxinteger, -1, 0},
              doubles = {0.5, -1e100}, names = {'a', '', 'ü'}, colors = {'RED', 2, 'INFRARED', 0},
              points = {{x = 1}, {y = 2}, {}}, scores = {alice = 3, bob = -4, [''] = 0},
              places = {[-7] = {x = 7}, [1 << 40] = {}}, switches = {[true] = 'RED', [false] = 'COLOR_UNSPECIFIED'},
              labels = {[4294967295] = 'max', [0] = 'zero'} }
            """);
        // Messages are compared rather than bytes, since Lua does not define the order in which a
        // table's keys are visited and map entries may be written in any order.
        Assert.Equal(expected, fromLua);

        pb.Give("bytes", expected);
        pb.Run("""
            local t = pb.decode('corvel.modern.Collections', bytes)
            assert(t.scores.alice == 3 and t.scores[''] == 0 and t.places[-7].x == 7 and t.places[1 << 40].y == 0)
            assert(t.switches[true] == 'RED' and t.switches[false] == 'COLOR_UNSPECIFIED' and t.labels[4294967295] == 'max')
            assert(t.colors[3] == 'INFRARED' and #t.points == 3 and t.points[3].x == 0)
            """);
        Assert.Equal(expected, pb.EncodeInLua(Collections.Parser, "corvel.modern.Collections", "pb.decode('corvel.modern.Collections', bytes)"));
    }

    /// <summary>
    /// The first record is tag 0x4A, length 2, key 5. The second is tag 0x5A, length 3, value "A"
    /// (0x41). The missing message value becomes a table with its own zero values, and the missing
    /// integer key becomes 0.
    /// </summary>
    [Fact]
    public void MapEntriesWithoutKeyOrValueGetZeroValues()
    {
        // places: an entry with only a key, and labels: an entry with only a value.
        pb.Vm.SetGlobal("bytes", [0x4A, 0x02, 0x08, 0x05, 0x5A, 0x03, 0x12, 0x01, 0x41]);
        pb.Run("""
            local t = pb.decode('corvel.modern.Collections', bytes)
            assert(type(t.places[5]) == 'table' and t.places[5].x == 0)
            assert(t.labels[0] == 'A')
            """);
    }

    [Fact]
    public void OneofKeepsTheLastMemberSeen()
    {
        Assert.Equal(Choice.PickOneofCase.Word, pb.EncodeInLua(Choice.Parser, "corvel.modern.Choice", "{ word = 'hi', other = 1 }").PickCase);
        // A oneof member has presence, so number = 0 must be written; if it were dropped as a
        // zero, the parsed message would have no case selected and would not be equal.
        Assert.Equal(new Choice { Number = 0 }, pb.EncodeInLua(Choice.Parser, "corvel.modern.Choice", "{ number = 0 }"));

        // Joining two protobuf encodings gives a valid encoding of the merged message, so this
        // puts two members of the same oneof on the wire. C# parses it first to confirm the
        // expected winner, then Lua must clear word when point arrives.
        byte[] both = [.. new Choice { Word = "first" }.ToByteArray(), .. new Choice { Point = new Point { X = 3 } }.ToByteArray()];
        Assert.Equal(Choice.PickOneofCase.Point, Choice.Parser.ParseFrom(both).PickCase);
        pb.Vm.SetGlobal("bytes", both);
        pb.Run("""
            local t = pb.decode('corvel.modern.Choice', bytes)
            assert(t.word == nil and t.point.x == 3 and t.other == 0)
            """);
    }

    [Fact]
    public void NestedAndRecursiveMessagesRoundTrip()
    {
        var tree = new Tree
        {
            Root = new Tree.Types.Node
            {
                Name = "root",
                Kind = Tree.Types.Kind.Branch,
                Children =
                {
                    new Tree.Types.Node { Name = "a" },
                    new Tree.Types.Node { Name = "b", Kind = Tree.Types.Kind.Branch, Children = { new Tree.Types.Node { Name = "c" } } },
                },
            },
        };
        // Kinds are given by name, by number and not at all. Node c names LEAF explicitly yet
        // equals a C# node without a Kind, because LEAF is the zero value.
        Assert.Equal(tree, pb.EncodeInLua(Tree.Parser, "corvel.modern.Tree",
            "{ root = { name = 'root', kind = 'BRANCH', children = { {name = 'a'}, {name = 'b', kind = 1, children = {{name = 'c', kind = 'LEAF'}}} } } }"));
        pb.Give("bytes", tree);
        // The leading dot marks a fully qualified type name and must be accepted like the undotted
        // form. Lua lists start at 1, so children[2].children[1] is node c.
        Assert.Equal("c LEAF", pb.Run("local t = pb.decode('.corvel.modern.Tree', bytes) local n = t.root.children[2].children[1] return n.name .. ' ' .. n.kind"));
    }

    [Fact]
    public void Proto2FieldsKeepExplicitPresenceAndDeclaredDefaults()
    {
        // Zeros in id and zero must still reach the wire, which HasId and HasZero confirm. The
        // unset name reads as its declared default "nobody" even though HasName is false.
        var parsed = pb.EncodeInLua(Legacy.Parser, "corvel.legacy.Legacy", "{ id = 0, zero = 0, huge = -1, inner = { shade = 'DARK' }, reason = 'why' }");
        Assert.True(parsed.HasId && parsed.HasZero && !parsed.HasName);
        Assert.Equal(ulong.MaxValue, parsed.Huge);
        Assert.Equal(Legacy.Types.Inner.Types.Shade.Dark, parsed.Inner.Shade);
        Assert.Equal(Legacy.VariantOneofCase.Reason, parsed.VariantCase);
        Assert.Equal("nobody", parsed.Name);

        // Sets just two fields, so the rest show how absent ones look in three modes. By default
        // name is nil. With use_default_values the declared defaults are stored in the table,
        // while huge and code stay nil. With use_default_metatable they are found through the
        // metatable, so rawget gives nil but t.name gives 'nobody'.
        pb.Give("bytes", new Legacy { Id = 5, Where = new Point { X = 1 } });
        pb.Run("""
            local t = pb.decode('corvel.legacy.Legacy', bytes)
            assert(t.id == 5 and t.name == nil and t.where.x == 1 and t.where.y == 0)
            pb.option('use_default_values')
            t = pb.decode('corvel.legacy.Legacy', bytes)
            assert(t.name == 'nobody' and t.level == 7 and t.ratio == 0.5 and t.active == true and t.mood == 'HAPPY')
            assert(t.blob == '\1\2x' and t.big == -5 and t.huge == nil and t.code == nil)
            pb.option('use_default_metatable')
            t = pb.decode('corvel.legacy.Legacy', bytes)
            assert(rawget(t, 'name') == nil and t.name == 'nobody' and t.id == 5)
            """);
    }

    [Fact]
    public void UnknownFieldsAndGroupsAreSkipped()
    {
        // Reads a Scalars message as a Point. Its i32 and i64 share field numbers with x and y, so
        // they come through as 9 and 10, and the remaining fields must be stepped over by wire
        // type.
        pb.Give("bytes", new Scalars { I32 = 9, I64 = 10, Text = "skip", F32 = 1, F64 = 2, Point = new Point { X = 1 } });
        Assert.Equal("9 10", pb.Run("local p = pb.decode('corvel.common.Point', bytes) return p.x .. ' ' .. p.y"));
        // Field 3 as a group holding a varint, then x = 5.
        pb.Vm.SetGlobal("bytes", [0x1B, 0x08, 0x01, 0x1C, 0x08, 0x05]);
        Assert.Equal("5", pb.Run("return tostring(pb.decode('corvel.common.Point', bytes).x)"));
    }
}
