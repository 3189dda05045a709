/*
 * Runs the image side of ResourcesManager against a real HTTP server on loopback, covering memory
 * cache, save folder, retries, limits and refused names. The constructor fills a served folder,
 * and a test calls Serve to start the server, optionally with faults, and to get its base address.
 * It then asks the facade for an image, runs frames until a callback, an error or a counter shows
 * the outcome, and compares the saved files and the number of requests. Dispose clears the
 * facade's images before the server and the world go away.
 */
using System.Collections.Concurrent;
using Corvel.Content.Serve;
using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel.Shell.Tests.Resources;

/// <summary>Remote images against the content server on loopback, with faults where the rules are about failures.</summary>
[Collection("Engine")]
public sealed class RemoteImageTests : IDisposable
{
    private const double Bound = 15;
    private readonly BundleWorld _world = new(pacing: true);
    private readonly string _served;
    /// <summary>
    /// Filled by the server's log callback while the test counts entries, hence a concurrent
    /// collection.
    /// </summary>
    private readonly ConcurrentQueue<string> _requests = new();
    /// <summary>
    /// Stays null in tests that never call Serve, such as the one using a closed port.
    /// </summary>
    private ContentServer? _server;

    public RemoteImageTests()
    {
        _served = Path.Combine(_world.Test.Root, "served");
        Directory.CreateDirectory(_served);
        // The served pictures differ in size, so a test can tell from width and height which one
        // arrived.
        File.WriteAllBytes(Path.Combine(_served, "logo.png"), Png(3, 2));
        File.WriteAllBytes(Path.Combine(_served, "bg.png"), Png(5, 4));
        File.WriteAllBytes(Path.Combine(_served, "broken.png"), [1, 2, 3, 4]);
    }

    private static ResourcesManager Facade => BundleWorld.Facade;

    public void Dispose()
    {
        Facade.ClearLoadImage();
        // Cleared textures and loader objects are destroyed by the following frame, so one has to
        // run while the world still exists.
        _world.Host.RunFrames(1);
        _server?.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The same size gives the same bytes on each call, so tests can rebuild the expected file
    /// instead of keeping a copy.
    /// </summary>
    private static byte[] Png(int width, int height) => PngEncoder.Encode(width, height, BundleWorld.Pixels(width, height));

    /// <summary>
    /// Call it once per test: a second call would replace the field, and Dispose would stop only
    /// the later server.
    /// </summary>
    private string Serve(FaultPlan? faults = null)
    {
        _server = new ContentServer(_served, 0, faults, line => _requests.Enqueue(line)).Start();
        return _server.BaseUrl;
    }

    /// <summary>
    /// The leading slash and trailing space match the whole file name: /bg.png followed by a space
    /// counts, while /bg.png.tmp does not.
    /// </summary>
    private int Requests(string file) => _requests.Count(l => l.Contains("/" + file + " ", StringComparison.Ordinal));

    private string Saved(string name) => Path.Combine(_world.Save, name);

    /// <summary>A loopback port nothing listens on: connections are refused at once.</summary>
    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system pick a free port, so the number must be read while the listener
        // is still open; stopping it then leaves the port closed.
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public void A_delivery_fetches_once_stores_the_file_and_serves_later_requests_from_the_cache()
    {
        var url = Serve() + "/logo.png";
        var delivered = new List<Texture2D>();
        Facade.LoadImageFromLocalOrURL("logo.png", url, delivered.Add);
        // The loader for this name is already running, so the second call adds neither a request
        // nor a callback: one delivery follows, not two.
        Facade.LoadImageFromLocalOrURL("logo.png", url, delivered.Add);
        Assert.Single(Facade.LoadImageDict);

        Assert.True(_world.Host.RunUntil(() => delivered.Count > 0, Bound));
        // Extra frames give an unwanted second delivery time to show up before the count is
        // checked.
        _world.Host.RunFrames(3);
        var texture = Assert.Single(delivered);
        Assert.Equal((3, 2), (texture.width, texture.height));
        Assert.Equal(Png(3, 2), File.ReadAllBytes(Saved("logo.png")));
        Assert.Same(texture, Facade.catchImage["logo.png"]);
        Assert.Equal(1, Requests("logo.png"));
        Assert.Equal("logo.png", Facade.LoadImageDict["logo.png"].gameObject.name);
        Assert.Same(Facade.transform, Facade.LoadImageDict["logo.png"].transform.parent);

        // With the file gone and the request count still 1 afterwards, only the memory cache can
        // have supplied the texture.
        File.Delete(Saved("logo.png"));
        Texture2D? again = null;
        Facade.LoadImageFromLocalOrURL("logo.png", url, t => again = t);
        // No frame has run since the call, so a cached image reaches the callback before the
        // method returns.
        Assert.Same(texture, again);
        Assert.Equal(1, Requests("logo.png"));
    }

    [Fact]
    public void After_clearing_every_texture_is_destroyed_and_the_next_delivery_reads_the_file_again()
    {
        var url = Serve() + "/logo.png";
        Texture2D? first = null;
        Facade.LoadImageFromLocalOrURL("logo.png", url, t => first = t);
        Assert.True(_world.Host.RunUntil(() => first != null, Bound));

        Facade.ClearLoadImage();
        // Destruction is not checked until a frame has passed; the textures and the facade's
        // children are gone after it.
        _world.Host.RunFrames(1);
        Assert.True(first == null, "a cleared texture is still alive");
        Assert.Empty(Facade.LoadImageDict);
        Assert.Empty(Facade.catchImage);
        Assert.Equal(0, Facade.transform.childCount);

        Texture2D? second = null;
        Facade.LoadImageFromLocalOrURL("logo.png", url, t => second = t);
        // The cache is empty but the file remains, so the image is decoded within the call, with
        // no loader and no new request.
        Assert.True(second != null, "the stored file was not read at once");
        Assert.Same(second, Facade.catchImage["logo.png"]);
        Assert.Empty(Facade.LoadImageDict);
        Assert.Equal(1, Requests("logo.png"));
    }

    [Fact]
    public void A_prefetch_stores_the_image_and_drops_its_loader_and_a_prefetch_of_a_stored_or_running_name_does_nothing()
    {
        var url = Serve() + "/bg.png";
        Facade.LoadImageOnly("bg.png", url);
        Facade.LoadImageOnly("bg.png", url);
        Assert.Single(Facade.onlyLoadImageDict);

        Assert.True(_world.Host.RunUntil(() => Facade.onlyLoadImageDict.Count == 0, Bound));
        // The loader leaves the dictionary first; the next frame removes its object from the
        // facade's children.
        _world.Host.RunFrames(1);
        Assert.True(File.Exists(Saved("bg.png")));
        Assert.True(Facade.catchImage.ContainsKey("bg.png"));
        Assert.Equal(0, Facade.transform.childCount);
        Assert.Equal(1, Requests("bg.png"));

        // Emptying the cache leaves the stored file as the only reason to skip, and would reveal a
        // prefetch that loaded that file into memory.
        Facade.catchImage.Clear();
        Facade.LoadImageOnly("bg.png", url);
        Assert.Empty(Facade.onlyLoadImageDict);
        Assert.Empty(Facade.catchImage);
    }

    [Fact]
    public void Server_errors_are_retried_at_once_and_the_image_arrives()
    {
        // Attempts 1 and 2 get status 500 and attempt 3 succeeds: three requests, two warnings and
        // a retry count of 2.
        var plan = new FaultPlan(request => request.Attempt <= 2 ? FaultKind.Status500 : FaultKind.None);
        var url = Serve(plan) + "/logo.png";
        Texture2D? delivered = null;

        Facade.LoadImageFromLocalOrURL("logo.png", url, t => delivered = t);

        Assert.True(_world.Host.RunUntil(() => delivered != null, Bound));
        Assert.Equal(3, Requests("logo.png"));
        Assert.Equal(["第1次重新请求" + url, "第2次重新请求" + url],
            _world.Test.Log.Where(l => l.Type == LogType.Warning).Select(l => l.Text));
        Assert.Equal(2, Facade.LoadImageDict["logo.png"].retryLoadImage["logo.png"]);
    }

    [Fact]
    public void With_the_network_down_a_loader_makes_its_hundred_attempts_and_a_later_request_does_nothing()
    {
        var url = $"http://127.0.0.1:{ClosedPort()}/logo.png";
        var called = false;
        Facade.LoadImageFromLocalOrURL("logo.png", url, _ => called = true);
        var loader = Facade.LoadImageDict["logo.png"];

        // The counter has no entry until the first failure, hence the default of 0. The limit is
        // larger than Bound because a hundred refused connections must fit into it.
        Assert.True(_world.Host.RunUntil(() => loader.retryLoadImage.GetValueOrDefault("logo.png") >= 100, 60));
        _world.Host.RunFrames(5);
        Assert.Equal(100, loader.retryLoadImage["logo.png"]);
        var warnings = _world.Test.Log.Where(l => l.Type == LogType.Warning).Select(l => l.Text).ToList();
        // Each failure raises the counter, but a warning is written only when another attempt
        // follows, so the hundredth failure adds none.
        Assert.Equal(99, warnings.Count);
        Assert.Equal("第99次重新请求" + url, warnings[^1]);

        // The exhausted loader stays in LoadImageDict, so the name counts as taken and the call
        // starts nothing until the images are cleared.
        Facade.LoadImageFromLocalOrURL("logo.png", url, _ => called = true);
        _world.Host.RunFrames(5);
        Assert.False(called);
        Assert.Equal(100, loader.retryLoadImage["logo.png"]);
        Assert.Single(Facade.LoadImageDict);
    }

    [Fact]
    public void A_body_that_is_no_image_is_neither_stored_nor_delivered_nor_retried()
    {
        var url = Serve() + "/broken.png";
        var called = false;
        Facade.LoadImageFromLocalOrURL("broken.png", url, _ => called = true);
        // Another save name with the same address tests the prefetch path separately; both fetches
        // count as requests for broken.png, which makes the two expected below.
        Facade.LoadImageOnly("broken2.png", url);

        Assert.True(_world.Host.RunUntil(() => _world.Test.Errors.Count(e => e == "Failed to load image data into Texture2D.") == 2, Bound));
        _world.Host.RunFrames(3);
        Assert.False(called);
        Assert.False(File.Exists(Saved("broken.png")));
        Assert.False(File.Exists(Saved("broken2.png")));
        Assert.Empty(Facade.catchImage);
        // A prefetch that fails keeps its loader entry, unlike a successful one, which removes it.
        Assert.Single(Facade.onlyLoadImageDict);
        Assert.Equal(2, Requests("broken.png"));
    }

    [Theory]
    [InlineData("bomb", "is outside 1x1..4096x4096")]
    [InlineData("large", "more than an image may")]
    public void An_image_beyond_the_limits_is_refused_before_it_is_decoded(string kind, string reason)
    {
        // A picture of 4097 × 4097 compresses to a few kilobytes and would decode to 64 MiB.
        var bomb = kind == "bomb";
        var image = bomb ? GreyBomb(4097) : Png(32, 32);
        File.WriteAllBytes(Path.Combine(_served, kind + ".png"), image);
        var url = Serve() + "/" + kind + ".png";
        var limit = SavedImage.MaxFileBytes;
        // The bomb keeps the normal file limit, so only its dimensions can get it refused; the
        // other image is exactly one byte too large.
        SavedImage.MaxFileBytes = bomb ? limit : image.Length - 1;
        try
        {
            var called = false;
            Facade.LoadImageFromLocalOrURL(kind + ".png", url, _ => called = true);
            Assert.True(_world.Host.RunUntil(() => _world.Test.Errors.Any(e => e.Contains(reason, StringComparison.Ordinal)), Bound));
            _world.Host.RunFrames(3);

            Assert.False(called);
            Assert.False(File.Exists(Saved(kind + ".png")));
            Assert.Empty(Facade.catchImage);

            // The same file put into the save folder is refused there too, and fetched (and refused) again.
            File.Copy(Path.Combine(_served, kind + ".png"), Saved("stored.png"));
            // The address is unchanged, so the second fetch is counted under the served name
            // although the image is saved as stored.png.
            Facade.LoadImageFromLocalOrURL("stored.png", url, _ => called = true);
            Assert.True(_world.Host.RunUntil(() => Requests(kind + ".png") == 2, Bound));
            _world.Host.RunFrames(3);
            Assert.False(called);
        }
        finally
        {
            // The limit is static and would carry over into later tests if an assertion failed
            // before it was restored.
            SavedImage.MaxFileBytes = limit;
        }
    }

    /// <summary>A grey PNG of <paramref name="side"/> × <paramref name="side"/> zero pixels, compressed row by row.</summary>
    private static byte[] GreyBomb(int side)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The header chunk holds width in bytes 0 to 3, height in 4 to 7 and bit depth in byte 8;
        // the remaining zeros mean greyscale, standard compression and filtering, and no
        // interlacing.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, side);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), side);
        header[8] = 8;
        Chunk(png, "IHDR"u8, header);
        using (var data = new MemoryStream())
        {
            // The compressor must be disposed before data is read, since that writes its final
            // block; leaveOpen keeps the memory stream usable afterwards.
            using (var zlib = new System.IO.Compression.ZLibStream(data, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            {
                // One filter byte comes before one byte per pixel. For side 4097 that is 4098
                // bytes in each of 4097 rows, about 16 MiB before compression, yet only one row is
                // held in memory.
                var row = new byte[side + 1];
                for (var y = 0; y < side; y++)
                {
                    zlib.Write(row);
                }
            }

            Chunk(png, "IDAT"u8, data.ToArray());
        }

        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: big-endian data length, four-byte type, data, checksum. The length
    /// covers the data only, so an empty IEND has length 0, while the checksum covers type and
    /// data.
    /// </summary>
    private static void Chunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> number = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        png.Write(type);
        png.Write(data);
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(type);
        crc.Append(data);
        // The buffer is reused for the checksum, which works because the length has already been
        // written to the stream.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(number, crc.GetCurrentHashAsUInt32());
        png.Write(number);
    }

    [Fact]
    public void A_stored_picture_is_not_fetched_again_but_an_undecodable_stored_file_is()
    {
        var url = Serve() + "/logo.png";
        // The served logo is 3 by 2, so a width of 7 proves that the stored file was used.
        File.WriteAllBytes(Saved("logo.png"), Png(7, 7));
        Texture2D? kept = null;
        Facade.LoadImageFromLocalOrURL("logo.png", url, t => kept = t);
        Assert.Equal(7, kept!.width);

        // These bytes do not decode, so the stored file counts as missing: the image is fetched
        // and the file overwritten with the served bytes.
        File.WriteAllBytes(Saved("bg.png"), [0, 0, 0]);
        Texture2D? refetched = null;
        Facade.LoadImageFromLocalOrURL("bg.png", url.Replace("logo.png", "bg.png", StringComparison.Ordinal), t => refetched = t);
        Assert.True(_world.Host.RunUntil(() => refetched != null, Bound));
        Assert.Equal(5, refetched!.width);
        Assert.Equal(Png(5, 4), File.ReadAllBytes(Saved("bg.png")));
        Assert.Equal(0, Requests("logo.png"));
    }

    [Theory]
    [InlineData("../outside.png")]
    [InlineData("/tmp/abs.png")]
    [InlineData("a\\b.png")]
    public void Image_names_that_would_leave_the_save_folder_are_refused(string name)
    {
        var url = Serve() + "/logo.png";
        Facade.LoadImageFromLocalOrURL(name, url, _ => { });
        Facade.LoadImageOnly(name, url);
        // Frames run so that a loader started by mistake would have time to send its request.
        _world.Host.RunFrames(3);

        Assert.Empty(Facade.LoadImageDict);
        Assert.Empty(Facade.onlyLoadImageDict);
        // Delivery and prefetch each report the refusal once, giving two errors for the name.
        Assert.Equal(2, _world.Test.Errors.Count(e => e.StartsWith("image name \"" + name + "\" refused", StringComparison.Ordinal)));
        Assert.Equal(0, Requests("logo.png"));
    }

    [Fact]
    public void An_image_name_with_a_folder_part_is_stored_in_that_folder()
    {
        var url = Serve() + "/logo.png";
        Texture2D? delivered = null;
        Facade.LoadImageFromLocalOrURL("operator/logo.png", url, t => delivered = t);
        Assert.True(_world.Host.RunUntil(() => delivered != null, Bound));
        Assert.Equal(Png(3, 2), File.ReadAllBytes(Saved("operator/logo.png")));
        // No temporary file may remain beside the finished image.
        Assert.Empty(Directory.GetFiles(Saved("operator"), "*.tmp"));
    }

    [Fact]
    public void A_packaged_image_is_shown_sized_and_copied_to_the_save_folder_and_a_missing_one_leaves_the_control()
    {
        Directory.CreateDirectory(Application.streamingAssetsPath);
        File.WriteAllBytes(Path.Combine(Application.streamingAssetsPath, "splash.png"), Png(6, 3));
        var control = new GameObject("Splash", typeof(RectTransform)).AddComponent<RawImage>();
        // Starts inactive so the test can see that showing the image activates it; the routine
        // runs on a separate object that stays active.
        control.gameObject.SetActive(false);
        var runner = new GameObject("Runner").AddComponent<AssetBundleAsyncTests.Waiter>();

        var routine = runner.StartCoroutine(Facade.ShowRawImage(control, "splash.png", true));
        Assert.True(_world.Host.RunUntil(() => routine.IsFinished, Bound));
        Assert.True(control.gameObject.activeSelf);
        Assert.Equal((6, 3), (control.texture!.width, control.texture.height));
        Assert.Equal(new Vector2(6, 3), control.rectTransform.sizeDelta);
        Assert.Equal(Png(6, 3), File.ReadAllBytes(Saved("splash.png")));

        var other = new GameObject("Other", typeof(RectTransform)).AddComponent<RawImage>();
        routine = runner.StartCoroutine(Facade.ShowRawImage(other, "missing.png", false));
        Assert.True(_world.Host.RunUntil(() => routine.IsFinished, Bound));
        Assert.Null(other.texture);
        // The error has to contain the full path tried, while the control is left without a
        // texture.
        Assert.Contains(_world.Test.Errors, e => e.Contains(Path.Combine(Application.streamingAssetsPath, "missing.png"), StringComparison.Ordinal));
    }

    [Fact]
    public void The_image_tool_shows_its_configured_image_once_without_retry_or_cache()
    {
        var baseUrl = Serve(new FaultPlan(r => r.Path.EndsWith("bg.png", StringComparison.Ordinal) ? FaultKind.Status404 : FaultKind.None));
        var go = new GameObject("Tool", typeof(RectTransform));
        // The object stays inactive until both inspector fields are set, so the tool finds them
        // filled in when activation starts it.
        go.SetActive(false);
        var control = go.AddComponent<RawImage>();
        var tool = go.AddComponent<LoadImageTool>();
        tool.imageNameInspector = "logo.png";
        tool.imageUrlInspector = baseUrl + "/logo.png";
        go.SetActive(true);

        Assert.True(_world.Host.RunUntil(() => control.texture != null, Bound));
        Assert.True(File.Exists(Saved("logo.png")));
        Assert.Empty(Facade.catchImage);

        var called = false;
        tool.LoadImageFromLocalOrURL("bg.png", baseUrl + "/bg.png", _ => called = true);
        Assert.True(_world.Host.RunUntil(() => _world.Test.Errors.Any(e => e.StartsWith(baseUrl + "/bg.png", StringComparison.Ordinal)), Bound));
        // A retry would reach the server during these frames and push the request count above 1.
        _world.Host.RunFrames(5);
        Assert.False(called);
        Assert.Equal(1, Requests("bg.png"));
    }
}
