using Corvel.Lua.Tests.Modules.Protos;
using Google.Protobuf;

namespace Corvel.Lua.Tests.Modules;

/// <summary>
/// Damaged input (bytes flipped, cut or inserted at random, fixed seed) must end in a result or a
/// clear script error: never a crash and never an "internal error" from an unexpected exception.
/// </summary>
public sealed class MutatedInputTests : IDisposable
{
    private const int Cases = 1500;
    private readonly PbTestState pb = new();

    public void Dispose() => pb.Dispose();

    public static TheoryData<string> Decoders => new()
    {
        "pb.decode('corvel.modern.Collections', input)",
        "pb.decode('corvel.legacy.Legacy', input)",
        "json.decode(input)",
        "pb.load(input)",
    };

    [Theory]
    [MemberData(nameof(Decoders))]
    public void DamagedInputGivesResultsOrClearErrors(string call)
    {
        byte[] original = call.Contains("load") ? PbTestState.Schemas
            : call.Contains("json") ? System.Text.Encoding.UTF8.GetBytes("""{"a": [1, -2.5e3, "x\u00e9\ud83d\ude00", {"b": null}], "c": true, "d": {}}""")
            : call.Contains("Legacy") ? new Legacy { Id = 1, Name = "n", Plain = { 1, 2 }, Dense = { 3 }, Where = new Point { X = 1 }, Inner = new Legacy.Types.Inner { Value = 2 } }.ToByteArray()
            : new Collections { PackedInts = { 1, 300 }, Names = { "a" }, Scores = { ["k"] = 1 }, Places = { [2] = new Point { Y = 1 } } }.ToByteArray();
        var random = new Random(20261223);
        // Raised errors and nil/false-plus-message results both count as refusals.
        pb.Run($"json = require 'rapidjson' function attempt() local ok, value, err = pcall(function() return {call} end) " +
            "if not ok then return tostring(value) end if not value then return tostring(err) end return 'ok' end");
        var internalErrors = new List<string>();
        int accepted = 0;
        for (int i = 0; i < Cases; i++)
        {
            pb.Vm.SetGlobal("input", Mutate(original, random));
            string result = pb.Run("return attempt()")!;
            if (result == "ok")
                accepted++;
            else if (result.Contains("internal error"))
                internalErrors.Add(result);
        }
        Assert.Empty(internalErrors);
        // Both outcomes occur, so the damage really reaches the decoder.
        Assert.InRange(accepted, 1, Cases - 1);
        // The schema survives damaged descriptor sets: a failed load changes nothing.
        Assert.Equal("message", pb.Run("return (select(3, pb.type('corvel.modern.Collections')))"));
    }

    private static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = original.ToList();
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(3))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 8))); break;
                default: bytes.Insert(at, (byte)random.Next(256)); break;
            }
        }
        return [.. bytes];
    }
}
