/*
 * Checks the pb module from the script side: schema queries, defaults, options, clearing and
 * loading types, and the exact wording of its errors. Most checks are Lua asserts inside a chunk,
 * where a failed assert raises and surfaces as an exception from pb.Run; tests of expected errors
 * go through Failure, which returns the message. xUnit creates a new instance of the class for
 * each test case, so every case works on its own PbTestState and may change options or clear
 * types.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Corvel.Lua.Tests.Modules;

/// <summary>The pb module's schema queries, options and failure reporting.</summary>
public sealed class PbModuleTests : IDisposable
{
    private readonly PbTestState pb = new();

    public void Dispose() => pb.Dispose();

    /// <summary>
    /// Assert.Throws accepts only this exact exception type, so any other exception from the chunk
    /// fails the test.
    /// </summary>
    private string Failure(string code) => Assert.Throws<InvalidOperationException>(() => pb.Run(code)).Message;

    /// <summary>
    /// Type names are accepted with or without the leading dot but are reported with it. Enum
    /// lookup works both ways, name to number and number to name, and unknown names or numbers give
    /// nil instead of an error.
    /// </summary>
    [Fact]
    public void TypeQueriesDescribeTheLoadedSchema()
    {
        // pb.field returns name, number, type, default, label and, for a oneof member, the oneof's
        // name and index; select(5, ...) therefore picks the label. Numeric and enum lists report
        // "packed" unless declared otherwise, while strings, messages and maps report "repeated",
        // as length-delimited values cannot be packed.
        pb.Run("""
            local name, base, kind = pb.type('corvel.modern.Scalars')
            assert(name == '.corvel.modern.Scalars' and base == 'Scalars' and kind == 'message')
            assert(select(3, pb.type('.corvel.modern.Color')) == 'enum')
            assert(select(3, pb.type('corvel.modern.Collections.ScoresEntry')) == 'map')
            assert(select(3, pb.type('corvel.legacy.Legacy.Inner.Shade')) == 'enum')
            assert(pb.type('no.Such') == nil)
            local seen = {}
            for name, _, kind in pb.types() do seen[name] = kind end
            assert(seen['.corvel.common.Point'] == 'message' and seen['.corvel.legacy.Mood'] == 'enum' and seen['.corvel.modern.Tree.Node'] == 'message')

            assert(pb.enum('corvel.modern.Color', 'RED') == 1 and pb.enum('corvel.modern.Color', -1) == 'INFRARED')
            assert(pb.enum('corvel.modern.Color', 99) == nil and pb.enum('corvel.modern.Color', 'PURPLE') == nil)

            local fname, number, ftype, default, label = pb.field('corvel.legacy.Legacy', 'level')
            assert(fname == 'level' and number == 3 and ftype == 'int32' and default == 7 and label == 'optional')
            assert(select(5, pb.field('corvel.legacy.Legacy', 'id')) == 'required')
            assert(select(5, pb.field('corvel.legacy.Legacy', 'dense')) == 'packed' and select(5, pb.field('corvel.legacy.Legacy', 'plain')) == 'repeated')
            for field, label in pairs({ packed_ints = 'packed', unpacked_ints = 'repeated', colors = 'packed', doubles = 'packed',
                                        names = 'repeated', points = 'repeated', scores = 'repeated', places = 'repeated' }) do
              local got = select(5, pb.field('corvel.modern.Collections', field))
              assert(got == label, field .. ' is ' .. tostring(got))
            end
            local _, _, _, _, _, oneof, index = pb.field('corvel.legacy.Legacy', 14)
            assert(oneof == 'variant' and index == 1)
            assert(select(3, pb.field('corvel.modern.Scalars', 'point')) == '.corvel.common.Point')
            assert(pb.field('corvel.modern.Scalars', 'nope') == nil)
            local count = 0
            for name, number in pb.fields('corvel.modern.Choice') do count = count + 1 end
            assert(count == 4)
            """);
    }

    [Fact]
    public void DefaultTablesCanBeReadReplacedAndCleared()
    {
        // Changing the defaults table shows up in decoded messages only once use_default_values is
        // on, so decoding empty input then gives level 99. An explicit nil as second argument
        // drops the changed table and brings back the schema's 7, whereas leaving the argument out
        // just reads the table.
        pb.Run("""
            local d = pb.defaults('corvel.legacy.Legacy')
            assert(d.name == 'nobody' and d.level == 7 and d.id == nil and d.code == nil)
            assert(pb.defaults('corvel.modern.Scalars').i32 == 0)
            pb.defaults('corvel.legacy.Legacy', { level = 99 })
            pb.option('use_default_values')
            assert(pb.decode('corvel.legacy.Legacy', '').level == 99)
            assert(pb.defaults('corvel.legacy.Legacy', nil) == nil)
            assert(pb.decode('corvel.legacy.Legacy', '').level == 7)
            """);
    }

    [Fact]
    public void OptionsChangeEnumsAndEmptyLists()
    {
        // The same bytes decode to 2 or 'GREEN' depending on the option in force at decode time,
        // not at encode time. Absent lists stay nil until decode_default_array is set. In '\8\3'
        // the escapes are decimal: byte 8 is field 1 as a varint and 3 its value, so x becomes 3,
        // and the table passed in is the one returned.
        pb.Run("""
            local bytes = pb.encode('corvel.modern.Scalars', { color = 'GREEN' })
            pb.option('enum_as_value')
            assert(pb.decode('corvel.modern.Scalars', bytes).color == 2)
            pb.option('enum_as_name')
            assert(pb.decode('corvel.modern.Scalars', bytes).color == 'GREEN')
            assert(pb.decode('corvel.modern.Collections', '').names == nil)
            pb.option('decode_default_array')
            local t = pb.decode('corvel.modern.Collections', '')
            assert(#t.names == 0 and next(t.scores) == nil)
            local target = {}
            assert(pb.decode('corvel.common.Point', '\8\3', target) == target and target.x == 3)
            """);
        Assert.Contains("invalid option 'enums_please'", Failure("pb.option('enums_please')"));
    }

    [Fact]
    public void ClearingTypesUnloadsThem()
    {
        pb.Run("pb.clear('corvel.common.Point') assert(pb.type('corvel.common.Point') == nil)");
        // Scalars stays loaded although the type of one of its fields is gone; the error comes
        // only when that field is used.
        Assert.Contains("field 'corvel.modern.Scalars.point': type '.corvel.common.Point' is not loaded",
            Failure("local b = pb.encode('corvel.modern.Scalars', { point = {} })"));
        // Encoding i32 = 5 takes two bytes, tag and value, so the chunk returns "1". This shows
        // that the other fields still work.
        Assert.Equal("1", pb.Run("return tostring(#pb.encode('corvel.modern.Scalars', { i32 = 5 }) - 1)"));
        // Without a name, clear removes every type, and loading the descriptor set again brings
        // them back.
        pb.Run("pb.clear() assert(pb.type('corvel.modern.Scalars') == nil) assert(pb.load(schemas))");
        Assert.Equal("modern.Scalars", pb.Run("return (select(2, pb.type('corvel.modern.Scalars')) and 'modern.Scalars')"));
    }

    /// <summary>
    /// A few rows hinge on Lua details. 2^31 is a float with a whole value, so it passes the
    /// integer check and fails the range check, one above the int32 maximum of 2147483647. { 1 }
    /// has the number 1 as its key, where the map needs a string. The Tree row builds a table that
    /// contains itself, so only the depth limit ends the encoding.
    /// </summary>
    [Theory]
    [InlineData("corvel.modern.Scalars", "{ i32 = 'x' }", "field 'corvel.modern.Scalars.i32': integer expected, got string")]
    [InlineData("corvel.modern.Scalars", "{ i32 = 1.5 }", "field 'corvel.modern.Scalars.i32': integer expected, got number 1.5")]
    [InlineData("corvel.modern.Scalars", "{ i32 = 2^31 }", "field 'corvel.modern.Scalars.i32': 2147483648 is out of range for int32")]
    [InlineData("corvel.modern.Scalars", "{ u32 = -1 }", "field 'corvel.modern.Scalars.u32': -1 is out of range for uint32")]
    [InlineData("corvel.modern.Scalars", "{ flag = 1 }", "field 'corvel.modern.Scalars.flag': boolean expected, got number")]
    [InlineData("corvel.modern.Scalars", "{ text = 5 }", "field 'corvel.modern.Scalars.text': string expected, got number")]
    [InlineData("corvel.modern.Scalars", "{ db = {} }", "field 'corvel.modern.Scalars.db': number expected, got table")]
    [InlineData("corvel.modern.Scalars", "{ color = 'PURPLE' }", "field 'corvel.modern.Scalars.color': 'PURPLE' is not a value of enum 'corvel.modern.Color'")]
    [InlineData("corvel.modern.Scalars", "{ point = 5 }", "field 'corvel.modern.Scalars.point': table expected, got number")]
    [InlineData("corvel.modern.Collections", "{ packed_ints = 3 }", "field 'corvel.modern.Collections.packed_ints': table expected, got number")]
    [InlineData("corvel.modern.Collections", "{ scores = { 1 } }", "field 'corvel.modern.Collections.ScoresEntry.key': string expected, got number")]
    [InlineData("corvel.modern.Tree", "(function() local n = {} n.children = {n} return { root = n } end)()", "messages nested deeper than 100 levels")]
    [InlineData("corvel.modern.Color", "{}", "bad argument #1 to 'encode' (type 'corvel.modern.Color' is not a message type)")]
    [InlineData("no.Such", "{}", "bad argument #1 to 'encode' (type 'no.Such' does not exist)")]
    [InlineData("corvel.common.Point", "'x'", "bad argument #2 to 'encode' (table expected, got string)")]
    public void BadValuesRaiseAtTheCallersLine(string type, string table, string message)
    {
        string failure = Failure($"local t = {table}\nlocal bytes = pb.encode('{type}', t)");
        Assert.StartsWith("test:2: ", failure);
        Assert.Contains(message, failure);
    }

    /// <summary>
    /// A tag is the field number times 8 plus the wire type: 0x08 is field 1 as a varint, 0x72 is
    /// field 14 with a length, and 0xA7 0x06 decodes to 807, field 100 with the invalid type 7.
    /// 0xFB 0x07 gives 1019, which opens group 127 without an end.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x08 }, "truncated varint at offset 1")]
    [InlineData(new byte[] { 0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }, "varint longer than 10 bytes at offset 11")]
    [InlineData(new byte[] { 0x72, 0x05, 0x61 }, "length 5 runs past the end of the data at offset 1")]
    [InlineData(new byte[] { 0xA7, 0x06 }, "invalid wire type 7 for field 100 at offset 2")]
    [InlineData(new byte[] { 0x00 }, "invalid field number 0 at offset 0")]
    [InlineData(new byte[] { 0x08, 0x01, 0x0A, 0x00 }, "field 'corvel.modern.Scalars.i32' (1) has wire type 2, expected 0 for int32 at offset 2")]
    [InlineData(new byte[] { 0x3D, 0x01, 0x02 }, "unexpected end of data at offset 1")]
    [InlineData(new byte[] { 0x92, 0x01, 0x01, 0x08 }, "truncated varint at offset 4")]
    [InlineData(new byte[] { 0xFB, 0x07, 0x08, 0x01 }, "group 127 is not closed at offset 4")]
    public void MalformedDataRaisesWithItsOffset(byte[] data, string message)
    {
        // Offsets count from the start of the whole input, also inside nested messages: in 0x92
        // 0x01 0x01 0x08 the inner message is the last byte alone, and the error is at offset 4,
        // not 1. A wrong wire type is reported at the start of its tag, hence offset 2 after one
        // valid field.
        pb.Vm.SetGlobal("bytes", data);
        Assert.Contains("invalid data for 'corvel.modern.Scalars': " + message, Failure("local t = pb.decode('corvel.modern.Scalars', bytes)"));
    }

    [Fact]
    public void MalformedDescriptorSetsAreRejectedAndLeaveTheSchemaAlone()
    {
        // Well-formed bytes with a faulty schema: two fields share number 1, so the rejection must
        // come from checking the definitions and not from parsing.
        var duplicate = new FileDescriptorSet
        {
            File =
            {
                new FileDescriptorProto
                {
                    Name = "bad.proto",
                    Package = "bad",
                    MessageType =
                    {
                        new DescriptorProto
                        {
                            Name = "Point",
                            Field =
                            {
                                new FieldDescriptorProto { Name = "a", Number = 1, Type = FieldDescriptorProto.Types.Type.Int32 },
                                new FieldDescriptorProto { Name = "b", Number = 1, Type = FieldDescriptorProto.Types.Type.Int32 },
                            },
                        },
                    },
                },
            },
        };
        pb.Vm.SetGlobal("duplicate", duplicate.ToByteArray());
        // Dropping the last three bytes makes the final record run past the end.
        pb.Vm.SetGlobal("truncated", PbTestState.Schemas[..^3]);
        // Bad data makes load return false and a message, while an argument of the wrong type
        // raises, which is why 42 is tried through pcall. In '\10\5abc' byte 10 is field 1 with a
        // length, and 5 bytes are announced where 3 follow. The last type checks show that failed
        // loads neither add bad.Point nor remove what was there.
        pb.Run("""
            local ok, err = pb.load(duplicate)
            assert(ok == false and err:find("field number 1 is used twice in '.bad.Point'", 1, true), err)
            ok, err = pb.load(truncated)
            assert(ok == false and err:find('invalid descriptor set: ', 1, true) and err:find('at offset', 1, true), err)
            ok, err = pb.load('\10\5abc')
            assert(ok == false and err:find('length 5 runs past the end', 1, true), err)
            assert(pb.type('bad.Point') == nil and pb.type('corvel.modern.Scalars') ~= nil)
            assert(not pcall(pb.load, 42))
            """);
    }

    [Fact]
    public void LoadFileReadsDescriptorSets()
    {
        string folder = Directory.CreateTempSubdirectory("corvel-pb-").FullName;
        try
        {
            string file = Path.Combine(folder, "schemas.pb");
            File.WriteAllBytes(file, PbTestState.Schemas);
            pb.Vm.SetGlobal("file", System.Text.Encoding.UTF8.GetBytes(file));
            pb.Vm.SetGlobal("missing", System.Text.Encoding.UTF8.GetBytes(Path.Combine(folder, "missing.pb")));
            // The schema is cleared first, so finding Scalars afterwards proves that it came from
            // the file. A file that cannot be read gives false and a message, as bad data does for
            // load.
            pb.Run("""
                pb.clear()
                assert(pb.loadfile(file))
                assert(pb.type('corvel.modern.Scalars'))
                local ok, err = pb.loadfile(missing)
                assert(ok == false and err:find('cannot read', 1, true), err)
                """);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void ReopeningTheModuleKeepsTheSchema()
    {
        // Emptying package.loaded makes require run the opener again, and the types must still be
        // known to the new module table. The parentheses around select cut its results to one.
        Assert.Equal("message", pb.Run("package.loaded.pb = nil local again = require 'pb' return (select(3, again.type('corvel.common.Point')))"));
    }

    [Fact]
    public void ManyFailuresInsideCoroutinesLeaveTheVmUsable()
    {
        // Each of the 10000 rounds fails twice, once in encode and once in decode, which makes
        // 20000. Byte 15 is field 1 with wire type 7, which does not exist. Running inside a
        // coroutine means the errors are raised on a Lua thread other than the main one.
        Assert.Equal("20000", pb.Run("""
            local failures = 0
            coroutine.wrap(function()
              for i = 1, 10000 do
                if not pcall(pb.encode, 'corvel.modern.Scalars', { i32 = 'x' }) then failures = failures + 1 end
                if not pcall(pb.decode, 'corvel.modern.Scalars', '\15') then failures = failures + 1 end
              end
            end)()
            collectgarbage()
            return tostring(failures)
            """));
        // Finalizers left over from the failures run now, so any harm they did to the VM would
        // show in the next call.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // y = 0 is a default value and is not written, so the message is two bytes, tag and value
        // of x, and the chunk returns "3".
        Assert.Equal("3", pb.Run("return tostring(#pb.encode('corvel.common.Point', { x = 1, y = 0 }) + 1)"));
    }
}
