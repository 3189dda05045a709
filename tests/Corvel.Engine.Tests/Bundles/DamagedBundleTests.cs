/*
 * Feeds truncated, flipped, rewritten and foreign bundle bytes to the loader and pins how each is
 * reported. Most tests build a bundle with BundleSamples or BundleWriter, damage the bytes, and
 * either pass them to LoadFails, which tries both file-loading calls, or open the bundle and watch
 * single assets fail. Several tests patch the header by offset: the version is at byte 8, the
 * index length at 12, the index checksum at 16 and the checksum of the first 28 bytes at 28. The
 * index follows at byte 32, and the payloads come after it.
 */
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
        // Loaded bundles are held statically, so they would outlive this test instance if they
        // were not unloaded here.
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
        // Each length ends inside a different region: 5 is within the eight signature bytes, 20
        // within the 32-byte header, half the index length within the index, and 3 past the index
        // within the first payload. "last byte" takes the default arm, which leaves everything but
        // the final byte.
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
        var writer = new BundleWriter("plain");
        writer.AddTexture("raw.png", 4, 4, BundleSamples.Gradient(4, 4));
        writer.AddEncodedTexture("encoded.png", PngEncoder.Encode(8, 6, BundleSamples.Gradient(8, 6)), 8, 6);
        writer.AddSprite("raw", "raw.png", new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        writer.AddText("notes.txt", "some notes");
        writer.AddAudio("click.wav", WavFile.Mono16(BundleSamples.ClickSamples, 8000));
        writer.AddTemplate("panel", "{ \"format\": \"corvel-template\", \"version\": 1, \"root\": { \"name\": \"Panel\" } }");
        var file = writer.ToArray();
        // Read from the undamaged file, so a flip inside the length field cannot move the boundary
        // between the two kinds of expected failure.
        var payloads = BundleFormat.HeaderSize + (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        // Samples positions spread over the file instead of visiting each byte: 1000 bytes give a
        // step of 10 and 100 positions. The lower bound of 1 keeps the loop advancing when the
        // file is shorter than 97 bytes.
        var step = Math.Max(1, file.Length / 97);
        for (var at = 0; at < file.Length; at += step)
        {
            var damaged = (byte[])file.Clone();
            // XOR with a nonzero value changes the byte whatever it held, so each pass really
            // tests a damaged file.
            damaged[at] ^= 0x5A;

            // From memory every payload is checked at once; from a file the header and index are checked
            // when it opens and a payload when its asset loads.
            Assert.Null(AssetBundle.LoadFromMemory(damaged));
            if (at < payloads)
            {
                Assert.Matches("damaged|not an asset bundle|version", LoadFails(damaged));
                continue;
            }

            var bundle = AssetBundle.LoadFromFile(BundleSamples.Write(_host.Root, "flipped-" + at, damaged))!;
            // The host's error list grows over the whole loop. Skipping the earlier entries stops
            // a message from a previous pass from satisfying the check below.
            var before = _host.Errors.Count();
            var loaded = bundle.GetAllAssetNames().Select(name => bundle.LoadAsset(name)).ToList();
            // One failed asset is enough, because a flip in one payload need not stop the other
            // assets from loading.
            Assert.Contains(null, loaded);
            Assert.Contains(_host.Errors.Skip(before), e => e.Contains("damaged (checksum mismatch)"));
            bundle.Unload(true);
        }
    }

    [Fact]
    public void An_async_load_checks_every_payload_before_it_finishes()
    {
        var file = BundleSamples.Common();
        // The last byte lies in the payload area, so the header and index stay valid. A
        // synchronous LoadFromFile would still open this file and fail only when the asset is
        // loaded.
        file[^1] ^= 0x5A;
        var request = AssetBundle.LoadFromFileAsync(BundleSamples.Write(_host.Root, "late-damage", file));

        // No frame is run while waiting, so the request has to finish without the host being
        // stepped. The timeout turns a hang into a failed assertion.
        Assert.True(SpinWait.SpinUntil(() => request.isDone, TimeSpan.FromSeconds(10)));
        Assert.Null(request.assetBundle);
        Assert.Contains("damaged (checksum mismatch)", request.error);
    }

    [Fact]
    public void A_file_cut_short_after_opening_fails_the_asset_not_the_process()
    {
        var path = BundleSamples.Write(_host.Root, "shrinking", BundleSamples.Ui());
        var bundle = AssetBundle.LoadFromFile(path)!;
        // Sharing for reading and writing lets this second handle open even if the bundle still
        // holds the file. The index was read at opening, so "panel" is still found, but its
        // payload can no longer be read in full.
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            stream.SetLength(stream.Length / 2);
        }

        Assert.Null(bundle.LoadAsset<GameObject>("panel"));
        Assert.Contains(_host.Errors, e => e.Contains("panel") && e.Contains("cut short"));
    }

    [Fact]
    public void Assets_loaded_again_after_destruction_start_from_the_stored_pixels()
    {
        var bundle = AssetBundle.LoadFromFile(BundleSamples.Write(_host.Root, "common", BundleSamples.Common()))!;
        var texture = bundle.LoadAsset<Texture2D>("dot")!;
        // Gradient gives each pixel a blue value of 40, so black is sure to differ from the stored
        // data. If the second load returned the edited texture, the comparison below would fail.
        texture.SetPixel(0, 0, Color.black);
        Object.DestroyImmediate(texture);

        Assert.Equal(BundleSamples.Gradient(4, 4), bundle.LoadAsset<Texture2D>("dot")!.PixelData.ToArray());
    }

    /// <summary>
    /// The last case is a bare signature with no header fields after it. Only refusal is checked
    /// here, as the returned error text is ignored.
    /// </summary>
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
        // The version field is covered by this checksum, so it is recomputed to let the load reach
        // the version check instead of stopping at a damaged header.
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
        // The bundle's own name follows the same rule as asset names: no parent segments, leading
        // slash, drive, backslash, empty segment or empty name. A single slash between segments is
        // fine, as in "aa/evil.txt".
        Assert.Throws<ArgumentException>(() => new BundleWriter(name));
    }

    [Fact]
    public void Names_that_escape_their_bundle_are_refused_when_read()
    {
        // A well-formed file whose only name was rewritten after writing, checksums fixed up.
        var writer = new BundleWriter("ui");
        writer.AddText("aa/evil.txt", "x");
        var file = writer.ToArray();
        // Both spellings are seven bytes long, so the overwrite leaves each stored length and
        // offset correct and only the checksums need redoing.
        var at = file.AsSpan().IndexOf("aa/evil"u8);
        "../evil"u8.CopyTo(file.AsSpan(at));
        var indexLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
        // The index checksum must be written first, because it sits at byte 16, inside the range
        // that the header checksum below covers.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), Crc32.HashToUInt32(file.AsSpan(32, indexLength)));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(28), Crc32.HashToUInt32(file.AsSpan(0, 28)));

        Assert.Contains("\"../evil.txt\" is refused", LoadFails(file));
    }

    [Fact]
    public void Damaged_templates_and_sounds_fail_alone()
    {
        var writer = new BundleWriter("ui");
        // The writer accepts these contents and computes matching checksums, so the bundle opens
        // and the failures come from building the assets: an unknown component type, and a RIFF
        // header with no chunks after it.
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

    /// <summary>
    /// Saves the bytes under a fresh name and requires both loading calls to refuse them.
    /// TryLoadFromFile must return an error that contains the path, and the host's log must hold
    /// exactly that text once LoadFromFile has returned null. The error is returned so that callers
    /// can check its wording.
    /// </summary>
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
