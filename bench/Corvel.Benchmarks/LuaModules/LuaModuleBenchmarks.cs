/*
 * Measures JSON and protobuf encoding and decoding from Lua, one benchmark per operation. Setup
 * opens one Lua state, registers both module openers, stores the schema as a global and runs the
 * script, which defines a global function for each benchmark. Each benchmark goes through Call,
 * which looks its function up by name and runs it once. The schema is written by hand, byte by
 * byte, with the small protobuf writers at the end, so it has to agree with the table the script
 * builds.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Corvel.Lua.Modules.Json;
using Corvel.Lua.Modules.Protobuf;

namespace Corvel.Benchmarks.LuaModules;

/// <summary>
/// rapidjson and pb on a game-state sized table (a player with 20 cards and 10 items), called from
/// Lua. The baseline only builds the table, which every encode also does, so each ratio shows how
/// much the codec adds to the script's own work.
/// </summary>
[MemoryDiagnoser]
public class LuaModuleBenchmarks
{
    /// <summary>
    /// Runs once, in Setup. The encoded text and bytes are locals that the decode functions
    /// capture, so decoding is timed without any table building. At i = 10 count is 10,000,000,070,
    /// beyond 32 bits, which is why the schema gives it an int64.
    /// </summary>
    private const string Script = """
        json = require 'rapidjson'
        pb = require 'pb'
        assert(pb.load(schema))
        function make()
          local cards, items = {}, {}
          for i = 1, 20 do cards[i] = i * 37 end
          for i = 1, 10 do items[i] = { id = i, name = 'item' .. i, count = i * 1000000007 } end
          return { name = 'player one', coins = 123456789012, cards = cards, items = items, vip = true, ratio = 0.75 }
        end
        local text, bytes = json.encode(make()), pb.encode('bench.Player', make())
        function baseline() return make() end
        function json_encode() return json.encode(make()) end
        function json_decode() return json.decode(text) end
        function pb_encode() return pb.encode('bench.Player', make()) end
        function pb_decode() return pb.decode('bench.Player', bytes) end
        """;

    private KeraLua.Lua lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        lua = new KeraLua.Lua();
        lua.OpenLibs();
        // Openers placed in package.preload are what require finds, so this has to come before the
        // script runs.
        lua.GetGlobal("package");
        lua.GetField(-1, "preload");
        lua.PushCFunction(RapidJsonModule.Opener);
        // With the function on top, preload sits at -2. SetField pops the function, so the second
        // module can use the same index.
        lua.SetField(-2, RapidJsonModule.Name);
        lua.PushCFunction(PbModule.Opener);
        lua.SetField(-2, PbModule.Name);
        lua.Pop(2);
        // The script passes this global to pb.load, so it must be set before DoString.
        lua.PushBuffer(SchemaBytes());
        lua.SetGlobal("schema");
        // DoString returns true on failure and leaves the error message on top of the stack.
        if (lua.DoString(Script))
            throw new InvalidOperationException(lua.ToString(-1));
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    [Benchmark(Baseline = true)]
    public void BuildTable() => Call("baseline");

    [Benchmark]
    public void JsonEncode() => Call("json_encode");

    [Benchmark]
    public void JsonDecode() => Call("json_decode");

    [Benchmark]
    public void PbEncode() => Call("pb_encode");

    [Benchmark]
    public void PbDecode() => Call("pb_decode");

    private void Call(string function)
    {
        lua.GetGlobal(function);
        if (lua.PCall(0, 1, 0) != KeraLua.LuaStatus.OK)
            throw new InvalidOperationException(lua.ToString(-1));
        // Drops the one result PCall was asked for; otherwise the Lua stack would grow with every
        // iteration.
        lua.Pop(1);
    }

    /// <summary>
    /// The descriptor set of: message Item { int32 id = 1; string name = 2; int64 count = 3; }
    /// message Player { string name = 1; int64 coins = 2; repeated int32 cards = 3; repeated Item items = 4; bool vip = 5; double ratio = 6; }
    /// in package "bench", proto3.
    /// </summary>
    private static byte[] SchemaBytes()
    {
        byte[] item = Concat(Record(1, Text("Item")),
            Record(2, Field("id", 1, 1, 5)), Record(2, Field("name", 2, 1, 9)), Record(2, Field("count", 3, 1, 3)));
        byte[] player = Concat(Record(1, Text("Player")),
            Record(2, Field("name", 1, 1, 9)), Record(2, Field("coins", 2, 1, 3)), Record(2, Field("cards", 3, 3, 5)),
            Record(2, Field("items", 4, 3, 11, ".bench.Item")), Record(2, Field("vip", 5, 1, 8)), Record(2, Field("ratio", 6, 1, 1)));
        byte[] file = Concat(Record(1, Text("bench.proto")), Record(2, Text("bench")), Record(4, item), Record(4, player), Record(12, Text("proto3")));
        return Record(1, file);
    }

    /// <summary>
    /// Label 3 marks a repeated field, and type 11 a message, which also needs its full name with a
    /// leading dot, as in ".bench.Item". Scalar fields leave the type name out.
    /// </summary>
    private static byte[] Field(string name, int number, int label, int type, string? typeName = null) =>
        Concat(Record(1, Text(name)), Varint(3, number), Varint(4, label), Varint(5, type), typeName == null ? [] : Record(6, Text(typeName)));

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] Concat(params byte[][] parts) => [.. parts.SelectMany(p => p)];

    /// <summary>Field <paramref name="number"/> as a length-delimited record.</summary>
    private static byte[] Record(int number, byte[] payload) =>
        [.. VarintBytes((ulong)(number << 3 | 2)), .. VarintBytes((ulong)payload.Length), .. payload];

    /// <summary>
    /// A number as key and value, with wire type 0 in the key's low three bits: Varint(3, 1) gives
    /// 0x18 0x01.
    /// </summary>
    private static byte[] Varint(int number, int value) => [.. VarintBytes((ulong)(number << 3)), .. VarintBytes((ulong)value)];

    /// <summary>
    /// Seven bits per byte, lowest first, with the top bit set on all but the last: 300 gives 0xAC
    /// 0x02. Zero still gives one byte.
    /// </summary>
    private static byte[] VarintBytes(ulong value)
    {
        var bytes = new List<byte>();
        while (value >= 0x80)
        {
            bytes.Add((byte)(value | 0x80));
            value >>= 7;
        }
        bytes.Add((byte)value);
        return [.. bytes];
    }
}
