/*
 * Tests the Lua rapidjson module through scripts run in a VM that lives for one test case:
 * encoding, decoding, marks that tell arrays from objects, file access, and behavior under errors.
 * Malformed text and file problems come back as nil plus a message, whereas wrong argument types
 * and values that cannot be encoded raise a Lua error, seen here as InvalidOperationException or
 * caught by pcall. Text with awkward characters is passed in as a global holding UTF-8 bytes, so
 * it needs no Lua escaping.
 */
namespace Corvel.Lua.Tests.Modules;

public sealed class RapidJsonTests : IDisposable
{
    private readonly ModuleState state = new();

    public void Dispose() => state.Dispose();

    /// <summary>
    /// Pastes luaValue into the chunk as source text after json is declared, so cases can use
    /// json.null or json.array(). Keys are sorted by default because Lua's table order is undefined
    /// and the tests compare exact text.
    /// </summary>
    private string? Encode(string luaValue, string options = "{sort_keys = true}") =>
        state.Run($"local json = require 'rapidjson' return json.encode({luaValue}, {options})");

    [Theory]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{b = 1, a = {true, false}}", """{"a":[true,false],"b":1}""")]
    [InlineData("{}", "{}")]
    [InlineData("json.array()", "[]")]
    [InlineData("json.array({})", "[]")]
    [InlineData("json.object({1, 2})", """{"1":1,"2":2}""")]
    [InlineData("{[1] = 'a', [3] = 'c'}", """{"1":"a","3":"c"}""")]
    [InlineData("{[1.5] = 'x', [-2] = 'y'}", """{"-2":"y","1.5":"x"}""")]
    [InlineData("{1, json.null, 3}", "[1,null,3]")]
    [InlineData("json.null", "null")]
    [InlineData("nil", "null")]
    [InlineData("3", "3")]
    [InlineData("3.0", "3.0")]
    [InlineData("-0.0", "-0.0")]
    [InlineData("0.1", "0.1")]
    [InlineData("1/3", "0.3333333333333333")]
    [InlineData("1e300", "1e+300")]
    [InlineData("math.maxinteger", "9223372036854775807")]
    [InlineData("math.mininteger", "-9223372036854775808")]
    [InlineData("'a\"b\\\\c\\n\\t\\1\\31/'", "\"a\\\"b\\\\c\\n\\t\\u0001\\u001f/\"")]
    [InlineData("'grüße € 😀'", "\"grüße € 😀\"")]
    public void EncodesValues(string luaValue, string json) => Assert.Equal(json, Encode(luaValue));

    /// <summary>
    /// The three elements are an unmarked empty table, a marked object and a marked array, so just
    /// the first one depends on the option.
    /// </summary>
    [Fact]
    public void EmptyTableAsArrayOptionAppliesOnlyToUnmarkedEmptyTables() =>
        Assert.Equal("""[[],{},[]]""", Encode("{{}, json.object(), json.array()}", "{empty_table_as_array = true}"));

    [Fact]
    public void PrettyOutputIndentsWithFourSpaces()
    {
        // The indentation grows by four spaces per level, but empty containers stay on one line as
        // {} or [].
        string expected = "{\n    \"a\": [\n        1,\n        {}\n    ],\n    \"b\": \"x\",\n    \"c\": []\n}";
        Assert.Equal(expected, Encode("{a = {1, {}}, b = 'x', c = json.array()}", "{pretty = true, sort_keys = true}"));
    }

    [Fact]
    public void DecodeGivesLuaValuesWithMarks()
    {
        state.Run("""
            local json = require 'rapidjson'
            local v = assert(json.decode(' {"i": 42, "f": 42.0, "e": 1e2, "neg": -7, "s": "a\\u00e9\\ud83d\\ude00\\n", "t": true, "n": null, "list": [1, null, 3], "o": {}, "a": []} '))
            assert(math.type(v.i) == 'integer' and v.i == 42)
            assert(math.type(v.f) == 'float' and v.f == 42)
            assert(math.type(v.e) == 'float' and v.e == 100)
            assert(v.neg == -7)
            assert(v.s == 'a\u{e9}\u{1F600}\n', v.s)
            assert(v.t == true and v.n == json.null)
            assert(#v.list == 3 and v.list[2] == json.null and v.list[3] == 3)
            assert(getmetatable(v).__jsontype == 'object' and getmetatable(v.list).__jsontype == 'array')
            assert(json.encode(v.o) == '{}' and json.encode(v.a) == '[]')
            """);
    }

    /// <summary>
    /// Integers that fit in 64 bits stay integers. One past the maximum, 9223372036854775808,
    /// becomes a float, which tostring shows with 14 significant digits. "-0" has no fraction or
    /// exponent, so it gives the integer 0 and loses its sign.
    /// </summary>
    [Theory]
    [InlineData("9223372036854775807", "integer", "9223372036854775807")]
    [InlineData("-9223372036854775808", "integer", "-9223372036854775808")]
    [InlineData("9223372036854775808", "float", "9.2233720368548e+18")]
    [InlineData("-0", "integer", "0")]
    [InlineData("1.5e-3", "float", "0.0015")]
    public void DecodesNumbersAtTheIntegerEdges(string json, string type, string value)
    {
        Assert.Equal(type + " " + value, state.Run($"local v = require('rapidjson').decode('{json}') return math.type(v) .. ' ' .. tostring(v)"));
    }

    [Fact]
    public void RoundTripsNestedData()
    {
        // The helper same walks both tables, because checking the keys of a alone would miss extra
        // keys in b. It also compares math.type, since 1 == 1.0 holds in Lua and would hide an
        // integer that came back as a float.
        state.Run("""
            local json = require 'rapidjson'
            local function same(a, b)
              if type(a) ~= type(b) then return false end
              if type(a) ~= 'table' then return a == b and math.type(a) == math.type(b) end
              for k, v in pairs(a) do if not same(v, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            local value = { name = "x\0y", list = {1, 2.5, "three", {deep = {math.mininteger, math.maxinteger}}}, flag = false,
                            map = { ["with space"] = 1, ["\"quoted\""] = 2 }, empty = json.array() }
            for _, options in ipairs({ {}, {pretty = true}, {sort_keys = true} }) do
              local text = json.encode(value, options)
              assert(same(json.decode(text), value), text)
            end
            """);
    }

    /// <summary>
    /// Lines and columns count from 1 and offsets from 0. In the "tru" case the second line starts
    /// at offset 2, so its eighth column is offset 9. Text that ends too early is reported at the
    /// end, an unclosed string at its opening quote and a bad escape at its backslash. "01" is read
    /// as the complete value 0 followed by stray text.
    /// </summary>
    [Theory]
    [InlineData("", "the document is empty at line 1, column 1 (offset 0)")]
    [InlineData("[1,2", "',' or ']' was expected after an array element at line 1, column 5 (offset 4)")]
    [InlineData("[1,]", "invalid value at line 1, column 4 (offset 3)")]
    [InlineData("{\"a\" 1}", "':' was expected after an object member name at line 1, column 6 (offset 5)")]
    [InlineData("{1:2}", "an object member name (a string) was expected at line 1, column 2 (offset 1)")]
    [InlineData("{\n  \"a\": tru\n}", "invalid value at line 2, column 8 (offset 9)")]
    [InlineData("\"abc", "missing closing quotation mark of a string at line 1, column 1 (offset 0)")]
    [InlineData("\"a\tb\"", "control characters must be escaped inside strings at line 1, column 3 (offset 2)")]
    [InlineData("\"\\x\"", "invalid escape sequence in string at line 1, column 2 (offset 1)")]
    [InlineData("\"\\u12G4\"", "\\u must be followed by four hex digits at line 1, column 2 (offset 1)")]
    [InlineData("\"\\ud800x\"", "high surrogate in \\u escape not followed by a low surrogate at line 1, column 2 (offset 1)")]
    [InlineData("\"\\udc00\"", "lone low surrogate in \\u escape at line 1, column 2 (offset 1)")]
    [InlineData("01", "unexpected text after the document's value at line 1, column 2 (offset 1)")]
    [InlineData("1 2", "unexpected text after the document's value at line 1, column 3 (offset 2)")]
    [InlineData("-", "invalid number at line 1, column 1 (offset 0)")]
    [InlineData("1.", "digits were expected after the decimal point at line 1, column 3 (offset 2)")]
    [InlineData("1e400", "number too big to be stored in a double at line 1, column 1 (offset 0)")]
    [InlineData("NaN", "invalid value at line 1, column 1 (offset 0)")]
    public void MalformedTextGivesNilAndPosition(string json, string message)
    {
        state.SetGlobal("text", System.Text.Encoding.UTF8.GetBytes(json));
        // Joins both results into one string, so a single comparison covers the nil and the
        // message.
        Assert.Equal("nil|" + message, state.Run("local v, e = require('rapidjson').decode(text) return tostring(v) .. '|' .. e"));
    }

    /// <summary>
    /// The cycle case goes through an intermediate table, so comparing a table with its direct
    /// parent would not find it. The 1500 nested tables contain no cycle and therefore test the
    /// depth limit of 1000 on its own.
    /// </summary>
    [Theory]
    [InlineData("0/0", "cannot encode nan as JSON: only finite numbers are allowed")]
    [InlineData("math.huge", "cannot encode inf as JSON")]
    [InlineData("{f = print}", "cannot encode a value of type function as JSON")]
    [InlineData("{[true] = 1}", "cannot encode a table key of type boolean as a JSON object name")]
    [InlineData("(function() local t = {} t.self = {t} return t end)()", "cannot encode a table that contains itself")]
    [InlineData("(function() local t = {} for i = 1, 1500 do t = {t} end return t end)()", "cannot encode tables nested deeper than 1000 levels")]
    public void UnencodableValuesRaiseAtTheCallersLine(string luaValue, string message)
    {
        // The encode call stands on the third line of the chunk, which is why the message must
        // start with "test:3: ".
        var error = Assert.Throws<InvalidOperationException>(() => state.Run($"local json = require 'rapidjson'\nlocal v = {luaValue}\nlocal text = json.encode(v)"));
        Assert.StartsWith("test:3: ", error.Message);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void EncodeWithoutAnyArgumentIsAnErrorNotTheModulesTables()
    {
        // A missing argument must differ from an explicit nil: the first raises an error and the
        // second encodes as null.
        var error = Assert.Throws<InvalidOperationException>(() => state.Run("local json = require 'rapidjson'\nlocal text = json.encode()"));
        Assert.StartsWith("test:2: bad argument #1 to 'encode' (value expected)", error.Message);
        Assert.Equal("null", state.Run("return require('rapidjson').encode(nil)"));
    }

    [Fact]
    public void WrongArgumentTypesRaise()
    {
        Assert.Contains("bad argument #1 to 'decode' (string expected, got table)",
            Assert.Throws<InvalidOperationException>(() => state.Run("require('rapidjson').decode({})")).Message);
        Assert.Contains("bad argument #2 to 'encode' (table expected, got string)",
            Assert.Throws<InvalidOperationException>(() => state.Run("require('rapidjson').encode({}, 'pretty')")).Message);
    }

    [Fact]
    public void NestingLimitIsExactOnDecode()
    {
        // If decoding failed, v would be nil and the chunk would return nil instead of 'ok', so
        // this shows that 1000 levels are still accepted.
        Assert.Equal("ok", state.Run("local v = require('rapidjson').decode(string.rep('[', 1000) .. string.rep(']', 1000)) return v and 'ok'"));
        Assert.Contains("nesting deeper than 1000 levels",
            state.Run("local v, e = require('rapidjson').decode(string.rep('[', 100000) .. string.rep(']', 100000)) return e"));
    }

    /// <summary>
    /// Each of the 10000 rounds fails twice, once in encode on a function value and once in decode
    /// on a number, giving 20000. The loop runs on a coroutine's own Lua stack rather than the main
    /// one.
    /// </summary>
    [Fact]
    public void ManyFailuresInsideCoroutinesLeaveTheVmUsable()
    {
        // Each failure crosses from .NET back into Lua; the VM must survive thousands of them.
        Assert.Equal("20000", state.Run("""
            local json = require 'rapidjson'
            local failures = 0
            local function work()
              for i = 1, 10000 do
                if not pcall(json.encode, {f = print}) then failures = failures + 1 end
                if not pcall(json.decode, 5) then failures = failures + 1 end
              end
            end
            coroutine.wrap(work)()
            collectgarbage()
            return tostring(failures)
            """));
        // Runs pending .NET finalizers before using the VM again, so damage done by releasing
        // objects left over from the failures would show in the last check.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal("[1]", state.Run("return require('rapidjson').encode({1})"));
    }

    [Fact]
    public void ReopeningTheModuleKeepsTheSameNull()
    {
        // Clearing package.loaded makes require run the module's loader a second time. Values
        // decoded earlier still hold the first null and the first array mark, so the new module
        // must recognize both for encode to give [null,[]].
        state.Run("""
            local first = require 'rapidjson'
            local value = first.decode('[null, []]')
            package.loaded.rapidjson = nil
            local again = require 'rapidjson'
            assert(again ~= first and again.null == first.null and value[1] == again.null)
            assert(again.encode(value) == '[null,[]]')
            """);
    }

    [Fact]
    public void MarkingKeepsCustomMetatablesAndRejectsOtherValues()
    {
        // A table that already has a metatable keeps it, and the mark is written into that
        // metatable, so other tables sharing mt carry the mark too. Marking again replaces the
        // earlier mark, as json.object(json.array({})) shows.
        state.Run("""
            local json = require 'rapidjson'
            local mt = { __index = function() return 'x' end }
            local t = setmetatable({}, mt)
            assert(json.array(t) == t and getmetatable(t) == mt and mt.__jsontype == 'array')
            assert(json.encode(t) == '[]')
            local o = json.object(json.array({}))
            assert(getmetatable(o).__jsontype == 'object')
            assert(not pcall(json.array, 5))
            """);
    }

    [Fact]
    public void DumpAndLoadUseFiles()
    {
        string folder = Directory.CreateTempSubdirectory("corvel-json-").FullName;
        try
        {
            string file = Path.Combine(folder, "data.json");
            // Paths go in as bytes in a global, because backslashes in a path pasted into Lua
            // source would be read as escapes.
            state.SetGlobal("file", System.Text.Encoding.UTF8.GetBytes(file));
            // The parent folder "no" does not exist, so this one path makes both load and dump
            // fail.
            state.SetGlobal("missing", System.Text.Encoding.UTF8.GetBytes(Path.Combine(folder, "no", "such.json")));
            state.Run("""
                local json = require 'rapidjson'
                assert(json.dump({a = {1, 2}}, file, {sort_keys = true}) == true)
                local v = assert(json.load(file))
                assert(v.a[2] == 2)
                local none, err = json.load(missing)
                assert(none == nil and err:find('cannot read', 1, true), err)
                local ok, werr = json.dump({}, missing)
                assert(ok == nil and werr:find('cannot write', 1, true), werr)
                """);
            Assert.Equal("""{"a":[1,2]}""", File.ReadAllText(file));
            // Nothing but the target may remain in the folder, so a temporary file left behind by
            // dump would fail the test.
            Assert.Equal(["data.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally
        {
            // Runs even when an assertion throws, and deletes the folder with its contents.
            Directory.Delete(folder, true);
        }
    }
}
