/*
 * Checks how demo content is built from a source folder and how a run is pointed at it.
 * DemoContent.EnsureBuilt produces the package, the server tree and a stamp, and returns whether
 * it had to build. AppBoot.Prepare goes further and yields a boot whose options name the package
 * and save folders, with this run's server addresses written into the configuration files. The
 * tests read those files back through Config, and work in a temporary root of their own that
 * Dispose removes.
 */
using System.Text.Json.Nodes;
using Corvel.App;
using Corvel.App.Demo;

namespace Corvel.Integration.Tests.Boot;

[Collection("Engine")]
public sealed class DemoModeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name gives each test
    /// its own root.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "corvel-demo-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_sample_content_is_built_once_and_again_as_the_next_version_when_its_source_changes()
    {
        var source = Path.Combine(_root, "source");
        // The test edits its source, so it works on a copy and leaves the sample content as it
        // was.
        BootContent.CopyTree(BootContent.SampleSource(), source);
        var folders = new DemoFolders(Path.Combine(_root, "demo"));

        Assert.True(DemoContent.EnsureBuilt(source, folders));
        Assert.Equal("1.0.1", Config(Path.Combine(folders.Package, BuildConfig.configFileName))["version"]!.GetValue<string>());
        var stamp = File.ReadAllText(folders.Stamp);

        Assert.False(DemoContent.EnsureBuilt(source, folders), "an unchanged source is not built again");
        Assert.Equal(stamp, File.ReadAllText(folders.Stamp));

        // One added line break is a change of content for the build, although it adds no setting.
        File.AppendAllText(Path.Combine(source, "init", "config.txt"), "\n");
        Assert.True(DemoContent.EnsureBuilt(source, folders));
        Assert.Equal("1.0.2", Config(Path.Combine(folders.Package, BuildConfig.configFileName))["version"]!.GetValue<string>());
        // The new version is published under the platform folder in a directory named after it.
        Assert.True(Directory.Exists(Path.Combine(folders.Server, "version", PathUtil.GetPlatformName()!, "1.0.2")));

        // A lost stamp with changed content moves on past what the server tree already published.
        File.Delete(folders.Stamp);
        File.AppendAllText(Path.Combine(source, "init", "config.txt"), "\n");
        Assert.True(DemoContent.EnsureBuilt(source, folders));
        Assert.Equal("1.0.3", Config(Path.Combine(folders.Package, BuildConfig.configFileName))["version"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_demo_serves_its_build_and_points_the_package_and_an_earlier_save_copy_at_this_runs_servers()
    {
        var folders = new DemoFolders(Path.Combine(_root, "demo"));
        Directory.CreateDirectory(folders.Save);
        // Stands for the save folder of an earlier run: its update address and game server are out
        // of date and must be replaced, while channel is a setting that has to survive.
        File.WriteAllText(Path.Combine(folders.Save, BuildConfig.configFileName), """{"channel":1,"updateUrls":["http://127.0.0.1:9"],"connectServer":"old","gameParam":"all"}""");

        // The block ends the first boot before the folders are prepared again below.
        using (var boot = AppBoot.Prepare(new AppOptions { Headless = true, Launcher = "package" }, folders))
        {
            Assert.Equal(folders.Package, boot.Options.PackageFolder);
            Assert.Equal(folders.Save, boot.Options.SaveFolder);
            // Both copies are checked because a configuration in the save folder can be read in
            // place of the packaged one, as an outdated address there would still mislead the
            // boot.
            foreach (var file in new[] { Path.Combine(folders.Package, BuildConfig.configFileName), Path.Combine(folders.Save, BuildConfig.configFileName) })
            {
                var config = Config(file);
                var url = config["updateUrls"]![0]!.GetValue<string>();
                Assert.StartsWith("http://127.0.0.1:", url, StringComparison.Ordinal);
                Assert.Equal(DemoConfig.PackageMode, config["gameParam"]!.GetValue<string>());
                Assert.StartsWith("127.0.0.1:", config["connectServer"]!.GetValue<string>(), StringComparison.Ordinal);
                Assert.Equal(1, config["channel"]!.GetValue<int>());

                using var http = new HttpClient();
                // Fetches the version list from the address written in the file, which shows that
                // a server is answering there while the boot is held open.
                var list = await http.GetStringAsync(url + "/version/" + PathUtil.GetPlatformName() + "/version.txt");
                Assert.Contains("\"version\"", list, StringComparison.Ordinal);
            }
        }

        // With NoDemo the same demo folders are passed in, yet the options stay null, so they are
        // not taken over.
        using var plain = AppBoot.Prepare(new AppOptions { NoDemo = true }, folders);
        Assert.Null(plain.Options.PackageFolder);
        Assert.Null(plain.Options.SaveFolder);
    }

    [Fact]
    public void Content_runs_the_demo_on_a_source_of_ones_own_in_folders_of_its_own()
    {
        var source = Path.Combine(_root, "my-game");
        BootContent.CopyTree(BootContent.SampleSource(), source);
        var folders = new DemoFolders(Path.Combine(_root, "demo"));

        using var boot = AppBoot.Prepare(new AppOptions { Headless = true, ContentSource = source }, folders);

        var own = folders.For(source);
        // The folder name starts with the source's own name and goes on after the dash, so the
        // test checks the beginning and leaves the rest open.
        Assert.StartsWith(Path.Combine(folders.Root, "sources", "my-game-"), own.Root, StringComparison.Ordinal);
        Assert.Equal((own.Package, own.Save), (boot.Options.PackageFolder, boot.Options.SaveFolder));
        Assert.True(File.Exists(Path.Combine(own.Server, "version", PathUtil.GetPlatformName()!, "version.txt")));
        // The source was built under its own root, so the build folder of the outer demo must not
        // exist.
        Assert.False(Directory.Exists(folders.Build), "the sample content's demo build is left alone");
    }

    [Fact]
    public void A_ws_game_server_in_the_content_gets_the_demos_WebSocket_address()
    {
        var source = Path.Combine(_root, "ws-game");
        BootContent.CopyTree(BootContent.SampleSource(), source);
        var settings = Path.Combine(source, "content.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"connectServer\": \"127.0.0.1:9100\"", "\"connectServer\": \"ws://127.0.0.1:9100/\"", StringComparison.Ordinal));

        using var boot = AppBoot.Prepare(new AppOptions { Headless = true, ContentSource = source }, new DemoFolders(Path.Combine(_root, "demo")));

        var server = Config(Path.Combine(boot.Options.PackageFolder!, BuildConfig.configFileName))["connectServer"]!.GetValue<string>();
        // Scheme, host and closing slash must be kept while the port may be any number. The next
        // check rules out 9100, which shows that the port was really exchanged.
        Assert.Matches(@"^ws://127\.0\.0\.1:\d+/$", server);
        Assert.DoesNotContain(":9100", server, StringComparison.Ordinal);
    }

    [Fact]
    public void Demos_starting_together_build_once_and_all_find_the_build()
    {
        var source = Path.Combine(_root, "source");
        BootContent.CopyTree(BootContent.SampleSource(), source);
        var folders = new DemoFolders(Path.Combine(_root, "demo"));

        // ToArray makes the parallel query run to its end, so the three results are in before they
        // are checked.
        var built = Enumerable.Range(0, 3).AsParallel().Select(_ => DemoContent.EnsureBuilt(source, folders)).ToArray();

        // One caller reports a build; the other two return false because they found it finished.
        Assert.Single(built, b => b);
        Assert.Equal("1.0.1", Config(Path.Combine(folders.Package, BuildConfig.configFileName))["version"]!.GetValue<string>());
    }

    /// <summary>
    /// The cast fails the test at once if the file holds an array or a plain value instead of an
    /// object.
    /// </summary>
    private static JsonObject Config(string file) => (JsonObject)JsonNode.Parse(File.ReadAllText(file))!;
}
