using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Corvel.Engine.Tests.Core;

namespace Corvel.Engine.Tests.Bundles;

[Collection("Engine")]
public sealed class DamagedBundleTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
    }

    public static TheoryData<string> Cuts() => ["empty", "magic", "header", "index", "first payload", "last byte"];

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Truncated_files_are_refused_with_a_clear_error(string cut)
    {
        var file = BundleSamples.Ui();
        var indexLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        var length = cut switch
        {
            "empty" => 0,
            "magic" => 5,
            "header" => 20,
            "index" => 32 + indexLength / 2,
            "first payload" => 32 + indexLength + 3,
            _ => file.Length - 1,
        };

        var error = LoadFails(file[..length]);
        Assert.Matches("truncated|not an asset bundle", error);
    }

    [Fact]
    public void Every_flipped_byte_is_detected()
    {
        var file = BundleSamples.Ui();
        var step = Math.Max(1, file.Length / 97);
        for (var at = 0; at < file.Length; at += step)
        {
            var damaged = (byte[])file.Clone();
            damaged[at] ^= 0x5A;
            var error = LoadFails(damaged);
            Assert.Matches("damaged|not an asset bundle|version", error);
        }
    }

    [Theory]
    [InlineData("{\"json\": true}")]
    [InlineData("PK\u0003\u0004 a zip file")]
    [InlineData("CRVLBNDL")]
    public void Foreign_files_are_refused(string content) => LoadFails(Encoding.UTF8.GetBytes(content));

    [Fact]
    public void A_newer_format_version_is_named()
    {
        var file = BundleSamples.Common();
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), 9);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(28), Crc32.HashToUInt32(file.AsSpan(0, 28)));
        Assert.Contains("format version 9 is not supported", LoadFails(file));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("c:/windows")]
    [InlineData("a\\b")]
    [InlineData("a//b")]
    [InlineData("")]
    public void Names_that_escape_their_bundle_are_refused_when_written(string name)
    {
        var writer = new BundleWriter("ui");
        Assert.Throws<ArgumentException>(() => writer.AddText(name, "x"));
        Assert.Throws<ArgumentException>(() => new BundleWriter(name));
    }

    [Fact]
    public void Names_that_escape_their_bundle_are_refused_when_read()
    {
        // A well-formed file whose only name was rewritten after writing, checksums fixed up.
        var writer = new BundleWriter("ui");
        writer.AddText("aa/evil.txt", "x");
        var file = writer.ToArray();
        var at = file.AsSpan().IndexOf("aa/evil"u8);
        "../evil"u8.CopyTo(file.AsSpan(at));
        var indexLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), Crc32.HashToUInt32(file.AsSpan(32, indexLength)));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(28), Crc32.HashToUInt32(file.AsSpan(0, 28)));

        Assert.Contains("\"../evil.txt\" is refused", LoadFails(file));
    }

    [Fact]
    public void Damaged_templates_and_sounds_fail_alone()
    {
        var writer = new BundleWriter("ui");
        writer.AddTemplate("broken", "{ \"format\": \"corvel-template\", \"version\": 1, \"root\": { \"name\": \"x\", \"components\": [ { \"type\": \"NoSuchComponent\" } ] } }");
        writer.AddAudio("noise.wav", "RIFF\u0004\0\0\0WAVE"u8.ToArray());
        writer.AddText("fine", "ok");
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;

        Assert.Null(bundle.LoadAsset<GameObject>("broken"));
        Assert.Contains(_host.Errors, e => e.Contains("NoSuchComponent") && e.Contains("broken"));
        Assert.Null(bundle.LoadAsset<AudioClip>("noise"));
        Assert.Contains(_host.Errors, e => e.Contains("noise.wav") && e.Contains("AudioClip"));
        Assert.Equal("ok", bundle.LoadAsset<TextAsset>("fine")!.text);
    }

    private string LoadFails(byte[] file)
    {
        var path = Path.Combine(_host.Root, "damaged-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, file);
        Assert.False(AssetBundle.TryLoadFromFile(path, out var bundle, out var error));
        Assert.Null(bundle);
        Assert.Contains(path, error);
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(_host.Errors, e => e == error);
        return error;
    }
}
